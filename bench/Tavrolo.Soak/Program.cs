/*
 * Runs the rejoin benchmark or a full soak, as the arguments choose, and turns the outcome into
 * the exit code.
 */
using Tavrolo.Soak;

if (args.Contains("--help"))
{
    Console.WriteLine(SoakOptions.Usage);
    return 0;
}
// Checked before SoakOptions.Parse, which would reject --rejoin as unknown; a missing or
// non-integer count means 5 rounds.
var rejoin = Array.IndexOf(args, "--rejoin");
if (rejoin >= 0) return RejoinBench.Run(rejoin + 1 < args.Length && int.TryParse(args[rejoin + 1], out var n) ? n : 5, Console.Out);
SoakOptions options;
try { options = SoakOptions.Parse(args); }
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}
Console.WriteLine($"soak: {(options.Games > 0 ? $"{options.Games} games" : $"{options.Minutes} minutes")} of {string.Join("/", options.Sizes)} players, {options.Concurrency} at once on {options.Threads} threads ({(options.Servers == 0 ? "a game server for each thread" : $"{options.Servers} game servers")}), time given {options.TimeGiven} s, frame {options.Frame} s");
var tally = SoakRun.Run(options, Console.Out);
Console.WriteLine();
Console.Write(tally.Table());
// A match still registered on a server after play gives 1 too, even when no game failed.
return tally.Divergences == 0 && tally.GamesFailed == 0 && tally.MatchesLeft == 0 ? 0 : 1;
