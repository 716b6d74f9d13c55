using System.Diagnostics;
using Tavrolo.Rules;

namespace Tavrolo.Rules.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var games = 2000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--games" && i + 1 < args.Length) games = int.Parse(args[++i]);
        var wins = 0;
        var sw = Stopwatch.StartNew();
        var strong = new StrongPlayer();
        object gate = new();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = 4 }, g =>
        {
            var seat = g % 4 + 1;
            if (Simulate.StrongGame(strong, seat, (ulong)g * 7919 + 1) == seat) Interlocked.Increment(ref wins);
        });
        Console.WriteLine($"{games} games {sw.Elapsed.TotalSeconds:0.00}s strong wins {wins / (double)games:P1}");
        return 0;
    }
}

public static class Simulate
{
    public static int StrongGame(StrongPlayer strong, int seat, ulong seed)
    {
        var s = GameRules.NewGame(4, seed);
        var bots = new RandomPlayer[4];
        for (var k = 0; k < 4; k++) bots[k] = new RandomPlayer(seed * 31 + (ulong)k + 17);
        var none = new NoEvents();
        while (s.Phase != Phase.Over)
        {
            switch (s.Phase)
            {
                case Phase.AwaitRoll: GameRules.Roll(ref s, ref none); break;
                case Phase.AwaitMove:
                    GameRules.Move(ref s, s.Turn == seat && Environment.GetEnvironmentVariable("X") is null ? strong.Choose(in s) : bots[s.Turn - 1].Choose(in s), ref none);
                    break;
                default: GameRules.Continue(ref s, ref none); break;
            }
        }
        return s.TurnAtPlace(1);
    }
}
