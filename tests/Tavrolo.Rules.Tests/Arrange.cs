namespace Tavrolo.Rules.Tests;

/// <summary>A token put somewhere for a test: box, token number, where, and the index there.</summary>
public readonly record struct Put(int Box, int Token, Place Place, int Index = 0, bool? Crossed = null);

/// <summary>Builds positions the rules could reach, for tests that start in the middle of a game.</summary>
internal static class Arrange
{
    /// <summary>Players, whose turn it is, the tokens away from spawn (in the order they arrived), and the turn numbers
    /// already out. The position waits for the roll.</summary>
    public static GameState Position(int players, int turn, IEnumerable<Put> tokens, params int[] skipped)
    {
        var s = GameRules.NewGame(players, seed: 7);
        foreach (var t in skipped) s.skipped[s.skippedCount++] = (byte)t;
        foreach (var p in tokens)
        {
            var i = Board.Slot(p.Box, p.Token);
            s.Vacate(i);
            s.place[i] = (byte)p.Place;
            s.index[i] = (byte)(p.Place is Place.Track or Place.Home ? p.Index : 0);
            s.crossed[i] = (p.Crossed ?? DefaultCrossed(p)) ? (byte)1 : (byte)0;
            s.stepsLeft[i] = p.Place == Place.Home ? (byte)(Board.FinishIndex - p.Index) : (byte)0;
            s.arrival[i] = ++s.arrivalClock;
            s.Occupy(i);
        }
        s.turn = (byte)turn;
        s.box = (byte)Board.BoxOfTurn(players, turn);
        s.nextTurn = (byte)turn;
        return s;
    }

    /// <summary>The wrap mark a token on that square carries on its one lap: box 1 from its entry on, the others
    /// once past 51 (any square up to their entry); always in the home column and on the finish.</summary>
    private static bool DefaultCrossed(Put p) => p.Place switch
    {
        Place.Track => p.Box == 1 ? p.Index == Board.LastTrackIndex : p.Index <= Board.HomeEntry(p.Box),
        Place.Home or Place.Finished => true,
        _ => false,
    };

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
