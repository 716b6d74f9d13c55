/*
 * Plays whole games on the rule core with no network and checks speed, allocation, playing
 * strength and game length against fixed targets. Main reads the options and runs the three parts
 * in turn; each prints its figures and returns whether its target was met, and the exit code is 0
 * only if all three were. The games come from Simulate, which drives GameRules from phase to phase
 * and asks a random or strong player for each move. Games are set up from seeds derived from a
 * counter. For the strong player Simulate also fills lists of move times, using Stopwatch and,
 * where it can be read, ThreadClock.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrolo.Rules;

namespace Tavrolo.Rules.Bench;

/// <summary>
/// Whole four-player games on the rule core alone: (a) four random players on one thread, games a second and bytes
/// allocated; (b) the strong player against three random ones, its win rate and the time it takes a move; (c) the
/// moves a game takes by each rule set, the quick game's against the classic one's.
/// </summary>
public static class Program
{
    /// <summary>
    /// These four targets decide the exit code: a benchmark part returns false when its figure
    /// misses the target.
    /// </summary>
    private const double GamesPerSecondTarget = 20_000;
    private const double WinRateTarget = 0.70;
    private const double MoveMillisecondsTarget = 20;
    private const double QuickMovesRatioTarget = 1.0 / 3;

    public static int Main(string[] args)
    {
        var rounds = 5;
        var roundSeconds = 1.0;
        var strongGames = 10_000;
        var variantGames = 4_000;
        var threads = Math.Min(4, Environment.ProcessorCount);
        // Each option takes the next argument as its value, and ++i steps over it. The bound
        // leaves out the last argument, so an option with no value after it is ignored, as is an
        // unknown one.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--round-seconds": roundSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--strong-games": strongGames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--variant-games": variantGames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        Console.WriteLine($"Rule core benchmark: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        var randomMet = RandomGames(rounds, roundSeconds);
        var strongMet = StrongGames(strongGames, threads);
        var variantsMet = VariantGames(variantGames);
        // All three parts have run and printed by now, so a miss in the first does not hide the
        // figures of the others.
        return randomMet && strongMet && variantsMet ? 0 : 1;
    }

    // ---- (a) random players -------------------------------------------------------------------

    private static bool RandomGames(int rounds, double roundSeconds)
    {
        // Warm-up: the hot path reaches its final code before anything is counted.
        var seed = 1UL;
        // The seed goes on counting from here, so the measured games are not repeats of the
        // warm-up ones. How far it gets depends on the speed of the machine.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) Simulate.RandomGame(4, seed++);

        var rates = new List<double>();
        long games = 0, moves = 0, rolls = 0, bytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            long roundGames = 0;
            // The deadline is checked between batches of 64 games, so a round runs a little over
            // its time. The rate stays right because it is divided by the time measured, not by
            // roundSeconds.
            var end = Stopwatch.GetTimestamp() + (long)(roundSeconds * Stopwatch.Frequency);
            // Counts what this thread alone allocates, which fits because the games run on it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() < end)
            {
                for (var k = 0; k < 64; k++)
                {
                    var (m, n) = Simulate.RandomGame(4, seed++);
                    moves += m;
                    rolls += n;
                }
                roundGames += 64;
            }
            var elapsed = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            // Read before rates.Add, because the list may allocate when it grows and that would be
            // charged to the games.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            games += roundGames;
            rates.Add(roundGames / elapsed);
        }
        rates.Sort();
        // The middle of the sorted rates: entry 2 of 5 rounds, and the upper of the two middle
        // ones when the number is even. It takes at least one round.
        var median = rates[rates.Count / 2];
        Console.WriteLine();
        Console.WriteLine("(a) four random players, one thread");
        Console.WriteLine($"    games a second: median {median:0} of {rounds} rounds (slowest {rates[0]:0}, fastest {rates[^1]:0})");
        Console.WriteLine($"    per game: {moves / (double)games:0.0} moves, {rolls / (double)games:0.0} rolls; {games} games in all");
        Console.WriteLine($"    allocated: {bytes} bytes over {moves} moves ({bytes / (double)Math.Max(1, moves):0.000} bytes a move)");
        // The allocation target is exact: a single byte over all rounds misses it, however fast
        // the games were.
        var met = median >= GamesPerSecondTarget && bytes == 0;
        Console.WriteLine($"    target >= {GamesPerSecondTarget:0} games/s on one core and no allocation per move: {(met ? "met" : "not met")}");
        return met;
    }

    /// <summary>
    /// Joins the threads' separate lists into one ascending array, the order that At and the
    /// readings of the maximum depend on.
    /// </summary>
    private static long[] Sorted(IEnumerable<List<long>> lists)
    {
        var all = lists.SelectMany(x => x).ToArray();
        Array.Sort(all);
        return all;
    }

    /// <summary>
    /// The entry at the quantile's share of the length, held to the last index: of 1000 values, 0.5
    /// gives entry 500 and 0.999 entry 999, counted from 0. The array must not be empty, which
    /// StrongGames checks for the processor times.
    /// </summary>
    private static long At(long[] sorted, double quantile) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * quantile))];

    private static string LoadAverage()
    {
        try
        {
            // Only the first figure, the average over one minute, is used.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    // ---- (c) the rule sets ----------------------------------------------------------------------

    private static bool VariantGames(int games)
    {
        Console.WriteLine();
        Console.WriteLine($"(c) moves a four-player game takes by each rule set, {games} games of four random players each (same seeds)");
        var perGame = new Dictionary<Variant, double>();
        var strong = new StrongPlayer();
        // Classic and Quick must both stay in this list, because the ratio after the loop reads
        // their entries.
        foreach (var v in new[] { Variant.Classic, Variant.Teams, Variant.Quick, Variant.Master })
        {
            long moves = 0, rolls = 0;
            var sw = Stopwatch.StartNew();
            for (var g = 0; g < games; g++)
            {
                // The seed depends on g alone, so game g starts from the same seed under each rule
                // set and the averages can be compared.
                var (m, n) = Simulate.RandomGame(4, 0xBADC0DEUL + (ulong)g, v);
                moves += m;
                rolls += n;
            }
            // Stopped before the strong player's games, so games/s covers the random ones only.
            sw.Stop();
            perGame[v] = moves / (double)games;
            // The strong player in every seat in turn against three random ones (in two against two: its side wins).
            var wins = 0;
            // At most 1000 of these games, however many random ones were asked for.
            var strongGames = Math.Min(games, 1000);
            for (var g = 0; g < strongGames; g++)
            {
                var seat = g % 4 + 1;
                var first = Simulate.StrongGame(strong, seat, 0xFACEUL + (ulong)g, variant: v);
                // In Teams a first place for the partner counts as a win too, which is why the
                // printed chance is 50% there and 25% elsewhere.
                if (first == seat || (v == Variant.Teams && first == Board.Partner(seat))) wins++;
            }
            var share = v == Variant.Teams ? "50%" : "25%";
            Console.WriteLine($"    {v.Name(),-8} {perGame[v],6:0.0} moves, {rolls / (double)games,6:0.0} rolls a game; " +
                $"{games / sw.Elapsed.TotalSeconds,7:0} games/s; strong player wins {wins / (double)strongGames:P1} of {strongGames} (chance {share})");
        }
        // Mean moves of a quick game over those of a classic one: 100 against 300 would give
        // 0.333. This ratio from random players is the one that is judged.
        var ratio = perGame[Variant.Quick] / perGame[Variant.Classic];
        // Players who think waste fewer moves: the same figure with four strong players.
        var strongGamesEach = Math.Min(games, 500);
        // Printed for comparison only; these figures have no part in the result.
        var strongMoves = new Dictionary<Variant, double>();
        foreach (var v in new[] { Variant.Classic, Variant.Quick })
        {
            long m = 0;
            for (var g = 0; g < strongGamesEach; g++) m += Simulate.StrongOnlyGame(strong, 0xD1CEUL + (ulong)g, v);
            strongMoves[v] = m / (double)strongGamesEach;
        }
        Console.WriteLine($"    four strong players, {strongGamesEach} games: classic {strongMoves[Variant.Classic]:0.0} moves, quick " +
            $"{strongMoves[Variant.Quick]:0.0} moves a game ({strongMoves[Variant.Quick] / strongMoves[Variant.Classic]:0.000} of the moves)");
        var met = ratio <= QuickMovesRatioTarget;
        Console.WriteLine($"    quick against classic: {ratio:0.000} of the moves; target <= {QuickMovesRatioTarget:0.000}: {(met ? "met" : "not met")}");
        return met;
    }

    // ---- (b) the strong player ----------------------------------------------------------------

    private static bool StrongGames(int games, int threads)
    {
        // One player object serves all the threads at once, so its Choose has to stay free of
        // state that belongs to a single game.
        var strong = new StrongPlayer();
        var wins = 0;
        // Each thread writes to a list in its own slot, so timing a move needs no lock.
        var perThread = new List<long>[threads];
        var cpuPerThread = new List<long>[threads];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            // Reserves room for 110 moves a game: 275,000 entries for 10,000 games on 4 threads.
            // Growing the list would distort the figures, since StrongGameMoves adds the wall time
            // before it takes its second processor reading.
            var times = perThread[t] = new List<long>(games / threads * 110);
            var cpu = cpuPerThread[t] = new List<long>(games / threads * 110);
            // Thread t plays games t, t + threads, t + 2 * threads and so on: with 4 threads,
            // thread 1 plays 1, 5, 9. Each game is played once, and its seed and seat depend on g,
            // not on the number of threads.
            for (var g = t; g < games; g += threads)
            {
                // The strong player takes every seat in turn, so the first roll is no one's advantage.
                var seat = g % 4 + 1;
                // StrongGame returns the winner's turn number, so equality means that the strong
                // player won. The counter is shared by the threads and needs the interlocked add.
                if (Simulate.StrongGame(strong, seat, 0xC0FFEEUL + (ulong)g, times, cpu) == seat) Interlocked.Increment(ref wins);
            }
        });
        sw.Stop();
        var wall = Sorted(perThread);
        var cpuTimes = Sorted(cpuPerThread);
        // The two clocks use different units: Stopwatch ticks here, nanoseconds for the processor
        // time.
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        double CpuMs(long ns) => ns / 1e6;
        var rate = wins / (double)games;
        Console.WriteLine();
        Console.WriteLine($"(b) the strong player against three random players, {games} games on {threads} threads ({sw.Elapsed.TotalSeconds:0.0} s)");
        Console.WriteLine($"    wins {wins} of {games}: {rate:P1} (a random player wins 25%)");
        Console.WriteLine($"    time a move ({wall.Length} moves), wall clock: p50 {Ms(At(wall, 0.5)):0.0000} ms, p99 {Ms(At(wall, 0.99)):0.0000} ms, " +
            $"p99.9 {Ms(At(wall, 0.999)):0.0000} ms, max {Ms(wall[^1]):0.000} ms");
        // With no processor times there is no last entry to read; NaN fills the place, and the
        // verdict below then goes by the wall clock.
        var cpuMax = cpuTimes.Length > 0 ? CpuMs(cpuTimes[^1]) : double.NaN;
        Console.WriteLine(cpuTimes.Length > 0
            ? $"    time a move, the thread's own processor time: p50 {CpuMs(At(cpuTimes, 0.5)):0.0000} ms, p99 {CpuMs(At(cpuTimes, 0.99)):0.0000} ms, max {cpuMax:0.000} ms"
            : "    (the thread's processor time cannot be read here)");
        Console.WriteLine("    (the wall clock counts the time the system gave the core to other work in the middle of a move; the processor time does not)");
        // The move's own cost is what the budget is about: judged on processor time where it can be read.
        var moveTime = cpuTimes.Length > 0 ? cpuMax : Ms(wall[^1]);
        // Both conditions must hold, and the time is the slowest single move of the run, so one
        // slow move is enough to miss the target.
        var met = rate >= WinRateTarget && moveTime <= MoveMillisecondsTarget;
        Console.WriteLine($"    target >= {WinRateTarget:P0} wins at <= {MoveMillisecondsTarget:0} ms a move (processor time, max): {(met ? "met" : "not met")}");
        return met;
    }
}

/// <summary>
/// Reads the processor time of the calling thread from the C library. Check Available before
/// calling Nanoseconds, as StrongGameMoves does.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>
    /// The native call writes straight into this struct, so the order and size of the two fields
    /// must match what it fills in.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the thread's processor time can be read (Linux).</summary>
    public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>
    /// Makes one trial call, where 0 means success. A missing library or function becomes false
    /// here; an exception would escape the static initializer and make the whole class unusable.
    /// </summary>
    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>This thread's processor time in nanoseconds.</summary>
    public static long Nanoseconds()
    {
        ClockGetTime(ThreadCpuTime, out var t);
        // Joins both parts into one number: 2 s and 5 ns give 2,000,000,005. Only the difference
        // between two readings on the same thread is meaningful.
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}

public static class Simulate
{
    /// <summary>A whole game of random players; its moves and rolls.</summary>
    public static (int Moves, int Rolls) RandomGame(int players, ulong seed, Variant variant = Variant.Classic)
    {
        var s = GameRules.NewGame(players, seed, variant);
        // Four locals instead of an array, which would be a heap object in each game while
        // RandomGames accepts no allocated byte. Seed 1 gives the players 5 to 8 and seed 2 gives
        // 9 to 12, so neighbouring games share no player seed.
        var b1 = new RandomPlayer(seed * 4 + 1);
        var b2 = new RandomPlayer(seed * 4 + 2);
        var b3 = new RandomPlayer(seed * 4 + 3);
        var b4 = new RandomPlayer(seed * 4 + 4);
        var none = new NoEvents();
        int moves = 0, rolls = 0;
        while (true)
        {
            // One step of the game per pass, chosen by its phase. A phase not named here ends the
            // loop and returns the counts.
            switch (s.Phase)
            {
                case Phase.AwaitRoll:
                    GameRules.Roll(ref s, ref none);
                    rolls++;
                    break;
                case Phase.AwaitMove:
                    var token = s.Turn switch
                    {
                        1 => b1.Choose(in s),
                        2 => b2.Choose(in s),
                        3 => b3.Choose(in s),
                        _ => b4.Choose(in s),
                    };
                    GameRules.Move(ref s, token, ref none);
                    moves++;
                    break;
                case Phase.Settled:
                    // Moves the game on from the settled phase; it counts as neither a roll nor a
                    // move.
                    GameRules.Continue(ref s, ref none);
                    break;
                default:
                    return (moves, rolls);
            }
        }
    }

    /// <summary>A whole game of the strong player in <paramref name="seat"/> against random players; the winner's turn
    /// number. Each of the strong player's choices is timed into <paramref name="times"/>.</summary>
    public static int StrongGame(StrongPlayer strong, int seat, ulong seed, List<long>? times = null, List<long>? cpu = null,
        Variant variant = Variant.Classic) => StrongGameMoves(strong, seat, seed, times, cpu, variant).Winner;

    /// <summary>A whole game of four strong players; its moves.</summary>
    public static int StrongOnlyGame(StrongPlayer strong, ulong seed, Variant variant) =>
        StrongGameMoves(strong, seat: 0, seed, null, null, variant).Moves;

    /// <summary>The game of <see cref="StrongGame"/> (seat 0: the strong player in every seat); the winner and the moves.</summary>
    private static (int Winner, int Moves) StrongGameMoves(StrongPlayer strong, int seat, ulong seed, List<long>? times,
        List<long>? cpu, Variant variant)
    {
        var s = GameRules.NewGame(4, seed, variant);
        var moves = 0;
        var bots = new RandomPlayer[4];
        // The same seeds as in RandomGame, seed * 4 + 1 to seed * 4 + 4. A bot is made for each
        // seat, also for those the strong player takes, so the others' seeds do not depend on
        // where it sits.
        for (var k = 0; k < 4; k++) bots[k] = new RandomPlayer(seed * 4 + (ulong)k + 1);
        var none = new NoEvents();
        while (s.Phase != Phase.Over)
        {
            switch (s.Phase)
            {
                case Phase.AwaitRoll:
                    GameRules.Roll(ref s, ref none);
                    break;
                case Phase.AwaitMove:
                    int token;
                    // Seat 0 matches no turn number and stands for the strong player in all seats;
                    // these moves are not timed.
                    if (seat == 0) token = strong.Choose(in s);
                    else if (s.Turn == seat)
                    {
                        // Without a list or a readable clock nothing is added, and an empty list
                        // is how StrongGames knows to fall back on the wall clock.
                        var clock = cpu is not null && ThreadClock.Available;
                        var cpuStart = clock ? ThreadClock.Nanoseconds() : 0;
                        // The wall clock is read inside the two processor readings, so it spans
                        // the choice alone, while the processor time also includes these readings
                        // and the adding to the list.
                        var start = Stopwatch.GetTimestamp();
                        token = strong.Choose(in s);
                        times?.Add(Stopwatch.GetTimestamp() - start);
                        if (clock) cpu!.Add(ThreadClock.Nanoseconds() - cpuStart);
                    }
                    else token = bots[s.Turn - 1].Choose(in s);
                    GameRules.Move(ref s, token, ref none);
                    // Counts the moves of all four seats, not just the strong player's.
                    moves++;
                    break;
                // Over ends the loop, so any phase other than the two above is passed on to
                // Continue.
                default:
                    GameRules.Continue(ref s, ref none);
                    break;
            }
        }
        // Place 1 belongs to the winner. This is read after the loop, when the game has reached
        // Over.
        return (s.TurnAtPlace(1), moves);
    }
}
