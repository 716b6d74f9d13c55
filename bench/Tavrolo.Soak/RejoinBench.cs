using System.Diagnostics;
using Tavrolo.Platform;

namespace Tavrolo.Soak;

/// <summary>
/// How long a member who comes back takes from his new connection to a board he plays on: a four-player soak game is
/// played to <see cref="Moves"/> moves, one seat's connection drops, and a new client of the same data (its
/// remembered match, key and dice seed) connects, asks for the seat and builds its board from the server's state.
/// Wall-clock times over loopback, on a machine shared with whatever else runs.
/// </summary>
public static class RejoinBench
{
    public const int Moves = 200;

    public static int Run(int rounds, TextWriter output)
    {
        var o = new SoakOptions { LeaverEvery = 0, ChatEvery = 0, IdleEvery = 0, Frame = 0.1f, TimeGiven = 3f };
        var times = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            using var server = new SoakServer(o.TimeGiven);
            var game = new SoakGame(round + 1, 4, o, server.Port, new SoakTally());
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = 1 };
            var games = new List<SoakGame> { game };
            int MovesPlayed() => server.Registry.matches.FirstOrDefault()?.referee?.Log.Choices.Count(c => c.Kind == Tavrolo.Rules.ChoiceKind.Move) ?? 0;
            for (var i = 0; i < 200_000 && MovesPlayed() < Moves && !game.Done; i++) SoakRun.Frame(server, games, o, parallel);
            if (MovesPlayed() < Moves)
            {
                output.WriteLine($"round {round + 1}: the game ended after {MovesPlayed()} moves; not counted");
                continue;
            }
            var dropped = game.Seats[1];
            var kept = dropped.Engine.Services.Get<IPreferenceStore>();
            dropped.Drop();
            for (var i = 0; i < 100 && server.Registry.matches[0].held.Count == 0; i++) SoakRun.Frame(server, games, o, parallel);
            var wall = Stopwatch.StartNew();
            using var back = new SoakSeat(9_000 + round, server.Port, 4, 4);
            var prefs = back.Engine.Services.Get<IPreferenceStore>();
            foreach (var k in new[] { Tavrolo.Game.Net.RejoinMemory.MatchKey, Tavrolo.Game.Net.RejoinMemory.SeatKey, Tavrolo.Game.Net.RejoinMemory.ServerKey,
                         Tavrolo.Game.Net.RejoinMemory.UntilKey, Tavrolo.Game.Net.RejoinMemory.DiceSeedKey })
                prefs.SetString(k, kept.GetString(k));
            var asked = false;
            while (wall.Elapsed < TimeSpan.FromSeconds(20) && back.Lm is not { Rebuilt: true })
            {
                SoakRun.Frame(server, games, o, parallel);
                back.Engine.Step(o.Frame);
                back.Manager.Client?.Flush();
                if (asked || back.Local is not { } me || Tavrolo.Game.Net.RejoinMemory.Of(back.Engine)?.Pending is not { } pending) continue;
                using (back.Engine.Enter()) me.CmdRejoin(pending.MatchId, pending.Key);
                asked = true;
            }
            if (back.Lm is not { Rebuilt: true })
            {
                output.WriteLine($"round {round + 1}: no board rebuilt within 20 s");
                return 1;
            }
            times.Add(wall.Elapsed.TotalMilliseconds);
            output.WriteLine($"round {round + 1}: {MovesPlayed()} moves, back and playing after {wall.Elapsed.TotalMilliseconds:0} ms "
                + $"(log {server.Registry.matches[0].referee!.Log.ToString().Length} characters)");
            foreach (var s in game.Seats) s.Dispose();
        }
        if (times.Count == 0) return 1;
        times.Sort();
        output.WriteLine($"rejoin from a new connection to a rebuilt board: median {times[times.Count / 2]:0} ms, worst {times[^1]:0} ms over {times.Count} rounds");
        return 0;
    }
}
