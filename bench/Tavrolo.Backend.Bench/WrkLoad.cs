/*
 * Runs wrk as a child process against one endpoint and turns what it prints into a LoadResult.
 * RunAsync writes a temporary Lua script that builds the requests, runs wrk with it once to warm
 * up and once to measure, then deletes it. The script's done function prints a RESULT and an
 * ERRORS line, and RunWrkAsync finds them by prefix and reads RESULT by position, so both sides
 * must change together. Callers need wrk on the PATH, which Available tells.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tavrolo.Backend.Bench;

/// <summary>
/// The same requests sent by wrk, a load generator of its own process written in C, so the measured figures are not
/// capped by a load generator that shares the runtime's threads with what it measures. Accounts are handed to its
/// Lua script; each thread starts at its own place among them.
/// </summary>
internal static class WrkLoad
{
    public static bool Available() => FindWrk() is not null;

    /// <summary>
    /// The warm-up's figures are dropped, but a warm-up that yields no result line throws before
    /// measuring is called. The accounts must not be empty, since the script draws its starting
    /// index from 0 to their count less one.
    /// </summary>
    public static async Task<LoadResult> RunAsync(string baseUrl, string endpoint, IReadOnlyList<BenchAccount> accounts,
        int connections, TimeSpan warmup, TimeSpan duration, Action measuring)
    {
        var script = Path.Combine(Path.GetTempPath(), $"tavrolo-wrk-{Guid.NewGuid():N}.lua");
        await File.WriteAllTextAsync(script, Script(new Uri(new Uri(baseUrl), endpoint).AbsolutePath, endpoint, accounts));
        try
        {
            await RunWrkAsync(baseUrl, script, connections, warmup);
            // Called after the warm-up process has exited and before the measured one starts, so
            // counters the caller resets here leave the warm-up out.
            measuring();
            return await RunWrkAsync(baseUrl, script, connections, duration);
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static async Task<LoadResult> RunWrkAsync(string baseUrl, string script, int connections, TimeSpan span)
    {
        var start = new ProcessStartInfo(FindWrk()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // One thread per 8 connections, from 1 to 8: 4 connections give 1 thread, 20 give 2, 100
        // give 8. The duration is passed in whole seconds and at least one, so 0.4 s becomes "1s".
        foreach (var arg in new[]
                 {
                     "-t", Math.Clamp(connections / 8, 1, 8).ToString(CultureInfo.InvariantCulture),
                     "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", Math.Max(1, (int)Math.Round(span.TotalSeconds)).ToString(CultureInfo.InvariantCulture) + "s",
                     "-s", script, baseUrl,
                 })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
        // wrk's own processor time, read while it runs (once it has ended, the system no longer tells it).
        var cpu = CpuTime.Of(process.Id);
        cpu?.Start();
        var cpuSeconds = 0.0;
        var reading = Task.Run(async () =>
        {
            while (!process.HasExited)
            {
                // A null or zero reading leaves the last good one in place, so a sample taken as
                // wrk exits does not wipe the total.
                if (cpu?.Elapsed() is { } s and > 0) cpuSeconds = s;
                await Task.Delay(50);
            }
        });
        // Output is drained before waiting for the exit; in the other order a full pipe could
        // block wrk and the wait would not end.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        // Once the sampler has finished, cpuSeconds can be read without a lock.
        await reading;
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("wrk gave no result: " + output + await process.StandardError.ReadToEndAsync());
        // By position: 1 requests, 2 errors, 3 seconds, 4 median and 5 99th percentile latency,
        // both in milliseconds.
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Which errors, when there were any: a refusal by the backend is not the same fault as a connection lost.
        if (f[2] != "0" && output.Split('\n').FirstOrDefault(l => l.StartsWith("ERRORS ", StringComparison.Ordinal)) is { } errors)
            Console.Error.WriteLine($"wrk at {baseUrl}: {errors["ERRORS ".Length..]}");
        // Where no processor time can be read the figure is null, not zero.
        return new LoadResult(long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
            double.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture), double.Parse(f[5], CultureInfo.InvariantCulture))
        {
            LoadGeneratorCpuSeconds = cpu is null ? null : cpuSeconds,
        };
    }

    private static string Script(string path, string endpoint, IReadOnlyList<BenchAccount> accounts)
    {
        var lua = new StringBuilder("local accounts = {\n");
        foreach (var a in accounts)
        {
            // A missing access token becomes an empty string, which the login branch tests before
            // adding its header.
            lua.Append(CultureInfo.InvariantCulture, $"  {{ \"{a.Fbid}\", \"{a.Token}\", \"{a.AccessToken ?? ""}\" }},\n");
        }

        // With two dollar signs only double braces are filled in by C#, so Lua's single braces
        // stand; the first one closes the accounts table. Lua counts from 1: with 3 accounts, n =
        // 3 picks entry 1 and n = 4 entry 2. wrk reports microseconds, hence the divisions by 1e6
        // and 1000.
        lua.Append(CultureInfo.InvariantCulture, $$"""
            }
            local path, endpoint, n = "{{path}}", "{{endpoint}}", 0
            local seed = 0
            function init(args) n = math.random(0, #accounts - 1); seed = math.random(0, 2147483647) end
            function request()
              n = n + 1
              local a = accounts[(n % #accounts) + 1]
              local form = { ["Content-Type"] = "application/x-www-form-urlencoded" }
              if endpoint == "{{LoadGenerator.GetDate}}" then
                return wrk.format("GET", path)
              elseif endpoint == "{{LoadGenerator.Login}}" then
                if a[3] ~= "" then form["X-Social-Access-Token"] = a[3] end
                return wrk.format("POST", path, form, "loginfbid=" .. a[1])
              elseif endpoint == "{{LoadGenerator.AdvertReward}}" then
                form["Authorization"] = "Bearer " .. a[2]
                return wrk.format("POST", path, form, "userid=" .. a[1] .. "&grantid=g" .. seed .. "x" .. n)
              else
                form["Authorization"] = "Bearer " .. a[2]
                return wrk.format("POST", path, form, "fbid=" .. a[1] .. "&gold=" .. (1000 + n) .. "&rupee=12.5")
              end
            end
            function done(summary, latency, requests)
              local e = summary.errors
              io.write(string.format("RESULT %d %d %f %f %f\n", summary.requests, e.connect + e.read + e.write + e.status + e.timeout,
                summary.duration / 1e6, latency:percentile(50) / 1000, latency:percentile(99) / 1000))
              io.write(string.format("ERRORS connect %d, read %d, write %d, answers of 400 or more %d, timeouts (2 s) %d\n",
                e.connect, e.read, e.write, e.status, e.timeout))
            end
            """);
        return lua.ToString();
    }

    /// <summary>
    /// The first PATH directory holding a file named exactly "wrk" wins; an unset PATH gives null.
    /// </summary>
    private static string? FindWrk() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "wrk")).FirstOrDefault(File.Exists);
}
