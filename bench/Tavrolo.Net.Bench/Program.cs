/*
 * Puts simulated clients on a server and prints one table row for each mix of client count, mode
 * and server kind. The top-level code reads the options and calls Run.Once for one row after
 * another. Run.Once starts a child process through ServerProcess, deals the groups of four out to
 * Worker threads, lets them warm up, then compares counters from before and after the measured
 * time. The workers fill the LoadStats objects while the main thread sleeps, and the latency lists
 * are read after Worker.Stop has joined the threads. Any recorded problem makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrolo.Net.Bench;

// For a floor row ServerProcess.Start launches this same program with these two arguments. That
// child becomes the relay here, before any option is read; Serve comes back only if the port
// cannot be opened, with exit code 3.
if (args.Length == 2 && args[0] == "--serve-relay") return RelayServer.Serve(int.Parse(args[1], CultureInfo.InvariantCulture));

// Load generator for the game server: N simulated clients on loopback in matches of four, each acting as a lockstep
// client, against the real headless server in its own process; and, in the same run beside each row, the same
// number of clients in groups of four against a raw relay on LiteNetLib (the floor). Not a test: it prints a table.
//
//   dotnet run -c Release --project bench/Tavrolo.Net.Bench -- [--clients 1000,10000] [--seconds 20]
//       [--mode full,paced] [--workers 8] [--paced-turn 2.0] [--servers floor,game] [--server-sockets 4]

var clients = Arg("--clients", "1000,10000").Split(',').Select(int.Parse).ToArray();
var seconds = double.Parse(Arg("--seconds", "20"), CultureInfo.InvariantCulture);
var modes = Arg("--mode", "paced,full").Split(',');
// Half the cores, but at least two threads: 16 cores give 8 workers, and 1 or 2 cores give 2.
var workers = int.Parse(Arg("--workers", Math.Max(2, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture)));
var pacedTurn = double.Parse(Arg("--paced-turn", "2.0"), CultureInfo.InvariantCulture);
var servers = Arg("--servers", "floor,game").Split(',');
// Set before the first row, because ServerProcess.Start copies this static value into the
// environment of each child it starts.
ServerProcess.serverSockets = int.Parse(Arg("--server-sockets", "4"), CultureInfo.InvariantCulture);

Console.WriteLine($"Game server load: {Environment.ProcessorCount} cores, {workers} client workers, {seconds:0} s measured per row, "
    + $"paced turn {pacedTurn:0.0} s per match.");
Console.WriteLine();
Console.WriteLine("The floor relays a 16-byte message of each group's member to the other three; its latency is from the send to");
Console.WriteLine("the next member's receipt. The game server's are round trips to the acting client in a match of four: its roll");
Console.WriteLine("request to the server's die, and its move to the move's relay, both checked by the server's referee. The clients");
Console.WriteLine("play honestly (legal moves kept with the rule core, game after game): every refusal is a fault and fails the run.");
Console.WriteLine($"The game server opens {ServerProcess.serverSockets} sockets on its port (Server:Sockets); the floor one.");
Console.WriteLine($"Load average at the start: {LoadAverage()}.");
Console.WriteLine();
Console.WriteLine("| clients | mode | server | connected | relayed msg/s | turns/s | games | refusals | relay p50 ms | relay p99 ms | move p50 ms | move p99 ms | server CPU (cores) | server RSS MB (start → end) | client pass ms | load avg |");
Console.WriteLine("|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
var calls = new Calls();
var failures = new List<string>();
foreach (var n in clients)
foreach (var mode in modes)
foreach (var kind in servers)
{
    // A paced turn of 0 means full speed to the groups. Any mode other than "paced" runs at full
    // speed, and any server name other than "floor" runs the game server.
    var (row, problem) = Run.Once(n, mode == "paced" ? pacedTurn : 0, seconds, workers, calls, floor: kind == "floor");
    Console.WriteLine(row + $" {LoadAverage()} |");
    if (problem is not null) failures.Add($"{n} clients, {mode}, {kind}: {problem}");
}
// Only game server rows can add a failure, as Run.Once leaves the problem null for the floor.
if (failures.Count == 0) return 0;
Console.Error.WriteLine();
Console.Error.WriteLine("FAILED: honest clients were refused, dropped or relayed moves the rules do not allow:");
foreach (var f in failures) Console.Error.WriteLine("  " + f);
return 1;

static string LoadAverage()
{
    // Keeps the first three fields, the averages over 1, 5 and 15 minutes. Where the file does not
    // exist the exception is an IOException too, so the table shows "-".
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "-"; }
}

string Arg(string name, string fallback)
{
    // The value is the argument right after the name. A name that comes last has no value and gets
    // the fallback, so a closing "--seconds" still means 20.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

namespace Tavrolo.Net.Bench
{
    internal static class Run
    {
        /// <summary>One row of the table, and what went wrong in it (null when nothing did).</summary>
        public static (string Row, string? Problem) Once(int n, double pacedTurn, double seconds, int workerCount, Calls calls, bool floor)
        {
            // Each row gets a port of its own, and its server lives until the method returns, when
            // the using declaration ends the process.
            var port = FreePort();
            using var server = ServerProcess.Start(port, floor);
            // Deals the n / 4 groups out by remainder: 1000 clients make 250 groups, and with 8
            // workers the first two get 32 and the others 31. The division rounds down, so 10
            // clients make 2 groups. Groups are numbered from 1.
            var perWorker = Enumerable.Range(0, workerCount)
                .Select(w => new Worker(Enumerable.Range(0, n / 4).Where(m => m % workerCount == w)
                    .Select(m => floor ? (ILoadGroup)new RelayGroup(m + 1, StatsOf(w), pacedTurn) : new LoadMatch(m + 1, calls, StatsOf(w), pacedTurn)).ToList(), port))
                .ToList();
            LoadStats StatsOf(int w) => workerStats[w];
            foreach (var w in perWorker) w.Start();

            // Waits until every group is playing, but for 120 seconds at most. After that the row
            // is measured with whoever is there, and the connected column shows how many that is.
            var setup = Stopwatch.StartNew();
            while (setup.Elapsed < TimeSpan.FromSeconds(120) && perWorker.Sum(w => w.Playing) < n / 4) Thread.Sleep(100);
            Thread.Sleep(TimeSpan.FromSeconds(3)); // warm up

            var cpu0 = server.CpuSeconds();
            var rss0 = server.ResidentMb();
            // The counters have been running since the clients connected, so the rates come from
            // the difference between two readings. Latencies are handled the other way: they are
            // recorded only while Measuring is set.
            var relayed0 = perWorker.Sum(w => w.Stats.Relayed);
            var turns0 = perWorker.Sum(w => w.Stats.Turns);
            foreach (var w in perWorker) w.Stats.Measuring = true;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            foreach (var w in perWorker) w.Stats.Measuring = false;
            // The time that really passed, not the seconds asked for, is what the rates are
            // divided by, since a sleep can last longer than requested.
            var elapsed = clock.Elapsed.TotalSeconds;
            // Processor seconds per second of wall time, that is, cores in use: 12 CPU seconds
            // over 20 s give 0.60.
            var cpu = (server.CpuSeconds() - cpu0) / elapsed;
            var rss1 = server.ResidentMb();
            var relayed = (perWorker.Sum(w => w.Stats.Relayed) - relayed0) / elapsed;
            var turns = (perWorker.Sum(w => w.Stats.Turns) - turns0) / elapsed;
            var connected = perWorker.Sum(w => w.Connected);
            // Matches of one worker share one LoadStats, and Distinct makes sure that no object is
            // added up twice.
            var stats = perWorker.Select(w => w.Stats).Distinct().ToList();
            // Read before the workers stop, so that closing the connections cannot count as drops.
            var dropped = stats.Sum(st => st.Dropped);
            foreach (var w in perWorker) w.Stop();
            var games = stats.Sum(st => st.Games);
            var refusals = stats.Sum(st => st.Refusals);
            var mismatches = stats.Sum(st => st.Mismatches);
            var serverRefusals = server.RefusalLines;
            // Needs the Stop calls above: once the threads are joined nothing adds to these lists
            // any more. The sorting is what P relies on.
            var latencies = perWorker.SelectMany(w => w.Latencies()).Order().ToArray();
            var moveLatencies = stats.SelectMany(st => st.MoveLatenciesMs).Order().ToArray();
            var loopMs = perWorker.Average(w => w.LoopMs);
            // Takes the entry at q times the length, rounded down and held to the last index: with
            // 200 values p50 is entry 100 and p99 entry 198, counted from 0. No values give "-".
            static string P(double[] sorted, double q) => sorted.Length == 0 ? "-" : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)].ToString("0.00", CultureInfo.InvariantCulture);
            var row = $"| {n:N0} | {(pacedTurn > 0 ? "paced" : "full speed")} | {(floor ? "floor (raw relay)" : "game server")} | {connected:N0} ({dropped} dropped) "
                + $"| {relayed:N0} | {turns:N0} | {(floor ? "-" : games.ToString("N0", CultureInfo.InvariantCulture))} "
                + $"| {(floor ? "-" : $"{refusals} ({serverRefusals} in the server's log)")} "
                + $"| {P(latencies, 0.5)} | {P(latencies, 0.99)} | {P(moveLatencies, 0.5)} | {P(moveLatencies, 0.99)} | {cpu:0.00} | {rss0:0} → {rss1:0} | {loopMs:0.00} |";
            string? problem = null;
            // On the game server a single refusal, drop or mismatch fails the row. The text quotes
            // the first problem that any of the workers' stats recorded.
            if (!floor && (refusals > 0 || serverRefusals > 0 || mismatches > 0 || dropped > 0))
                problem = $"{refusals} refusals told to the clients, {serverRefusals} refusal lines in the server's log, {mismatches} relays against the rules, "
                    + $"{dropped} dropped; first: {stats.Select(st => st.FirstProblem).FirstOrDefault(p => p is not null) ?? "-"}";
            return (row, problem);
        }

        /// <summary>
        /// One slot for each worker index, 0 to 63. The slots are static and live on from row to
        /// row, which is why the Worker constructor resets those it uses.
        /// </summary>
        private static readonly LoadStats[] workerStats = Enumerable.Range(0, 64).Select(_ => new LoadStats()).ToArray();

        private static int FreePort()
        {
            // Binding to port 0 makes the system pick an unused UDP port. The probe is closed on
            // return, so the server can then bind that number.
            using var probe = new System.Net.Sockets.UdpClient(0);
            return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
    }

    /// <summary>One thread that drives its share of the clients: receive all, let the matches act, send all.</summary>
    internal sealed class Worker
    {
        private readonly List<ILoadGroup> matches;
        private readonly int port;
        private readonly Thread thread;
        /// <summary>
        /// Set by the main thread and read by the worker's loop; volatile makes the loop see the
        /// change.
        /// </summary>
        private volatile bool stop;
        private readonly List<double> latencies = new();
        public LoadStats Stats { get; }

        /// <summary>The mean time of one pass over this worker's clients: a floor under the latencies measured.</summary>
        public double LoopMs { get; private set; }

        public Worker(List<ILoadGroup> matches, int port)
        {
            this.matches = matches;
            this.port = port;
            // All matches handed to one worker carry the same stats object, so the first one's
            // stands for them all. A worker without matches gets an empty one of its own.
            Stats = matches.FirstOrDefault()?.Stats ?? new LoadStats();
            foreach (var s in matches.Select(m => m.Stats).Distinct()) s.Reset();
            thread = new Thread(Loop) { IsBackground = true, Name = "load worker" };
        }

        public int Playing => matches.Count(m => m.Playing);
        public int Connected => matches.Sum(m => m.Peers.Count(c => c.Connected));

        public void Start() => thread.Start();

        /// <summary>
        /// The join comes before the peers are stopped, because until then the loop may still be
        /// receiving or flushing on them.
        /// </summary>
        public void Stop()
        {
            stop = true;
            thread.Join();
            foreach (var c in matches.SelectMany(m => m.Peers)) c.Stop();
        }

        public IEnumerable<double> Latencies() => Stats.LatenciesMs;

        /// <summary>
        /// Peers are driven from this thread alone while it runs. Receiving comes first so that
        /// Tick acts on fresh messages, and flushing last so that whatever was sent in the pass
        /// leaves in the same pass.
        /// </summary>
        private void Loop()
        {
            var all = matches.SelectMany(m => m.Peers).ToList();
            var toConnect = 0;
            var loops = 0L;
            var clock = Stopwatch.StartNew();
            while (!stop)
            {
                loops++;
                // Connect a few at a time, as players arrive.
                for (var k = 0; k < 16 && toConnect < all.Count; k++) all[toConnect++].Connect(port);
                // Peers from toConnect on have not been told to connect yet and are left out, here
                // and in the flush.
                for (var i = 0; i < toConnect; i++) all[i].Receive();
                var now = Stopwatch.GetTimestamp();
                foreach (var m in matches) m.Tick(now);
                for (var i = 0; i < toConnect; i++) all[i].Flush();
                Thread.Yield();
            }
            // The mean covers the whole life of the thread, connecting and warm-up included. Max
            // avoids a division by zero if Stop came before the first pass.
            LoopMs = clock.Elapsed.TotalMilliseconds / Math.Max(1, loops);
        }
    }

    /// <summary>The real program in batch mode, with the command limits lifted for the load.</summary>
    internal sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        private readonly string dataDir;

        private ServerProcess(Process process, string dataDir)
        {
            this.process = process;
            this.dataDir = dataDir;
        }

        /// <summary>The game server's sockets on its port (the setting Server:Sockets).</summary>
        public static int serverSockets = 4;

        /// <summary>
        /// Starts the child and returns once it has printed its ready line; without that line in 60
        /// seconds it throws.
        /// </summary>
        public static ServerProcess Start(int port, bool floor)
        {
            var dataDir = Directory.CreateTempSubdirectory("tavrolo-netbench").FullName;
            var portText = port.ToString(CultureInfo.InvariantCulture);
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tavrolo.dll"), "-batchmode", "--data-dir", dataDir, "--server-port", portText },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["TAVROLO_Server__CommandsPerSecond"] = "1000000";
            start.Environment["TAVROLO_Server__CommandBurst"] = "1000000";
            // Every simulated client comes from this machine.
            start.Environment["TAVROLO_Server__ConnectionsPerAddress"] = "1000000";
            start.Environment["DOTNET_gcServer"] = "0";
            start.Environment["TAVROLO_Server__Sockets"] = serverSockets.ToString(CultureInfo.InvariantCulture);
            // The floor swaps the whole argument list for this program's own relay mode. The
            // environment set above stays in place for it.
            if (floor)
            {
                start.ArgumentList.Clear();
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tavrolo.Net.Bench.dll"), "--serve-relay", portText }) start.ArgumentList.Add(a);
            }
            var process = Process.Start(start)!;
            var listening = new ManualResetEventSlim();
            var server = new ServerProcess(process, dataDir);
            process.OutputDataReceived += (_, e) => server.Heard(e.Data, floor ? "Relay floor listening" : "Game server listening", listening);
            process.ErrorDataReceived += (_, e) =>
            {
                // Null marks the end of the stream. Passing no ready text to Heard means that
                // error output can never signal that the server is listening.
                if (e.Data is null) return;
                server.Heard(e.Data, null, listening);
                Console.Error.WriteLine("server: " + e.Data);
            };
            // Both streams must be read for as long as the child runs, or it would block once a
            // pipe is full. The handlers are attached first so that the ready line is not missed.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the server did not start");
            return server;
        }

        private int refusalLines;

        /// <summary>Lines of the server's log that say it refused or dropped a client's message (the log holds back
        /// repeats, so this is at least 1 when anything was refused, not the full count).</summary>
        public int RefusalLines => Volatile.Read(ref refusalLines);

        /// <summary>
        /// Runs on the threads that deliver the two output streams, possibly at once, hence the
        /// interlocked count.
        /// </summary>
        private void Heard(string? line, string? ready, ManualResetEventSlim listening)
        {
            if (line is null) return;
            if (ready is not null && line.Contains(ready, StringComparison.Ordinal)) listening.Set();
            if (line.Contains("Dropped a message from", StringComparison.Ordinal) || line.Contains("Dropped the client", StringComparison.Ordinal))
                Interlocked.Increment(ref refusalLines);
        }

        /// <summary>User and system CPU time of the server so far.</summary>
        public double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            // The program name stands in parentheses and may hold spaces, so the split starts
            // after the last closing one. Field 0 is then the process state, and 11 and 12 are
            // user and system time in ticks, 100 to the second: 250 and 50 make 3.0 s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

        public double ResidentMb()
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return 0;
        }

        public void Dispose()
        {
            // The process is ended and waited for before its data directory is deleted, as it may
            // still be writing there. A directory that cannot be deleted is left behind without
            // failing the run.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
