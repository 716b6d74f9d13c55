using System.Diagnostics;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Soak;

/// <summary>
/// Plays many online games at once over game servers on loopback. The games are shared out among the servers
/// (one by default for each thread); each server's world runs on its own thread: every frame, every engine of it
/// (the server's and every seat's) steps by the same game time, then the network settles: the engines are polled
/// with no time passing until every message sent has arrived, so the game clock never runs ahead of the network.
/// With fewer servers than threads, each world steps its seats on several threads; each engine is only ever
/// stepped by one thread at a time.
/// </summary>
public static class SoakRun
{
    public static SoakTally Run(SoakOptions o, TextWriter? progress = null)
    {
        var threads = Math.Max(1, o.Threads);
        var count = Math.Clamp(o.Servers == 0 ? threads : o.Servers, 1, Math.Max(1, Math.Min(threads, o.Concurrency)));
        var worlds = new List<World>();
        var perServerStart = new List<long>();
        try
        {
            var before = GC.GetTotalMemory(true);
            for (var i = 0; i < count; i++)
            {
                worlds.Add(new World(new SoakServer(o.TimeGiven), Math.Max(1, threads / count),
                    o.Concurrency / count + (i < o.Concurrency % count ? 1 : 0)));
                // Each server's own managed memory: what the heap grew by when it was made, and later what it
                // shrinks by when it goes.
                var now = GC.GetTotalMemory(true);
                perServerStart.Add(now - before);
                before = now;
            }
            var wall = Stopwatch.StartNew();
            var memoryStart = GC.GetTotalMemory(true);
            var workingSetStart = Environment.WorkingSet;
            var cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            var plan = new Plan(o, wall, TimeSpan.FromMinutes(o.Minutes));
            var tally0 = new SoakTally();
            var running = worlds.Select(w => new Thread(() => w.Run(o, plan)) { Name = "soak world", IsBackground = true }).ToList();
            foreach (var t in running) t.Start();
            var lastReport = wall.Elapsed;
            while (running.Any(t => t.IsAlive))
            {
                running.First(t => t.IsAlive).Join(200);
                SampleHeap(tally0);
                if (progress is null || wall.Elapsed - lastReport <= TimeSpan.FromSeconds(10)) continue;
                lastReport = wall.Elapsed;
                progress.WriteLine($"{wall.Elapsed.TotalSeconds,6:F0} s: {worlds.Sum(w => w.Tally.GamesFinished)} finished, {worlds.Sum(w => w.Live)} in play, {worlds.Sum(w => w.Tally.Divergences)} divergences, {worlds.Sum(w => w.Tally.GamesFailed)} failed");
            }
            var seconds = wall.Elapsed.TotalSeconds;
            var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
            var tally = new SoakTally();
            foreach (var w in worlds)
            {
                if (w.Crash is { } crash) throw new InvalidOperationException("a soak world failed", crash);
                tally.Add(w.Tally);
            }
            tally.Servers = count;
            tally.PeakLiveHeap = tally0.PeakLiveHeap;
            tally.PeakCommitted = tally0.PeakCommitted;
            tally.Seconds = seconds;
            tally.CpuSeconds = cpu;
            tally.ServerMemoryStart = memoryStart;
            tally.ProcessMemoryStart = workingSetStart;
            tally.ServerMemoryEnd = GC.GetTotalMemory(true);
            tally.ProcessMemoryEnd = Environment.WorkingSet;
            running.Clear();
            ProcessFigures(tally);
            var last = tally.ServerMemoryEnd;
            for (var i = 0; i < worlds.Count; i++)
            {
                worlds[i].Close();
                var now = GC.GetTotalMemory(true);
                tally.PerServerMemory.Add((perServerStart[i], last - now));
                last = now;
            }
            return tally;
        }
        finally
        {
            foreach (var w in worlds) w.Close();
        }
    }

    /// <summary>The largest heap left by a collection while the games play (what the live games hold), and the most
    /// the collector had committed.</summary>
    private static void SampleHeap(SoakTally t)
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        t.PeakLiveHeap = Math.Max(t.PeakLiveHeap, info.HeapSizeBytes - info.FragmentedBytes);
        t.PeakCommitted = Math.Max(t.PeakCommitted, info.TotalCommittedBytes);
    }

    /// <summary>The figures that say what holds the process's memory once the games are over.</summary>
    private static void ProcessFigures(SoakTally tally)
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        tally.GcCommittedEnd = info.TotalCommittedBytes;
        tally.GcHeapEnd = info.HeapSizeBytes;
        tally.GcMode = System.Runtime.GCSettings.IsServerGC ? "server" : "workstation";
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        tally.PeakWorkingSet = self.PeakWorkingSet64;
        tally.ThreadsEnd = self.Threads.Count;
        try { tally.OpenDescriptorsEnd = Directory.GetFiles("/proc/self/fd").Length; }
        catch (IOException) { tally.OpenDescriptorsEnd = -1; }
        catch (UnauthorizedAccessException) { tally.OpenDescriptorsEnd = -1; }
        // What the collector keeps committed for the heaps it no longer needs is not held by anything of the game:
        // once it is handed back, what the process still holds is.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        tally.GcCommittedGivenBack = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes;
        self.Refresh();
        tally.WorkingSetGivenBack = self.WorkingSet64;
    }

    /// <summary>What all worlds share: the next game's number and the clock.</summary>
    private sealed class Plan(SoakOptions o, Stopwatch wall, TimeSpan limit)
    {
        private int started;

        /// <summary>The number of the next game to start, or 0 when no more start.</summary>
        public int Take()
        {
            if (wall.Elapsed > limit) return 0;
            var n = Interlocked.Increment(ref started);
            return o.Games == 0 || n <= o.Games ? n : 0;
        }
    }

    /// <summary>One game server and the games played over it, stepped by one thread (and its helpers).</summary>
    private sealed class World(SoakServer server, int threads, int concurrency)
    {
        public SoakServer Server { get; private set; } = server;

        /// <summary>Stop the server and let it go.</summary>
        public void Close()
        {
            Server?.Dispose();
            Server = null!;
        }

        public SoakTally Tally { get; } = new();
        public volatile int Live;
        public Exception? Crash;

        public void Run(SoakOptions o, Plan plan)
        {
            try { Play(o, plan); }
            catch (Exception e) { Crash = e; }
        }

        private void Play(SoakOptions o, Plan plan)
        {
            var tally = Tally;
            tally.ServerObjectsStart = Server.Net.ConnectionCount;
            var live = new List<SoakGame>();
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads };
            var more = true;
            while (true)
            {
                while (more && live.Count < concurrency)
                {
                    var number = plan.Take();
                    if (number == 0) more = false;
                    else live.Add(new SoakGame(number, o.Sizes[(number - 1) % o.Sizes.Length], o, Server.Port, tally));
                }
                Live = live.Count;
                if (live.Count == 0) break;
                Frame(Server, live, o, parallel, settle: o.LagEvery <= 0 || tally.Frames % o.LagEvery != 0, tally);
                tally.Frames++;
                live.RemoveAll(g => g.Done);
            }
            // The registry empties as the last departures reach the server.
            for (var i = 0; i < 200 && Server.Registry.matches.Count > 0; i++) Server.Engine.Step(o.Frame);
            tally.MatchesLeft = Server.Registry.matches.Count;
            tally.DesyncReportsCounted = Server.Registry.desyncReports.Counted;
            tally.DesyncReportsRefused = Server.Registry.desyncReports.Refused;
            tally.ServerForcedTurns = Server.Registry.forcedTurns;
            tally.IdleMembersRemoved = Server.Registry.idleMembersRemoved;
            tally.ServerMessagesSent = Server.Net.Counters.MessagesSent;
            tally.ServerMessagesReceived = Server.Net.MessagesReceived;
            tally.ServerRefusals = Server.Net.Counters.Refusals.Values.Sum();
            tally.ServerErrors = Server.Log.Errors;
            tally.ServerObjectsEnd = Server.Net.ConnectionCount;
        }
    }

    /// <summary>One frame of every engine, then (unless the network is to lag) the network settles, then each game
    /// moves on.</summary>
    public static void Frame(SoakServer server, IReadOnlyList<SoakGame> live, SoakOptions o, ParallelOptions parallel, bool settle = true, SoakTally? tally = null)
    {
        var t0 = Stopwatch.GetTimestamp();
        var seats = live.SelectMany(g => g.Seats).Where(s => !s.Engine.IsDisposed).ToArray();
        if (o.DeafFrames > 0) foreach (var g in live) g.ChooseDeaf(o.DeafFrames);
        var before = Counts(server, seats);
        server.Engine.Step(o.Frame);
        var t1 = Stopwatch.GetTimestamp();
        if (parallel.MaxDegreeOfParallelism == 1) foreach (var s in seats) StepSeat(s, o.Frame);
        else Parallel.ForEach(seats, parallel, s => StepSeat(s, o.Frame));
        var t2 = Stopwatch.GetTimestamp();
        // Messages to a connection that has just closed (by the seat, or by the server, which removes an idle
        // player), or to a deaf seat, do not arrive in this frame: only then may a frame end on a quiet network
        // short of every message; otherwise it waits for all of them.
        var closing = seats.Any(s => s.Left || s.Deaf || s.Manager.Client is { State: NetClientState.Disconnected });
        var rounds = settle ? Settle(server, seats, parallel, before, closing ? o.QuietMs : MaxWaitMs, tally) : 0;
        var t3 = Stopwatch.GetTimestamp();
        foreach (var g in live) g.Advance(o.Frame);
        var t4 = Stopwatch.GetTimestamp();
        if (tally is null) return;
        tally.ServerStepTicks += t1 - t0;
        tally.SeatStepTicks += t2 - t1;
        tally.SettleTicks += t3 - t2;
        tally.AdvanceTicks += t4 - t3;
        tally.SettleRounds += rounds;
        tally.SeatFrames += seats.Length;
    }

    /// <summary>The longest a frame waits for the network when no connection is closing.</summary>
    public const int MaxWaitMs = 10_000;

    private static (long ServerReceived, long ServerSent, long SeatsSent, long SeatsReceived) Counts(SoakServer server, SoakSeat[] seats)
    {
        long sent = 0, received = 0;
        foreach (var s in seats)
        {
            // A closed connection sends nothing more, and what it sent last may never arrive.
            if (s.Engine.IsDisposed || s.Manager.Client is not { } c || c.State == NetClientState.Disconnected) continue;
            sent += c.CommandsSent;
            received += c.MessagesReceived;
        }
        return (server.Net.MessagesReceived, server.Net.Counters.MessagesSent, sent, received);
    }

    /// <summary>Poll the server and the seats it has sent to, with no time passing, until the server has every
    /// command the seats sent in this frame and every seat still in its game has every message the server sent
    /// it, or nothing has moved for a moment. Returns the rounds of polls it took.</summary>
    private static int Settle(SoakServer server, SoakSeat[] seats, ParallelOptions parallel,
        (long ServerReceived, long ServerSent, long SeatsSent, long SeatsReceived) before, int quietMs, SoakTally? tally)
    {
        var quiet = Stopwatch.StartNew();
        var last = (-1L, -1L, -1L, -1L);
        var waiting = new List<SoakSeat>();
        for (var rounds = 1; ; rounds++)
        {
            // Only the network is polled here: no frame runs, so no game time passes while messages travel.
            var p0 = Stopwatch.GetTimestamp();
            using (server.Engine.Enter()) server.Net.Poll();
            if (tally is not null) tally.ServerPollTicks += Stopwatch.GetTimestamp() - p0;
            // A seat waits when the server has sent it more than it has read, or it is still connecting or has
            // no object of its own yet. A seat that has left reads nothing more.
            waiting.Clear();
            foreach (var s in seats)
            {
                if (s.Left || s.Deaf || s.Engine.IsDisposed || s.Manager.IsDestroyed || s.Manager.Client is not { } client
                    || client.State == NetClientState.Disconnected) continue;
                if (client.LocalObject is not { } me || client.State != NetClientState.Connected
                    || server.Net.MessagesSentTo(me.NetId) > client.MessagesReceived) waiting.Add(s);
            }
            var now = Counts(server, seats);
            if (waiting.Count == 0 && now.ServerReceived - before.ServerReceived >= now.SeatsSent - before.SeatsSent) return rounds;
            if (now != last)
            {
                last = now;
                quiet.Restart();
            }
            else if (quiet.ElapsedMilliseconds > quietMs) return rounds;
            else Thread.Yield();
            var p1 = Stopwatch.GetTimestamp();
            if (waiting.Count < 16 || parallel.MaxDegreeOfParallelism == 1) foreach (var s in waiting) PollSeat(s);
            else Parallel.ForEach(waiting, parallel, PollSeat);
            if (tally is null) continue;
            tally.SeatPollTicks += Stopwatch.GetTimestamp() - p1;
            tally.SeatPolls += waiting.Count;
        }
    }

    private static void StepSeat(SoakSeat s, float frame)
    {
        if (s.Manager.Enabled == s.Deaf)
            using (s.Engine.Enter()) s.Manager.Enabled = !s.Deaf;
        s.Engine.Step(frame);
        // What the frame sent goes out now (the settling reads what comes back).
        s.Manager.Client?.Flush();
    }

    private static void PollSeat(SoakSeat s)
    {
        if (s.Manager.Client is not { } client) return;
        using var scope = s.Engine.Enter();
        client.Poll();
    }
}
