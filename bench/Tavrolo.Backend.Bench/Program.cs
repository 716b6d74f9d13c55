using System.Diagnostics;
using System.Globalization;
using Tavrolo.Backend.Bench;

// Load benchmark of the web backend: requests per second and latency of the sign-in and the balance upload at
// a number of concurrent connections, on SQLite and (given a connection string) on PostgreSQL, plus the resident
// memory of the backend process. The backend runs as a child process (this program with --serve), so its memory
// is its own and the load generator's is not counted.
//
//   dotnet run -c Release --project bench/Tavrolo.Backend.Bench -- [--seconds 3] [--connections 64]
//       [--postgres "Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres"] [--wrk] [--only TEXT]
//       [--scale-out [--rounds N] [--scale-connections A,B] [--own-forwarder]] [--baseline-backend DLL [--rounds N]]
//
// --wrk sends the load with wrk (when it is on the PATH) instead of this program's own generator, whose threads
// compete with the backend's and cap the figures well below what the backend serves.
// Without --postgres the connection string is taken from TAVROLO_BENCH_POSTGRES when set. --only measures the rows
// whose storage or endpoint contains each comma-separated part of TEXT (e.g. "postgres,(check)"), for profiling one.
// --scale-out (with PostgreSQL) adds rows "pg 1 fwd" and "pg 3 fwd": one and three instances on one database behind
// one round-robin forwarder (HAProxy when it is installed, else this program's own, or that with --own-forwarder),
// sharing a social stand-in that runs on its own, and "pg 1 direct", one instance without the forwarder; each at
// --connections and three times as many (or at --scale-connections A,B,...), as three instances serve three times the
// clients. --rounds N measures them alternately N times and gives the ratio of each round: the most that three
// instances serve at any of the counts against the most that one serves.
// --baseline-backend DLL measures this backend beside an older build of this benchmark (its
// Tavrolo.Backend.Bench.dll, built from another commit into a folder of its own) instead of the usual rows: both
// serve at once, on their own ports, data folders and PostgreSQL databases, and are measured alternately for
// --rounds N rounds: the older build's updateusers.php against a booking of the ledger on this one, and the sign-in
// on both, each with the ratios per round and their medians.
if (args.Length > 0 && args[0] == "--serve") return await BackendChild.ServeAsync(args[1..]);

var settings = BenchSettings.Parse(args);
_ = LoadAverage.Before;
if (settings is null)
{
    Console.Error.WriteLine("usage: Tavrolo.Backend.Bench [--seconds N] [--connections N] [--accounts N] [--postgres CONNECTION] [--wrk (needs wrk on the PATH)] [--only TEXT] [--scale-out [--rounds N] [--scale-connections A,B] [--own-forwarder]] [--baseline-backend DLL (an existing file) [--rounds N]]");
    return 2;
}

var rows = new List<ResultRow>();
var storages = new List<(string Name, string? ConnectionString)> { ("sqlite", null) };
if (settings.PostgresConnectionString is { } pg) storages.Add(("postgres", pg));
else Console.WriteLine("(no PostgreSQL connection string: only SQLite is measured)");

// Per storage: the floor (a GET that touches no storage), the sign-in with the provider check on (the backend as it
// starts by default) and off, and the balance upload.
var runs = new (string Label, string Endpoint, bool ProviderCheck)[]
{
    ("getdate.php (floor)", LoadGenerator.GetDate, true),
    ("login.php (check)", LoadGenerator.Login, true),
    ("updateusers.php", LoadGenerator.UpdateUsers, true),
    ("advertreward.php (booking)", LoadGenerator.AdvertReward, true),
    ("login.php (no check)", LoadGenerator.Login, false),
};
foreach (var (storage, connectionString) in settings.BaselineBackend is null ? storages : [])
{
    foreach (var providerCheck in new[] { true, false })
    {
        if (!runs.Any(r => r.ProviderCheck == providerCheck && settings.Measures(storage, r.Label))) continue;
        await using var schema = connectionString is null ? null : await BenchSchema.CreateAsync(connectionString);
        await using var backend = await BackendChild.StartAsync(storage, schema?.ConnectionString, providerCheck);
        using var load = new LoadGenerator(backend.BaseUrl, settings.Connections);
        var backendCpu = CpuTime.Of(backend.ProcessId);
        // The SQLite store's one writer: every write waits for it, so its share of a second is how close it is to the limit.
        var writerCpu = storage == "sqlite" ? CpuTime.OfThreads(backend.ProcessId, Tavrolo.Backend.Storage.SqliteBackendStore.WriterThreadName) : null;
        var databaseCpu = schema is null ? null : await schema.ServerProcessAsync() is { } server ? CpuTime.OfTree(server) : null;
        foreach (var (label, endpoint, _) in runs.Where(r => r.ProviderCheck == providerCheck && settings.Measures(storage, r.Label)))
        {
            // Accounts of their own per endpoint: every sign-in issues a session and retires the oldest, which
            // would otherwise retire the tokens the uploads carry.
            var accounts = await load.RegisterAccountsAsync(settings.Accounts, viaStandIn: providerCheck);
            var allocatedBefore = 0L;
            void Measuring()
            {
                backendCpu?.Start();
                writerCpu?.Start();
                databaseCpu?.Start();
                allocatedBefore = backend.AllocatedBytesAsync().GetAwaiter().GetResult();
            }

            var result = settings.Wrk
                ? await WrkLoad.RunAsync(backend.BaseUrl, endpoint, accounts, settings.Connections, settings.Warmup, settings.Duration, Measuring)
                : await load.RunAsync(endpoint, accounts, settings.Warmup, settings.Duration, Measuring);
            result = result with
            {
                BackendCpuSeconds = backendCpu?.Elapsed(),
                WriterCpuSeconds = writerCpu?.Elapsed(),
                DatabaseCpuSeconds = databaseCpu?.Elapsed(),
                AllocatedBytes = await backend.AllocatedBytesAsync() - allocatedBefore,
            };
            rows.Add(new ResultRow(storage, label, settings.Connections, result, backend.ResidentBytes()));
        }
        rows.Add(rows[^1] with { Endpoint = "(idle after load)", Result = null, ResidentBytes = backend.ResidentBytes() });
    }
}

// Scale-out: one and three instances on one PostgreSQL behind one round-robin forwarder, with the social stand-in on
// its own that all instances check tokens with, measured alternately in this run.
var scaleOut = settings.ScaleOut && settings.PostgresConnectionString is { } shared ? await ScaleOut.MeasureAsync(settings, shared) : [];
var sideBySide = settings.BaselineBackend is { } baseline ? await SideBySide.MeasureAsync(settings, baseline, storages) : [];

Console.WriteLine($"load generator: {(settings.Wrk ? "wrk" : "in-process")}; {Environment.ProcessorCount} cores; load average before: {LoadAverage.Before}, after: {LoadAverage.Now()}");
if (rows.Count > 0) ResultRow.Print(rows, Console.Out);
if (sideBySide.Count > 0) SideBySide.Print(sideBySide, Console.Out);
Console.WriteLine();
if (scaleOut.Count > 0) ScaleOut.Print(scaleOut, Console.Out);
Console.WriteLine();
Console.WriteLine($"of floor: req/s as a share of the same storage's floor in this run. Targets (with wrk, {Target.Connections} connections, on an " +
    "otherwise idle 8-core machine that wrk, the backend and PostgreSQL share): " + string.Join("; ", Target.All.Select(t => t.ToString())) + ".");
// A booking of the ledger against the balance upload measured beside it: processor time per request of the backend
// (and of PostgreSQL, when it runs here), as a ratio.
foreach (var storage in storages.Select(s => s.Name))
{
    static double? PerRequest(ResultRow? row, Func<LoadResult, double?> cpu) =>
        row?.Result is { Requests: > 0 } r && cpu(r) is { } seconds ? seconds / r.Requests : null;
    var booking = rows.FirstOrDefault(r => r.Storage == storage && r.Endpoint == "advertreward.php (booking)");
    var upload = rows.FirstOrDefault(r => r.Storage == storage && r.Endpoint == "updateusers.php");
    if (PerRequest(booking, r => r.BackendCpuSeconds) is not { } b || PerRequest(upload, r => r.BackendCpuSeconds) is not { } u) continue;
    var line = FormattableString.Invariant($"{storage}: a booking costs {b / u:0.00}x the backend CPU per request of updateusers.php");
    if (PerRequest(booking, r => r.DatabaseCpuSeconds) is { } bd && PerRequest(upload, r => r.DatabaseCpuSeconds) is { } ud)
        line += FormattableString.Invariant($", {(b + bd) / (u + ud):0.00}x with PostgreSQL's");
    Console.WriteLine(line + " (target <= 1.3x).");
}

return rows.Any(r => r.Result is { Errors: > 0 }) || scaleOut.Any(r => r.Result.Errors > 0) || sideBySide.Any(r => r.Result.Errors > 0) ? 1 : 0;

namespace Tavrolo.Backend.Bench
{
    internal sealed record BenchSettings(TimeSpan Duration, TimeSpan Warmup, int Connections, int Accounts, string? PostgresConnectionString, bool Wrk,
        string? Only, bool ScaleOut = false, int Rounds = 1, bool OwnForwarder = false, int[]? ScaleOutConnections = null, string? BaselineBackend = null)
    {
        /// <summary>The connection counts each scale-out set-up is measured at: one instance's load, and three instances'.</summary>
        public int[] ScaleConnections => ScaleOutConnections ?? [Connections, 3 * Connections];

        /// <summary>Whether the row is measured: every comma-separated part of --only is in its storage or endpoint.</summary>
        public bool Measures(string storage, string label) =>
            Only is null || Only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .All(part => storage.Contains(part, StringComparison.OrdinalIgnoreCase) || label.Contains(part, StringComparison.OrdinalIgnoreCase));

        public static BenchSettings? Parse(string[] args)
        {
            var seconds = 3.0;
            var connections = 64;
            var accounts = 256;
            var postgres = Environment.GetEnvironmentVariable("TAVROLO_BENCH_POSTGRES");
            var wrk = false;
            string? only = null;
            var scaleOut = false;
            var rounds = 1;
            var ownForwarder = false;
            int[]? scaleConnections = null;
            string? baselineBackend = null;
            for (var i = 0; i < args.Length; i++)
            {
                var value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
                    case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    case "--connections" when int.TryParse(value, out connections) && connections > 0:
                    case "--accounts" when int.TryParse(value, out accounts) && accounts > 0:
                    case "--rounds" when int.TryParse(value, out rounds) && rounds > 0:
                        i++;
                        break;
                    case "--scale-out":
                        scaleOut = true;
                        break;
                    case "--scale-connections" when value?.Split(',').Select(v => int.TryParse(v, out var n) && n > 0 ? n : 0).ToArray() is { } counts
                                                   && counts.All(n => n > 0):
                        scaleConnections = counts;
                        i++;
                        break;
                    case "--baseline-backend" when File.Exists(value):
                        baselineBackend = Path.GetFullPath(value);
                        i++;
                        break;
                    case "--own-forwarder":
                        ownForwarder = true;
                        break;
                    case "--wrk" when WrkLoad.Available():
                        wrk = true;
                        break;
                    case "--only" when !string.IsNullOrWhiteSpace(value):
                        only = value;
                        i++;
                        break;
                    case "--postgres" when !string.IsNullOrWhiteSpace(value):
                        postgres = value;
                        i++;
                        break;
                    default:
                        return null;
                }
            }
            return new BenchSettings(TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(Math.Min(1, seconds / 3)), connections, accounts,
                string.IsNullOrWhiteSpace(postgres) ? null : postgres, wrk, only, scaleOut, rounds, ownForwarder, scaleConnections, baselineBackend);
        }
    }

    /// <summary>What a row must reach: at least so many requests per second and, where given, a 99th percentile below so many ms.</summary>
    internal sealed record Target(string Storage, string Endpoint, double RequestsPerSecond, double? P99Ms)
    {
        public const int Connections = 64;

        public static readonly Target[] All =
        [
            new("sqlite", "login.php (check)", 25_000, 5),
            new("postgres", "login.php (check)", 30_000, 5),
            // No slower than before the sign-in work: the lower end of the figures taken then.
            new("sqlite", "updateusers.php", 77_000, null),
            new("postgres", "updateusers.php", 36_000, null),
        ];

        public static Target? For(ResultRow row) => All.FirstOrDefault(t => t.Storage == row.Storage && t.Endpoint == row.Endpoint);

        public string Verdict(LoadResult result, int connections) =>
            connections != Connections ? "" :
            result.RequestsPerSecond >= RequestsPerSecond && (P99Ms is not { } p99 || result.P99Ms < p99) ? "met" : "missed";

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Storage} {Endpoint} >= {RequestsPerSecond:F0} req/s{(P99Ms is { } p99 ? $", p99 < {p99} ms" : "")}");
    }

    internal sealed record ResultRow(string Storage, string Endpoint, int Connections, LoadResult? Result, long ResidentBytes)
    {
        public static void Print(IReadOnlyList<ResultRow> rows, TextWriter output)
        {
            output.WriteLine();
            output.WriteLine("| storage  | endpoint                | conns |   req/s | of floor |  p50 ms |  p99 ms | errors | backend CPU us/req | writer us/req | writer busy | db CPU us/req | alloc KB/req | backend RSS MB | target |");
            output.WriteLine("|----------|-------------------------|------:|--------:|---------:|--------:|--------:|-------:|-------------------:|--------------:|------------:|--------------:|-------------:|---------------:|-------:|");
            foreach (var row in rows)
            {
                var r = row.Result;
                var floor = rows.FirstOrDefault(f => f.Storage == row.Storage && f.Endpoint.EndsWith("(floor)", StringComparison.Ordinal))?.Result;
                var ofFloor = r is null || floor is null ? "" : (100 * r.RequestsPerSecond / floor.RequestsPerSecond).ToString("F0", CultureInfo.InvariantCulture) + "%";
                var verdict = r is null ? "" : Target.For(row)?.Verdict(r, row.Connections) ?? "";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {row.Storage,-8} | {row.Endpoint,-23} | {(r is null ? "" : row.Connections.ToString(CultureInfo.InvariantCulture)),5} | " +
                    $"{(r is null ? "" : r.RequestsPerSecond.ToString("F0", CultureInfo.InvariantCulture)),7} | {ofFloor,8} | " +
                    $"{(r is null ? "" : r.P50Ms.ToString("F2", CultureInfo.InvariantCulture)),7} | " +
                    $"{(r is null ? "" : r.P99Ms.ToString("F2", CultureInfo.InvariantCulture)),7} | " +
                    $"{(r is null ? "" : r.Errors.ToString(CultureInfo.InvariantCulture)),6} | " +
                    $"{r?.MicrosecondsPerRequest(r.BackendCpuSeconds) ?? "",18} | {r?.MicrosecondsPerRequest(r.WriterCpuSeconds) ?? "",13} | " +
                    $"{r?.ShareOfTime(r.WriterCpuSeconds) ?? "",11} | {r?.MicrosecondsPerRequest(r.DatabaseCpuSeconds) ?? "",13} | {r?.KilobytesPerRequest ?? "",12} | " +
                    $"{row.ResidentBytes / (1024.0 * 1024.0),14:F1} | {verdict,6} |"));
            }
        }
    }

    internal sealed record LoadResult(long Requests, long Errors, double Seconds, double P50Ms, double P99Ms)
    {
        public double RequestsPerSecond => Requests / Seconds;

        /// <summary>Processor time of the backend process and of the database server while the figures were taken.</summary>
        public double? BackendCpuSeconds { get; init; }

        public double? DatabaseCpuSeconds { get; init; }

        /// <summary>Processor time of the load generator when it is a process of its own (wrk).</summary>
        public double? LoadGeneratorCpuSeconds { get; init; }

        /// <summary>Processor time of the SQLite writer thread.</summary>
        public double? WriterCpuSeconds { get; init; }

        /// <summary>The share of the measured time that <paramref name="cpuSeconds"/> covers, e.g. "73%".</summary>
        public string ShareOfTime(double? cpuSeconds) =>
            cpuSeconds is { } s && Seconds > 0 ? (100 * s / Seconds).ToString("F0", CultureInfo.InvariantCulture) + "%" : "";

        /// <summary>Bytes the backend allocated while the figures were taken.</summary>
        public long AllocatedBytes { get; init; }

        public string KilobytesPerRequest => Requests > 0 ? (AllocatedBytes / 1024.0 / Requests).ToString("F1", CultureInfo.InvariantCulture) : "";

        public string MicrosecondsPerRequest(double? cpuSeconds) =>
            cpuSeconds is { } s && Requests > 0 ? (s * 1e6 / Requests).ToString("F0", CultureInfo.InvariantCulture) : "";
    }

    internal static class LoadAverage
    {
        public static readonly string Before = Now();

        /// <summary>The machine's 1, 5 and 15 minute load averages, where the system tells them.</summary>
        public static string Now() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
    }

    internal static class Stopwatches
    {
        public static double Milliseconds(long start, long end) => (end - start) * 1000.0 / Stopwatch.Frequency;
    }
}
