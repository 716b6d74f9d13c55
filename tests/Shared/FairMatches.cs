using Tavrolo.Rules;

namespace Tavrolo.Tests.Shared;

/// <summary>Whole matches played as the game server plays them (its fair dice, random moves), written out as
/// replays, for the tests of every part that reads one.</summary>
internal static class FairMatches
{
    /// <summary>A match of <paramref name="players"/>; in a game of four, <paramref name="leaver"/> (a turn number)
    /// leaves after roll <paramref name="leaveAtRoll"/>. The replay text and the final state.</summary>
    public static (string Text, GameState Final) Play(int players, int seed, IReadOnlyList<string> names, string matchId = "K7Q2M",
        int leaveAtRoll = 0, int leaver = 0, Variant variant = Variant.Classic)
    {
        var serverSeed = Enumerable.Range(0, 32).Select(i => (byte)(i * 5 + seed)).ToArray();
        var members = FairDice.Join(Enumerable.Range(1, players).Select(m => Enumerable.Repeat((byte)(m + seed), 32).ToArray()).ToList());
        var session = new GameSession(players, 0, variant);
        var player = new RandomPlayer((ulong)seed);
        var rolls = new List<FairRoll>();
        var next = 0;
        while (!session.State.GameOver)
        {
            var s = session.State;
            var mask = FairDice.StackMask(in s);
            var first = next;
            var draws = FairDice.ReRoll(mask, k => FairDice.Draw(serverSeed, members, first + k));
            next += draws.Length;
            rolls.Add(new FairRoll(first, draws, mask));
            if (session.AcceptValue(draws[^1] - '0') != Refusal.None) throw new InvalidOperationException("a roll was refused");
            if (session.State.Phase == Phase.AwaitMove) session.Move(player.Choose(session.State));
            if (leaver > 0 && rolls.Count == leaveAtRoll) session.Leave(leaver);
            if (session.State.Phase == Phase.Settled) session.Continue();
        }
        var dice = FairDice.Format(FairDice.Commit(serverSeed), serverSeed, members, rolls);
        return (ReplayFile.Write(matchId, new DateTimeOffset(2027, 1, 4, 5, 0, 0, TimeSpan.Zero), names, session.Log, dice), session.State);
    }

    /// <summary>A match read back as a checked replay.</summary>
    public static Replay Replay(int players, int seed, IReadOnlyList<string> names, int leaveAtRoll = 0, int leaver = 0,
        Variant variant = Variant.Classic) =>
        ReplayFile.Read(Play(players, seed, names, leaveAtRoll: leaveAtRoll, leaver: leaver, variant: variant).Text, out var error)
        ?? throw new InvalidOperationException(error);

    /// <summary><paramref name="text"/> with the value of the game's roll number <paramref name="roll"/> (1-based) changed.</summary>
    public static string WithGameRollChanged(string text, int roll)
    {
        var lines = text.Split('\n');
        for (var l = 0; l < lines.Length; l++)
        {
            if (!lines[l].StartsWith(GameLog.Magic, StringComparison.Ordinal)) continue;
            var words = lines[l].Split(' ');
            var seen = 0;
            for (var i = 0; i < words.Length; i++)
            {
                if (words[i].Length != 2 || words[i][0] != 'A' || ++seen != roll) continue;
                words[i] = "A" + (char)('0' + (words[i][1] - '0') % 6 + 1);
                lines[l] = string.Join(' ', words);
                return string.Join('\n', lines);
            }
        }
        throw new InvalidOperationException($"no roll {roll}");
    }
}
