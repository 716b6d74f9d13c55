namespace Tavrolo.Rules.Tests;

/// <summary>A token put somewhere for a test: box, token number, where, and the index there.</summary>
public readonly record struct Put(int Box, int Token, Place Place, int Index = 0, bool? Crossed = null);

/// <summary>Builds positions the rules could reach, for tests that start in the middle of a game.</summary>
internal static class Arrange
{
    /// <summary>Players, whose turn it is, the tokens away from spawn (in the order they arrived), and the turn numbers
    /// already out. The position waits for the roll.</summary>
    public static GameState Position(int players, int turn, IEnumerable<Put> tokens, params int[] skipped) =>
        Position(Variant.Classic, players, turn, tokens, skipped);

    /// <summary>The same, for a game by the rules of <paramref name="variant"/> (its own start left as it is where no
    /// token is put).</summary>
    public static GameState Position(Variant variant, int players, int turn, IEnumerable<Put> tokens, params int[] skipped)
    {
        var s = GameRules.NewGame(players, seed: 7, variant);
        foreach (var t in skipped) GameSetup.Skip(ref s, t);
        foreach (var p in tokens) GameSetup.PutToken(ref s, p.Box, p.Token, p.Place, p.Index, p.Crossed);
        GameSetup.SetTurn(ref s, turn, turn);
        return s;
    }

    public static Put T(int box, int token, int index, bool? crossed = null) => new(box, token, Place.Track, index, crossed);
    public static Put H(int box, int token, int index) => new(box, token, Place.Home, index);
    public static Put F(int box, int token) => new(box, token, Place.Finished);

    public static EventList Accept(ref GameState s, int value)
    {
        var list = new EventList();
        Assert.Equal(Refusal.None, GameRules.AcceptValue(ref s, value, ref list));
        return list;
    }

    public static EventList Move(ref GameState s, int token)
    {
        var list = new EventList();
        Assert.Equal(Refusal.None, GameRules.Move(ref s, token, ref list));
        return list;
    }

    public static EventList Continue(ref GameState s)
    {
        var list = new EventList();
        Assert.Equal(Refusal.None, GameRules.Continue(ref s, ref list));
        return list;
    }

    public static int[] Legal(in GameState s)
    {
        Span<byte> t = stackalloc byte[4];
        var n = GameRules.LegalMoves(in s, t);
        return t[..n].ToArray().Select(b => (int)b).ToArray();
    }

    /// <summary>A token's place as text: S (spawn), T10 / R9 (track, rest point), T51+ (past its wrap), H3, F.</summary>
    public static string At(in GameState s, int box, int token) => s.Token(box, token).ToString();

    public static string Kinds(EventList e) => string.Join(",", e.Events.Select(x => x.Kind));
}
