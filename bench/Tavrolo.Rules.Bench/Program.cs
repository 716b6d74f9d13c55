using System.Diagnostics;
using Tavrolo.Rules;

namespace Tavrolo.Rules.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var games = 200_000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--games" && i + 1 < args.Length) games = int.Parse(args[++i]);
        long moves = 0, rolls = 0;
        var sw = Stopwatch.StartNew();
        for (var g = 0; g < games; g++)
        {
            var (m, r) = Simulate.RandomGame(4, (ulong)g * 7919 + 1);
            moves += m;
            rolls += r;
        }
        sw.Stop();
        Console.WriteLine($"{games} games {sw.Elapsed.TotalSeconds:0.000}s {games / sw.Elapsed.TotalSeconds:0} games/s, {moves / (double)games:0.0} moves {rolls / (double)games:0.0} rolls per game");
        return 0;
    }
}

public static class Simulate
{
    public static (int Moves, int Rolls) RandomGame(int players, ulong seed)
    {
        var s = GameRules.NewGame(players, seed);
        Span<RandomPlayer> bots = stackalloc RandomPlayer[4];
        for (var k = 0; k < 4; k++) bots[k] = new RandomPlayer(seed * 31 + (ulong)k + 17);
        var none = new NoEvents();
        int moves = 0, rolls = 0;
        while (s.Phase != Phase.Over)
        {
            switch (s.Phase)
            {
                case Phase.AwaitRoll:
                    GameRules.Roll(ref s, ref none);
                    rolls++;
                    break;
                case Phase.AwaitMove:
                    GameRules.Move(ref s, bots[s.Turn - 1].Choose(in s), ref none);
                    moves++;
                    break;
                case Phase.Settled:
                    GameRules.Continue(ref s, ref none);
                    break;
            }
            if (rolls > 100_000) throw new InvalidOperationException("a game that does not end: " + s);
        }
        return (moves, rolls);
    }
}
