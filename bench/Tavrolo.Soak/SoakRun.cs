using System.Diagnostics;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Soak;

/// <summary>
/// Plays many online games at once over one game server on loopback. Each frame every engine (the server's and
/// every seat's) steps by the same game time, then the network settles: every engine is polled with no time
/// passing until every message sent has arrived, so the game clock never runs ahead of the network. Seats step
/// on several threads; each engine is only ever stepped by one thread at a time.
/// </summary>
public static class SoakRun
{
    public static SoakTally Run(SoakOptions o, TextWriter? progress = null)
    {
        var tally = new SoakTally();
        using var server = new SoakServer(o.TimeGiven);
        var wall = Stopwatch.StartNew();
        GC.Collect();
        tally.ServerMemoryStart = GC.GetTotalMemory(true);
        tally.ServerObjectsStart = server.Net.ConnectionCount;
        tally.ProcessMemoryStart = Environment.WorkingSet;
        var live = new List<SoakGame>();
        var started = 0;
        var lastReport = wall.Elapsed;
        var limit = TimeSpan.FromMinutes(o.Minutes);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Threads) };
        while (true)
        {
            var timeUp = wall.Elapsed > limit;
            while (!timeUp && live.Count < o.Concurrency && (o.Games == 0 || started < o.Games))
            {
                var size = o.Sizes[started % o.Sizes.Length];
                started++;
                live.Add(new SoakGame(started, size, o, server.Port, tally));
            }
            if (live.Count == 0) break;

            Frame(server, live, o, parallel, settle: o.LagEvery <= 0 || tally.Frames % o.LagEvery != 0);
            tally.Frames++;
            live.RemoveAll(g => g.Done);

            if (progress is not null && wall.Elapsed - lastReport > TimeSpan.FromSeconds(10))
            {
                lastReport = wall.Elapsed;
                progress.WriteLine($"{wall.Elapsed.TotalSeconds,6:F0} s: {tally.GamesFinished} finished, {live.Count} in play, {tally.Divergences} divergences, {tally.GamesFailed} failed");
            }
        }
        tally.Seconds = wall.Elapsed.TotalSeconds;
        // The registry empties as the last departures reach the server.
        for (var i = 0; i < 200 && server.Registry.matches.Count > 0; i++) server.Engine.Step(o.Frame);
        tally.MatchesLeft = server.Registry.matches.Count;
        tally.DesyncReportsCounted = server.Registry.desyncReports.Counted;
        tally.DesyncReportsRefused = server.Registry.desyncReports.Refused;
        tally.ServerMessagesSent = server.Net.Counters.MessagesSent;
        tally.ServerMessagesReceived = server.Net.MessagesReceived;
        tally.ServerRefusals = server.Net.Counters.Refusals.Values.Sum();
        tally.ServerErrors = server.Log.Errors;
        GC.Collect();
        tally.ServerMemoryEnd = GC.GetTotalMemory(true);
        tally.ServerObjectsEnd = server.Net.ConnectionCount;
        tally.ProcessMemoryEnd = Environment.WorkingSet;
        return tally;
    }

    /// <summary>One frame of every engine, then (unless the network is to lag) the network settles, then each game
    /// moves on.</summary>
    public static void Frame(SoakServer server, IReadOnlyList<SoakGame> live, SoakOptions o, ParallelOptions parallel, bool settle = true)
    {
        var seats = live.SelectMany(g => g.Seats).Where(s => !s.Engine.IsDisposed).ToArray();
        var before = Counts(server, seats);
        server.Engine.Step(o.Frame);
        Parallel.ForEach(seats, parallel, s => s.Engine.Step(o.Frame));
        // Messages to a connection that has just closed never arrive: only then may a frame end on a quiet network
        // short of every message; otherwise it waits for all of them, however busy the machine is.
        var closing = seats.Any(s => s.Left);
        if (settle) Settle(server, seats, parallel, before, closing ? o.QuietMs : MaxWaitMs);
        foreach (var g in live) g.Advance(o.Frame);
    }

    /// <summary>The longest a frame waits for the network when no connection is closing.</summary>
    public const int MaxWaitMs = 10_000;

    private static (long ServerReceived, long ServerSent, long SeatsSent, long SeatsReceived) Counts(SoakServer server, SoakSeat[] seats)
    {
        long sent = 0, received = 0;
        foreach (var s in seats)
        {
            if (s.Engine.IsDisposed || s.Manager.Client is not { } c) continue;
            sent += c.CommandsSent;
            received += c.MessagesReceived;
        }
        return (server.Net.MessagesReceived, server.Net.Counters.MessagesSent, sent, received);
    }

    /// <summary>Poll every engine with no time passing until the server has every command the seats sent in this
    /// frame and the seats have every message the server sent, or nothing has moved for a moment (a closed
    /// connection's messages never arrive).</summary>
    private static void Settle(SoakServer server, SoakSeat[] seats, ParallelOptions parallel,
        (long ServerReceived, long ServerSent, long SeatsSent, long SeatsReceived) before, int quietMs)
    {
        var quiet = Stopwatch.StartNew();
        var last = (-1L, -1L, -1L, -1L);
        while (true)
        {
            var now = Counts(server, seats);
            if (now.ServerReceived - before.ServerReceived >= now.SeatsSent - before.SeatsSent
                && now.SeatsReceived - before.SeatsReceived >= now.ServerSent - before.ServerSent
                && seats.All(s => s.Left || s.Manager.Client is not { State: NetClientState.Connecting })) return;
            if (now != last)
            {
                last = now;
                quiet.Restart();
            }
            else if (quiet.ElapsedMilliseconds > quietMs) return;
            Thread.Yield();
            // Only the network is polled here: no frame runs, so no game time passes while messages travel.
            using (server.Engine.Enter()) server.Net.Poll();
            Parallel.ForEach(seats, parallel, s =>
            {
                if (s.Engine.IsDisposed || s.Manager.IsDestroyed || s.Manager.Client is not { } client) return;
                using var scope = s.Engine.Enter();
                client.Poll();
            });
        }
    }
}
