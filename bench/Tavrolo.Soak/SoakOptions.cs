namespace Tavrolo.Soak;

/// <summary>What a soak plays: how many games (or for how long), of which sizes, how many at once, and the share of
/// games with a player who leaves, chat and idle seats.</summary>
public sealed record SoakOptions
{
    /// <summary>Games to finish; 0 means play until <see cref="Minutes"/> have passed.</summary>
    public int Games { get; init; } = 100;

    /// <summary>Wall-clock minutes to play when <see cref="Games"/> is 0 (and an upper bound otherwise).</summary>
    public double Minutes { get; init; } = 15;

    /// <summary>Player counts to cycle through, e.g. [2, 3, 4] or [4].</summary>
    public int[] Sizes { get; init; } = [2, 3, 4];

    /// <summary>Games in play at once.</summary>
    public int Concurrency { get; init; } = 64;

    /// <summary>Threads stepping the engines, the servers' and the seats'.</summary>
    public int Threads { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Game servers the games are shared out among, each with its own thread (0: one for each thread;
    /// 1: a single server, whose world steps its seats on every thread).</summary>
    public int Servers { get; init; }

    /// <summary>The server's turn length before a forced turn, seconds of game time.</summary>
    public float TimeGiven { get; init; } = 6f;

    /// <summary>One game in this many has a player who leaves mid-game (0: none).</summary>
    public int LeaverEvery { get; init; } = 5;

    /// <summary>One game in this many sends chat and emoji between turns (0: none).</summary>
    public int ChatEvery { get; init; } = 3;

    /// <summary>One game in this many has an idle seat that plays none of its own turns: the server plays them when
    /// their time is up, and removes it as idle after a few in a row.</summary>
    public int IdleEvery { get; init; } = 4;

    /// <summary>Game seconds per frame on every engine (a headless board need not animate in real time). The rules
    /// do not depend on it: every wait ends on the first frame past it, and a walking token still stops on every
    /// square, one square a frame at most; half a second makes each wait of a turn a single frame.</summary>
    public float Frame { get; init; } = 0.5f;

    public int Seed { get; init; } = 1;

    /// <summary>The pause after every move (an animation pause), game seconds, the same on every seat.</summary>
    public float Pause { get; init; } = 0.15f;

    /// <summary>Let the network lag: one frame in this many ends without waiting for the messages in flight
    /// (0: every frame waits, so no message is ever later than the frame it was sent in).</summary>
    public int LagEvery { get; init; }

    /// <summary>Milliseconds with no message moving after which a frame stops waiting for the network (messages
    /// to a connection that has just closed never arrive).</summary>
    public int QuietMs { get; init; } = 50;

    /// <summary>One seat of every game is deaf for this many frames, then hears for as many, while the game is
    /// played (0: none): its clock runs on and nothing reaches it, so the other boards pass the turn and roll before
    /// it has heard; what piled up arrives all at once.</summary>
    public int DeafFrames { get; init; }

    public static SoakOptions Parse(string[] args)
    {
        var o = new SoakOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--games" => o with { Games = int.Parse(Next()) },
                "--minutes" => o with { Minutes = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                "--players" => o with { Sizes = Next().Split(',').Select(int.Parse).ToArray() },
                "--concurrency" => o with { Concurrency = int.Parse(Next()) },
                "--threads" => o with { Threads = int.Parse(Next()) },
                "--servers" => o with { Servers = int.Parse(Next()) },
                "--time-given" => o with { TimeGiven = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                "--leaver-every" => o with { LeaverEvery = int.Parse(Next()) },
                "--chat-every" => o with { ChatEvery = int.Parse(Next()) },
                "--idle-every" => o with { IdleEvery = int.Parse(Next()) },
                "--frame" => o with { Frame = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                "--seed" => o with { Seed = int.Parse(Next()) },
                "--pause" => o with { Pause = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                "--lag-every" => o with { LagEvery = int.Parse(Next()) },
                "--quiet-ms" => o with { QuietMs = int.Parse(Next()) },
                "--deaf-frames" => o with { DeafFrames = int.Parse(Next()) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        if (o.Sizes.Any(s => s is < 2 or > 4)) throw new ArgumentException("--players takes sizes 2 to 4");
        return o;
    }

    public const string Usage = """
        Tavrolo soak: many online games at once over real game servers on loopback, every seat playing its own turns
        at once, the server playing those whose time runs out (a deaf seat's, an idle seat's).
        The soak of ten thousand four-player games with a deaf seat in each (under 15 minutes on an 8-core machine):
          dotnet run -c Release --project bench/Tavrolo.Soak -- --games 10000 --players 4 --threads 8 --deaf-frames 4
          --games N          games to finish (default 100; 0 = until --minutes)
          --minutes M        wall-clock limit in minutes (default 15)
          --players 2,3,4    game sizes to cycle through (default 2,3,4)
          --concurrency C    games in play at once (default 64)
          --threads T        threads stepping the engines (default cores - 1)
          --servers S        game servers sharing out the games, a thread each (default 0: one for each thread;
                             1: a single server, its seats stepped on all threads)
          --time-given S     server turn length before a forced turn, game seconds (default 6)
          --leaver-every K   one game in K has a player leaving mid-game (default 5, 0 = none)
          --chat-every K     one game in K sends chat and emoji (default 3, 0 = none)
          --idle-every K     one game in K has an idle seat, played and then removed by the server (default 4, 0 = none)
          --frame S          game seconds per frame (default 0.5)
          --seed N           seed of the first game (default 1)
          --pause S          the pause after every move, game seconds (default 0.15)
          --lag-every K      one frame in K does not wait for the network (default 0: none)
          --quiet-ms M       a frame stops waiting after M ms with no message moving (default 50)
          --deaf-frames K    one seat of every game hears nothing for K frames, then hears for K (default 0: none)
        """;
}
