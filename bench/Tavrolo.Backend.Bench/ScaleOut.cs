/*
 * Measures how login.php and updateusers.php scale from one backend process to three on a shared
 * PostgreSQL server, and prints what each set-up cost. MeasureAsync builds a set-up afresh in each
 * round, drives it with either this program's load generator or wrk, and adds one row per endpoint
 * and connection count. Around each run it takes readings of processor time and, through
 * DatabaseCounts, of the server's counters, and a row holds the differences. Print then needs the
 * rows: it writes them as a table and finds the set-ups again by name to work out the three-to-one
 * ratios.
 */
using System.Globalization;
using Npgsql;

namespace Tavrolo.Backend.Bench;

/// <summary>
/// One and three instances on one PostgreSQL, sharing one social stand-in that runs on its own, measured alternately
/// in rounds: one instance straight (what the forwarder costs), one and three behind the same forwarder.
/// </summary>
internal static class ScaleOut
{
    /// <summary>
    /// These names go into each row's Setup, and Print picks its rows by comparing with them, so a
    /// row under another name would drop out of the ratios.
    /// </summary>
    public const string One = "pg 1 fwd";
    public const string Three = "pg 3 fwd";
    public const string Direct = "pg 1 direct";

    public static readonly (string Label, string Endpoint)[] Endpoints =
        [("login.php (check)", LoadGenerator.Login), ("updateusers.php", LoadGenerator.UpdateUsers)];

    /// <summary>
    /// Filter is the name that settings.Measures is asked about. The direct set-up goes by the
    /// filter of the forwarded single instance, so choosing or leaving out "pg 1 fwd" does the same
    /// to "pg 1 direct".
    /// </summary>
    private static readonly (string Name, string Filter, int Instances, bool Forwarded)[] Setups =
        [(Direct, One, 1, false), (One, One, 1, true), (Three, Three, 3, true)];

    public static async Task<List<ScaleOutRow>> MeasureAsync(BenchSettings settings, string server)
    {
        var rows = new List<ScaleOutRow>();
        for (var round = 1; round <= settings.Rounds; round++)
        {
            // All set-ups run within a round before the next round begins, so a slow change in the
            // machine's load does not fall on one set-up alone.
            foreach (var (name, filter, instances, forwarded) in Setups)
            {
                // Asked before anything is started, so a set-up with no endpoint to measure costs
                // no schema and no processes.
                var endpoints = Endpoints.Where(e => settings.Measures(filter, e.Label)).ToList();
                if (endpoints.Count == 0) continue;
                // The schema is new for each set-up, but its endpoints and connection counts share
                // it, so later runs find the accounts that earlier ones registered.
                await using var schema = await BenchSchema.CreateAsync(server);
                await using var standIn = await BackendChild.StartAsync("standin", null, providerCheck: true);
                // Declared outside the try and filled one at a time: if the second of three
                // instances fails to start, the finally block still stops the first.
                var children = new List<BackendChild>();
                IForwarder? forwarder = null;
                try
                {
                    foreach (var _ in Enumerable.Range(0, instances))
                        children.Add(await BackendChild.StartAsync("postgres", schema.ConnectionString, providerCheck: true, providerUrl: standIn.BaseUrl));
                    if (forwarded) forwarder = await Forwarders.StartAsync([.. children.Select(c => c.BaseUrl)], settings.OwnForwarder);
                    // Without a forwarder the load goes to the first child, which is the only one,
                    // as the direct set-up has one instance.
                    var baseUrl = forwarder?.BaseUrl ?? children[0].BaseUrl;
                    // OfType drops the nulls, so the later sum covers just the processes whose
                    // processor time can be read.
                    var instancesCpu = children.Select(c => CpuTime.Of(c.ProcessId)).OfType<CpuTime>().ToList();
                    // PostgreSQL serves each connection in a child process of its own, so the
                    // server's whole process tree is followed.
                    var databaseCpu = await schema.ServerProcessAsync() is { } pid ? CpuTime.OfTree(pid) : null;
                    var standInCpu = CpuTime.Of(standIn.ProcessId);
                    // This program's processor time is the forwarder's only while wrk sends the load.
                    var forwarderCpu = forwarder?.ProcessId is { } f && (settings.Wrk || f != Environment.ProcessId) ? CpuTime.Of(f) : null;
                    foreach (var (label, endpoint) in endpoints)
                    {
                        foreach (var connections in settings.ScaleConnections)
                        {
                            // Registers the accounts in either case, even when wrk sends the load.
                            // With 64 connections there are at least 8 * 64 = 512 accounts, more
                            // if the settings ask for more.
                            using var load = new LoadGenerator(baseUrl, connections);
                            // Enough accounts that the connections seldom sign in to one account at the same moment.
                            var accounts = await load.RegisterAccountsAsync(Math.Max(settings.Accounts, 8 * connections), viaStandIn: true, standInUrl: standIn.BaseUrl);
                            DatabaseCounts before = default;
                            var loadAverage = "";
                            // Handed to the load run, which calls it between warm-up and
                            // measurement. It is synchronous, hence the blocking wait. The clocks
                            // start last, so the settling delay and the query before them are not
                            // charged to the run.
                            void Measuring()
                            {
                                // The server counts a backend's commits and flushes once it has been idle a moment: the
                                // warm-up's are let in before the counts are read, and the run's after it.
                                before = DatabaseCounts.ReadSettledAsync(server).GetAwaiter().GetResult();
                                loadAverage = LoadAverage.Now().Split(' ')[0];
                                instancesCpu.ForEach(c => c.Start());
                                databaseCpu?.Start();
                                standInCpu?.Start();
                                forwarderCpu?.Start();
                            }

                            var result = settings.Wrk
                                ? await WrkLoad.RunAsync(baseUrl, endpoint, accounts, connections, settings.Warmup, settings.Duration, Measuring)
                                : await load.RunAsync(endpoint, accounts, settings.Warmup, settings.Duration, Measuring);
                            // Taken before the counts are read again, because that read waits and
                            // queries the server, which would add to the processor times.
                            var cpu = new ScaleOutCpu(instancesCpu.Sum(c => c.Elapsed()), databaseCpu?.Elapsed(), standInCpu?.Elapsed(), forwarderCpu?.Elapsed());
                            var after = await DatabaseCounts.ReadSettledAsync(server);
                            rows.Add(new ScaleOutRow(round, name, instances, forwarder?.Name ?? "none", label, connections, result, cpu,
                                after.Commits - before.Commits, after.WalSyncs - before.WalSyncs, after.Deadlocks - before.Deadlocks, loadAverage));
                        }
                    }
                }
                finally
                {
                    if (forwarder is not null) await forwarder.DisposeAsync();
                    foreach (var child in children) await child.DisposeAsync();
                }
            }
        }

        return rows;
    }

    public static void Print(IReadOnlyList<ScaleOutRow> rows, TextWriter output)
    {
        output.WriteLine();
        // The column widths here are repeated as alignments in the row format below, so a change
        // to one needs the same change in the other.
        output.WriteLine("| round | setup       | forwarder     | endpoint          | conns |   req/s |  p50 ms |  p99 ms | errors | instances CPU us/req | db CPU us/req | stand-in us/req | forwarder us/req | wrk us/req | commits/1k req | WAL flushes/1k req | deadlocks | cores busy | load 1m |");
        output.WriteLine("|------:|-------------|---------------|-------------------|------:|--------:|--------:|--------:|-------:|---------------------:|--------------:|----------------:|-----------------:|-----------:|---------------:|-------------------:|----------:|-----------:|--------:|");
        foreach (var row in rows)
        {
            var r = row.Result;
            string Per(double? seconds) => r.MicrosecondsPerRequest(seconds);
            // Blank when no request was served, which also avoids dividing by zero. 3,000 commits
            // over 2,000 requests give 1500.0.
            string PerThousand(long count) => r.Requests > 0 ? (1000.0 * count / r.Requests).ToString("F1", CultureInfo.InvariantCulture) : "";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Round,5} | {row.Setup,-11} | {row.Forwarder,-13} | {row.Endpoint,-17} | {row.Connections,5} | {r.RequestsPerSecond,7:F0} | {r.P50Ms,7:F2} | {r.P99Ms,7:F2} | {r.Errors,6} | " +
                $"{Per(row.Cpu.Instances),20} | {Per(row.Cpu.Database),13} | {Per(row.Cpu.StandIn),15} | {Per(row.Cpu.Forwarder),16} | {Per(r.LoadGeneratorCpuSeconds),10} | {PerThousand(row.Commits),14} | {PerThousand(row.WalSyncs),18} | {row.Deadlocks,9} | {row.Cpu.Cores(r.Seconds),10:F1} | {row.LoadAverage,7} |"));
        }

        output.WriteLine();
        foreach (var (label, _) in Endpoints)
        {
            var ratios = new List<double>();
            foreach (var round in rows.Select(r => r.Round).Distinct())
            {
                var of = rows.Where(r => r.Round == round && r.Endpoint == label).ToList();
                var one = of.Where(r => r.Setup == One).ToList();
                var three = of.Where(r => r.Setup == Three).ToList();
                // The settings may leave out one of the two set-ups, and then the round has no
                // ratio.
                if (one.Count == 0 || three.Count == 0) continue;
                // What each set-up serves at most, at whichever of the connection counts it does best.
                var best1 = one.MaxBy(r => r.Result.RequestsPerSecond)!;
                // The two bests may come from different connection counts. If one instance peaks
                // at 1,200 req/s with 16 connections and three peak at 3,000 with 64, the ratio is
                // 2.5.
                var best3 = three.MaxBy(r => r.Result.RequestsPerSecond)!;
                ratios.Add(best3.Result.RequestsPerSecond / best1.Result.RequestsPerSecond);
                // MaxBy gives null on an empty list of records, and the part about the direct
                // set-up is then left out of the line.
                var direct = of.Where(r => r.Setup == Direct).MaxBy(r => r.Result.RequestsPerSecond);
                var straight = direct is null ? "" : FormattableString.Invariant($"; one straight, without the forwarder, at most {direct.Result.RequestsPerSecond:F0} req/s ({direct.Connections} connections)");
                // Pairs the rows with equal connection counts, to show the ratio at the same load
                // beside the ratio of the bests.
                var same = string.Join(", ", one.Join(three, r => r.Connections, r => r.Connections,
                    (a, b) => FormattableString.Invariant($"{b.Result.RequestsPerSecond / a.Result.RequestsPerSecond:F2}x at {a.Connections}")));
                // ratios[^1] is this round's ratio, as it was added last. That holds only while
                // the list is unsorted, so the sort has to wait until the rounds are through.
                output.WriteLine(FormattableString.Invariant(
                    $"round {round} scale-out {label}: three instances at most {best3.Result.RequestsPerSecond:F0} req/s ({best3.Connections} connections), one at most {best1.Result.RequestsPerSecond:F0} req/s ({best1.Connections}), {ratios[^1]:F2}x (same connections: {same}){straight}"));
            }

            if (ratios.Count > 0)
            {
                // After sorting, the first and last entries are the lowest and highest ratio. The
                // entry at Count / 2 is the middle one of three rounds, and the upper of the two
                // middle ones of four.
                ratios.Sort();
                output.WriteLine(FormattableString.Invariant(
                    $"scale-out {label}: median {ratios[ratios.Count / 2]:F2}x over {ratios.Count} round(s), from {ratios[0]:F2}x to {ratios[^1]:F2}x (target 2.5x where the cores allow)"));
            }
        }
    }
}

internal sealed record ScaleOutCpu(double Instances, double? Database, double? StandIn, double? Forwarder)
{
    /// <summary>How many cores the backend's processes, the database and the forwarder kept busy on average.</summary>
    public double Cores(double seconds) => (Instances + (Database ?? 0) + (StandIn ?? 0) + (Forwarder ?? 0)) / seconds;
}

/// <summary>
/// Commits, WalSyncs and Deadlocks are differences between the readings before and after the run,
/// not the server's running totals.
/// </summary>
internal sealed record ScaleOutRow(int Round, string Setup, int Instances, string Forwarder, string Endpoint, int Connections, LoadResult Result,
    ScaleOutCpu Cpu, long Commits, long WalSyncs, long Deadlocks, string LoadAverage);

/// <summary>The server's count of commits and deadlocks in this database and of WAL flushes to disk.</summary>
internal readonly record struct DatabaseCounts(long Commits, long WalSyncs, long Deadlocks)
{
    // How long PostgreSQL may keep a backend's counts before it reports them, once the backend is idle.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(1500);

    /// <summary>
    /// Call it once the load has stopped, since the delay only helps when the backends are idle. A
    /// measurement calls it twice, which adds about three seconds to each.
    /// </summary>
    public static async Task<DatabaseCounts> ReadSettledAsync(string server)
    {
        await Task.Delay(Settle);
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        // Commits and deadlocks are those of the connected database, but pg_stat_wal covers the
        // whole server, so flushes caused by other databases are counted too.
        await using var read = new NpgsqlCommand(
            "SELECT xact_commit, deadlocks, (SELECT wal_sync FROM pg_stat_wal) FROM pg_stat_database WHERE datname = current_database()", connection);
        await using var reader = await read.ExecuteReaderAsync();
        // pg_stat_database has one row for the current database, so a single read is enough.
        await reader.ReadAsync();
        // The query's column order differs from the record's: the flushes are column 2 and the
        // deadlocks column 1.
        return new DatabaseCounts(reader.GetInt64(0), reader.GetInt64(2), reader.GetInt64(1));
    }
}
