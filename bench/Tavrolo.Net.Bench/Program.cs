using System.Diagnostics;
using System.Globalization;
using Tavrolo.Net.Bench;

// Load generator for the game server: N simulated clients on loopback in matches of four, each acting as a lockstep
// client, against the real headless server in its own process. Not a test: it prints a table.
//
//   dotnet run -c Release --project bench/Tavrolo.Net.Bench -- [--clients 1000,10000] [--seconds 20]
//       [--mode full,paced] [--workers 8] [--paced-turn 2.0]

var clients = Arg("--clients", "1000,10000").Split(',').Select(int.Parse).ToArray();
var seconds = double.Parse(Arg("--seconds", "20"), CultureInfo.InvariantCulture);
var modes = Arg("--mode", "paced,full").Split(',');
var workers = int.Parse(Arg("--workers", Math.Max(2, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture)));
var pacedTurn = double.Parse(Arg("--paced-turn", "2.0"), CultureInfo.InvariantCulture);

Console.WriteLine($"Game server load: {Environment.ProcessorCount} cores, {workers} client workers, {seconds:0} s measured per row, "
    + $"paced turn {pacedTurn:0.0} s per match.");
Console.WriteLine();
Console.WriteLine("| clients | mode | connected | relayed msg/s | turns/s | relay p50 ms | relay p99 ms | server CPU (cores) | server RSS MB (start → end) | client pass ms |");
Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|");
var calls = new Calls();
foreach (var n in clients)
foreach (var mode in modes)
{
    var row = Run.Once(n, mode == "paced" ? pacedTurn : 0, seconds, workers, calls);
    Console.WriteLine(row);
}

string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

namespace Tavrolo.Net.Bench
{
    internal static class Run
    {
        public static string Once(int n, double pacedTurn, double seconds, int workerCount, Calls calls)
        {
            var port = FreePort();
            using var server = ServerProcess.Start(port);
            var matches = Enumerable.Range(0, n / 4).Select(i => (Match: i, Stats: new LoadStats())).ToList();
            var perWorker = Enumerable.Range(0, workerCount)
                .Select(w => new Worker(matches.Where(m => m.Match % workerCount == w).Select(m => new LoadMatch(m.Match + 1, calls, StatsOf(w), pacedTurn)).ToList(), port))
                .ToList();
            LoadStats StatsOf(int w) => workerStats[w];
            foreach (var w in perWorker) w.Start();

            var setup = Stopwatch.StartNew();
            while (setup.Elapsed < TimeSpan.FromSeconds(120) && perWorker.Sum(w => w.Playing) < n / 4) Thread.Sleep(100);
            Thread.Sleep(TimeSpan.FromSeconds(3)); // warm up

            var cpu0 = server.CpuSeconds();
            var rss0 = server.ResidentMb();
            var relayed0 = perWorker.Sum(w => w.Stats.Relayed);
            var turns0 = perWorker.Sum(w => w.Stats.Turns);
            foreach (var w in perWorker) w.Stats.Measuring = true;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            foreach (var w in perWorker) w.Stats.Measuring = false;
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = (server.CpuSeconds() - cpu0) / elapsed;
            var rss1 = server.ResidentMb();
            var relayed = (perWorker.Sum(w => w.Stats.Relayed) - relayed0) / elapsed;
            var turns = (perWorker.Sum(w => w.Stats.Turns) - turns0) / elapsed;
            var connected = perWorker.Sum(w => w.Connected);
            foreach (var w in perWorker) w.Stop();
            var latencies = perWorker.SelectMany(w => w.Latencies()).Order().ToArray();
            var loopMs = perWorker.Average(w => w.LoopMs);
            string P(double q) => latencies.Length == 0 ? "-" : latencies[(int)Math.Min(latencies.Length - 1, q * latencies.Length)].ToString("0.00", CultureInfo.InvariantCulture);
            return $"| {n:N0} | {(pacedTurn > 0 ? "paced" : "full speed")} | {connected:N0} | {relayed:N0} | {turns:N0} | {P(0.5)} | {P(0.99)} | {cpu:0.00} | {rss0:0} → {rss1:0} | {loopMs:0.00} |";
        }

        private static readonly LoadStats[] workerStats = Enumerable.Range(0, 64).Select(_ => new LoadStats()).ToArray();

        private static int FreePort()
        {
            using var probe = new System.Net.Sockets.UdpClient(0);
            return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
    }

    /// <summary>One thread that drives its share of the clients: receive all, let the matches act, send all.</summary>
    internal sealed class Worker
    {
        private readonly List<LoadMatch> matches;
        private readonly int port;
        private readonly Thread thread;
        private volatile bool stop;
        private readonly List<double> latencies = new();
        public LoadStats Stats { get; }

        /// <summary>The mean time of one pass over this worker's clients: a floor under the latencies measured.</summary>
        public double LoopMs { get; private set; }

        public Worker(List<LoadMatch> matches, int port)
        {
            this.matches = matches;
            this.port = port;
            Stats = matches.FirstOrDefault()?.Stats ?? new LoadStats();
            foreach (var s in matches.Select(m => m.Stats).Distinct()) { s.CommandsSent = 0; s.Relayed = 0; s.Turns = 0; s.LatenciesMs.Clear(); }
            thread = new Thread(Loop) { IsBackground = true, Name = "load worker" };
        }

        public int Playing => matches.Count(m => m.Playing);
        public int Connected => matches.Sum(m => m.Clients.Count(c => c.Connected));

        public void Start() => thread.Start();

        public void Stop()
        {
            stop = true;
            thread.Join();
            foreach (var c in matches.SelectMany(m => m.Clients)) c.Stop();
        }

        public IEnumerable<double> Latencies() => Stats.LatenciesMs;

        private void Loop()
        {
            var all = matches.SelectMany(m => m.Clients).ToList();
            var toConnect = 0;
            var loops = 0L;
            var clock = Stopwatch.StartNew();
            while (!stop)
            {
                loops++;
                // Connect a few at a time, as players arrive.
                for (var k = 0; k < 16 && toConnect < all.Count; k++) all[toConnect++].Connect(port);
                for (var i = 0; i < toConnect; i++) all[i].Receive();
                var now = Stopwatch.GetTimestamp();
                foreach (var m in matches) m.Tick(now);
                for (var i = 0; i < toConnect; i++) all[i].Flush();
                Thread.Yield();
            }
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

        public static ServerProcess Start(int port)
        {
            var dataDir = Directory.CreateTempSubdirectory("tavrolo-netbench").FullName;
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tavrolo.dll"), "-batchmode", "--data-dir", dataDir, "--server-port", port.ToString(CultureInfo.InvariantCulture) },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["TAVROLO_Server__CommandsPerSecond"] = "1000000";
            start.Environment["TAVROLO_Server__CommandBurst"] = "1000000";
            // Every simulated client comes from this machine.
            start.Environment["TAVROLO_Server__ConnectionsPerAddress"] = "1000000";
            start.Environment["DOTNET_gcServer"] = "0";
            var process = Process.Start(start)!;
            var listening = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Game server listening") == true) listening.Set(); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the server did not start");
            return new ServerProcess(process, dataDir);
        }

        /// <summary>User and system CPU time of the server so far.</summary>
        public double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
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
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
