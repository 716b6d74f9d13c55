/*
 * Compares the processor time and throughput of two builds of the backend, on each storage it is
 * given. MeasureAsync starts both builds once per storage and keeps them running through all
 * rounds, loading one at a time and adding a row per run. Each row carries the load result
 * together with processor times, allocated bytes and, on PostgreSQL, the differences in the
 * server's counters. Print writes the rows as a table, then has Compare match them by round, build
 * and endpoint and reduce them to one ratio line per question.
 */
using System.Globalization;

namespace Tavrolo.Backend.Bench;

/// <summary>
/// This backend beside an older build of it, in one run: both serve at once, each in its own process with its own
/// data folder (and its own PostgreSQL database), and are measured alternately in rounds: the older build's balance
/// upload against a booking of the ledger on this one, and the sign-in on both. Each round reverses the order of the
/// one before, so a change in the machine's load falls on both sides alike.
/// </summary>
internal static class SideBySide
{
    /// <summary>
    /// The build names and endpoint labels are also the keys by which Compare finds its rows, so
    /// Runs and Print must use the same ones.
    /// </summary>
    public const string Before = "before";
    public const string Now = "now";
    public const string Upload = "updateusers.php";
    public const string Booking = "advertreward.php (booking)";
    public const string SignIn = "login.php (check)";

    /// <summary>
    /// Runs to be compared stand next to each other, so they are measured close in time. The
    /// sign-in has one label for both builds and is chosen for both at once; the upload and the
    /// booking are chosen separately, and if one is missing their comparison prints nothing.
    /// </summary>
    private static readonly (string Build, string Label, string Endpoint)[] Runs =
    [
        (Before, Upload, LoadGenerator.UpdateUsers),
        (Now, Booking, LoadGenerator.AdvertReward),
        (Before, SignIn, LoadGenerator.Login),
        (Now, SignIn, LoadGenerator.Login),
    ];

    /// <summary>
    /// A storage without a connection string runs without a PostgreSQL server: it gets no database,
    /// and its rows carry no server counts.
    /// </summary>
    public static async Task<List<SideBySideRow>> MeasureAsync(BenchSettings settings, string baselineProgram,
        IReadOnlyList<(string Name, string? ConnectionString)> storages)
    {
        var rows = new List<SideBySideRow>();
        foreach (var (storage, server) in storages)
        {
            // Filtered before anything starts, so a storage with nothing to measure costs no
            // databases and no processes.
            var runs = Runs.Where(r => settings.Measures(storage, r.Label)).ToList();
            if (runs.Count == 0) continue;
            // Each build has a whole database because the server counts commits per database,
            // which keeps the two builds apart. For a null server there is nothing to dispose,
            // which await using accepts.
            await using var beforeDatabase = server is null ? null : await BenchSchema.CreateDatabaseAsync(server);
            await using var nowDatabase = server is null ? null : await BenchSchema.CreateDatabaseAsync(server);
            // The sign-in is checked against the built-in social stand-in on both, as the backend starts by default.
            await using var before = await BackendChild.StartAsync(storage, beforeDatabase?.ConnectionString, providerCheck: true, program: baselineProgram);
            // Declared after the databases, so both processes are stopped before the databases
            // they use are disposed.
            await using var now = await BackendChild.StartAsync(storage, nowDatabase?.ConnectionString, providerCheck: true);
            // Both databases are on the same server, so asking one of them is enough. The server's
            // processor time can be put down to one build because only one is under load at a
            // time.
            var databaseServer = beforeDatabase is null ? null : await beforeDatabase.ServerProcessAsync();
            for (var round = 1; round <= settings.Rounds; round++)
            {
                // Odd rounds go from the old build's upload to the new build's sign-in, even
                // rounds the other way. Reverse is called as a static method because the list's
                // own Reverse would turn runs round in place and return nothing.
                foreach (var (build, label, endpoint) in round % 2 == 1 ? runs : Enumerable.Reverse(runs))
                {
                    var child = build == Before ? before : now;
                    var database = build == Before ? beforeDatabase : nowDatabase;
                    // Needed even when wrk sends the load, as it registers the accounts.
                    using var load = new LoadGenerator(child.BaseUrl, settings.Connections);
                    // Accounts of their own per measurement: every sign-in retires the oldest session of its account.
                    var accounts = await load.RegisterAccountsAsync(settings.Accounts, viaStandIn: true);
                    var backendCpu = CpuTime.Of(child.ProcessId);
                    var databaseCpu = databaseServer is { } pid ? CpuTime.OfTree(pid) : null;
                    // The SQLite store's one writer (the same thread name in both builds): what every write waits for.
                    var writerCpu = database is null ? CpuTime.OfThreads(child.ProcessId, Tavrolo.Backend.Storage.SqliteBackendStore.WriterThreadName) : null;
                    // Stays at zero for a storage without a server, where the same value also
                    // serves as the reading after the run.
                    DatabaseCounts counts = default;
                    var allocated = 0L;
                    var loadAverage = "";
                    // Called by the load run once the warm-up is over. The clocks start last, so
                    // neither the settling delay nor asking the child for its allocated bytes
                    // counts towards the processor times.
                    void Measuring()
                    {
                        // The server reports a backend's commits a moment after it goes idle: the warm-up's are let in first.
                        if (database is not null) counts = DatabaseCounts.ReadSettledAsync(database.ConnectionString).GetAwaiter().GetResult();
                        loadAverage = LoadAverage.Now().Split(' ')[0];
                        allocated = child.AllocatedBytesAsync().GetAwaiter().GetResult();
                        backendCpu?.Start();
                        databaseCpu?.Start();
                        writerCpu?.Start();
                    }

                    var result = settings.Wrk
                        ? await WrkLoad.RunAsync(child.BaseUrl, endpoint, accounts, settings.Connections, settings.Warmup, settings.Duration, Measuring)
                        : await load.RunAsync(endpoint, accounts, settings.Warmup, settings.Duration, Measuring);
                    // The values are worked out in the order written: the processor times are read
                    // before the child is asked for its allocated bytes, so that call is not in
                    // them.
                    result = result with
                    {
                        BackendCpuSeconds = backendCpu?.Elapsed(),
                        DatabaseCpuSeconds = databaseCpu?.Elapsed(),
                        WriterCpuSeconds = writerCpu?.Elapsed(),
                        AllocatedBytes = await child.AllocatedBytesAsync() - allocated,
                    };
                    // Read after the processor times, since it waits and queries the server.
                    // Without a database the differences come out as zero.
                    var after = database is null ? counts : await DatabaseCounts.ReadSettledAsync(database.ConnectionString);
                    rows.Add(new SideBySideRow(round, storage, build, label, result, after.Commits - counts.Commits, after.WalSyncs - counts.WalSyncs, loadAverage));
                }
            }
        }

        return rows;
    }

    public static void Print(IReadOnlyList<SideBySideRow> rows, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine("| round | storage  | build  | endpoint                   |   req/s |  p50 ms |  p99 ms | errors | backend CPU us/req | writer us/req | db CPU us/req | commits/1k req | WAL flushes/1k req | alloc KB/req | load 1m |");
        output.WriteLine("|------:|----------|--------|----------------------------|--------:|--------:|--------:|-------:|-------------------:|--------------:|--------------:|---------------:|-------------------:|-------------:|--------:|");
        foreach (var row in rows)
        {
            var r = row.Result;
            // A row counts as PostgreSQL when the server's processor time was measured. Without it
            // the two count columns stay blank, so the zeros of a storage without a server are not
            // shown as results.
            var postgres = r.DatabaseCpuSeconds is not null;
            // 1,500 commits over 1,000 requests give 1500.0. The check for requests avoids
            // dividing by zero.
            string PerThousand(long count) => postgres && r.Requests > 0 ? (1000.0 * count / r.Requests).ToString("F1", CultureInfo.InvariantCulture) : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Round,5} | {row.Storage,-8} | {row.Build,-6} | {row.Endpoint,-26} | {r.RequestsPerSecond,7:F0} | {r.P50Ms,7:F2} | {r.P99Ms,7:F2} | {r.Errors,6} | " +
                $"{r.MicrosecondsPerRequest(r.BackendCpuSeconds),18} | {r.MicrosecondsPerRequest(r.WriterCpuSeconds),13} | {r.MicrosecondsPerRequest(r.DatabaseCpuSeconds),13} | {PerThousand(row.Commits),14} | " +
                $"{PerThousand(row.WalSyncs),18} | {r.KilobytesPerRequest,12} | {row.LoadAverage,7} |"));
        }

        output.WriteLine();
        foreach (var storage in rows.Select(r => r.Storage).Distinct())
        {
            // Narrowed to one storage here, because Compare itself does not look at the storage.
            var of = rows.Where(r => r.Storage == storage).ToList();
            // The two sides are different endpoints, so the ratio tells what a booking costs
            // measured against the upload. Below 1.00x the booking is the cheaper one.
            Compare(output, of, $"{storage}: a booking now against the upload before, backend CPU per request",
                (Now, Booking), (Before, Upload), r => r.BackendCpuSeconds, "target <= 1.30x");
            // Asked first so that a storage without a server gets no such line. The sum is null
            // when either part is null, and Compare then leaves that round out.
            if (of.Any(r => r.Result.DatabaseCpuSeconds is not null))
                Compare(output, of, $"{storage}: a booking now against the upload before, backend and PostgreSQL CPU per request",
                    (Now, Booking), (Before, Upload), r => r.BackendCpuSeconds + r.DatabaseCpuSeconds, "target <= 1.30x");
            Compare(output, of, $"{storage}: the sign-in now against before, backend CPU per request",
                (Now, SignIn), (Before, SignIn), r => r.BackendCpuSeconds, "target: unchanged");
            if (of.Any(r => r.Result.DatabaseCpuSeconds is not null))
                Compare(output, of, $"{storage}: the sign-in now against before, backend and PostgreSQL CPU per request",
                    (Now, SignIn), (Before, SignIn), r => r.BackendCpuSeconds + r.DatabaseCpuSeconds, "target: unchanged");
            // Without a processor time function Compare takes requests per second, so here a ratio
            // above 1.00x means the new build is faster, while in the lines before it means
            // dearer.
            Compare(output, of, $"{storage}: the sign-in now against before, requests per second", (Now, SignIn), (Before, SignIn), null, "target: unchanged");
        }
    }

    /// <summary>One line: the ratio of <paramref name="top"/> to <paramref name="bottom"/> in each round, and their median.</summary>
    private static void Compare(TextWriter output, List<SideBySideRow> rows, string title, (string Build, string Endpoint) top,
        (string Build, string Endpoint) bottom, Func<LoadResult, double?>? cpu, string target)
    {
        // Processor time per request, or (without cpu) requests per second.
        double? Figure(SideBySideRow? row) => row?.Result is not { Requests: > 0 } r ? null
            : cpu is null ? r.RequestsPerSecond : cpu(r) is { } seconds ? seconds / r.Requests : null;
        // Figure gives null for a missing row, a run without requests or an unmeasured processor
        // time. For 2.6 s against 2.0 s, each over 10,000 requests, the figures are 260 and 200
        // microseconds and the ratio is 1.30.
        var ratios = new List<double>();
        foreach (var round in rows.Select(r => r.Round).Distinct())
        {
            // A storage has at most one row per round, build and endpoint, so the first match is
            // the one.
            var a = Figure(rows.FirstOrDefault(r => r.Round == round && r.Build == top.Build && r.Endpoint == top.Endpoint));
            var b = Figure(rows.FirstOrDefault(r => r.Round == round && r.Build == bottom.Build && r.Endpoint == bottom.Endpoint));
            // A round counts only with a figure on both sides, and a divisor of zero is left out.
            if (a is { } x && b is { } y && y > 0) ratios.Add(x / y);
        }

        if (ratios.Count == 0) return;
        // Sorted into a copy, because the line below lists the ratios in the order of the rounds.
        var sorted = ratios.Order().ToList();
        // An even number of rounds has no middle one, so the two nearest are averaged: 1.10, 1.20,
        // 1.30 and 1.50 give 1.25.
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{title}: median {median:0.00}x over {ratios.Count} round(s) ({string.Join(", ", ratios.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))}); {target}."));
    }
}

/// <summary>
/// Commits and WalSyncs are differences over the measured run. The processor times and allocated
/// bytes travel inside Result, where null marks what was not measured.
/// </summary>
internal sealed record SideBySideRow(int Round, string Storage, string Build, string Endpoint, LoadResult Result, long Commits, long WalSyncs, string LoadAverage);
