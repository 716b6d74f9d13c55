/*
 * Sets out positions as tables and follows one die value through them: Position places the tokens,
 * Accept enters the value, Move plays the chosen token and Continue ends the pause. Each step is
 * compared with the row: the tokens that may move, the squares walked, the events, the squares
 * afterwards and who rolls next. The remaining tests cover values that move nothing, refused
 * calls, the order of arrival on a rest point and a run of sixes.
 */
using static Tavrolo.Rules.Tests.Arrange;

namespace Tavrolo.Rules.Tests;

/// <summary>Positions and die values with the tokens that may move, where the chosen one goes, and what it caused.</summary>
public sealed class MoveTableTests
{
    /// <summary>
    /// Tokens lists only those outside spawn, in order of arrival, which decides who is captured
    /// first. In the texts S is spawn, T the track, R a rest point, H the home column and F the
    /// finish, and a trailing + is the wrap mark. After needs to name only the tokens worth
    /// checking.
    /// </summary>
    public sealed record Case(string Name, int Players, int Turn, Put[] Tokens, int Value, int[] Legal, int Token,
        string Path, string Events, bool AnotherTurn, params (int Box, int Token, string At)[] After)
    {
        /// <summary>
        /// The test runner shows a row by this text, so a failure names the situation.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A path begins with the square left, so a five from T49 lists six squares: T49 T50 T51 T0 T1
    /// T2. Leaving spawn takes a six but is a single step onto the start. The column runs from H0
    /// to the finish at H5, so a six from T51 lands exactly on it. In these rows another roll
    /// follows a six, a capture or a finish, except when the box's last token gets home.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("a six takes a token out of spawn onto its start, a rest point, and gives another roll", 4, 1, [], 6,
            [1, 2, 3, 4], 2, "spawn T1", "Walked,StoppedOnRestPoint", true, (1, 2, "R1"), (1, 1, "S")),
        new("box2 wraps from 51 to 0 and gets its wrap mark", 4, 2, [T(2, 1, 49)], 5, [1], 1,
            "T49 T50 T51 T0 T1 T2", "Walked", false, (2, 1, "T2+")),
        new("box1 stops on its home entry and gets its wrap mark there", 4, 1, [T(1, 1, 48)], 3, [1], 1,
            "T48 T49 T50 T51", "Walked", false, (1, 1, "T51+")),
        new("from its home entry box1 turns into the column", 4, 1, [T(1, 1, 51)], 4, [1], 1,
            "T51 H0 H1 H2 H3", "Walked,EnteredHome", false, (1, 1, "H3")),
        new("box3 past its wrap runs over its entry into the column", 4, 3, [T(3, 1, 23)], 6, [1, 2, 3, 4], 1,
            "T23 T24 T25 H0 H1 H2 H3", "Walked,EnteredHome", true, (3, 1, "H3")),
        new("a six from the home entry ends exactly on the finish; a finish that is not the last rolls again", 4, 1,
            [T(1, 1, 51)], 6, [1, 2, 3, 4], 1, "T51 H0 H1 H2 H3 H4 H5", "Walked,EnteredHome,Finished", true, (1, 1, "F")),
        new("in the column a token moves by the exact steps left to the finish", 4, 1, [H(1, 1, 3)], 2, [1], 1,
            "H3 H4 H5", "Walked,Finished", true, (1, 1, "F")),
        new("in the column a token moves short of the finish", 4, 1, [H(1, 1, 3)], 1, [1], 1, "H3 H4", "Walked", false,
            (1, 1, "H4")),
        new("in the column a six moves nothing there, a track token uses it", 4, 1, [H(1, 1, 1), T(1, 2, 20)], 6, [2, 3, 4], 2,
            "T20 T21 T22 T23 T24 T25 T26", "Walked", true, (1, 2, "T26"), (1, 1, "H1")),
        new("ending on a plain square held by an opponent captures it and rolls again", 4, 1,
            [T(1, 1, 10), T(2, 1, 13)], 3, [1], 1, "T10 T11 T12 T13", "Walked,Captured", true, (1, 1, "T13"), (2, 1, "S")),
        new("of several opponents on the square only the first to arrive is captured", 4, 1,
            [T(1, 1, 10), T(3, 1, 13), T(2, 1, 13)], 3, [1], 1, "T10 T11 T12 T13", "Walked,Captured", true,
            (1, 1, "T13"), (3, 1, "S"), (2, 1, "T13")),
        new("passing over an opponent captures nothing", 4, 1, [T(1, 1, 10), T(2, 1, 12)], 3, [1], 1,
            "T10 T11 T12 T13", "Walked", false, (2, 1, "T12+")),
        new("an opponent's token on a rest point is safe; both stand there", 4, 1, [T(1, 1, 5), T(2, 1, 9)], 4, [1], 1,
            "T5 T6 T7 T8 T9", "Walked,StoppedOnRestPoint", false, (1, 1, "R9"), (2, 1, "R9+")),
        new("a token leaving a rest point captures at its destination like any other", 4, 1,
            [T(1, 1, 9), T(2, 1, 11)], 2, [1], 1, "T9 T10 T11", "Walked,Captured", true, (1, 1, "T11"), (2, 1, "S")),
        new("a relayed move names its token: the later of two on a rest point may leave", 4, 1,
            [T(1, 2, 9), T(1, 3, 9), T(1, 1, 20)], 2, [1, 2, 3], 3, "T9 T10 T11", "Walked", false,
            (1, 3, "T11"), (1, 2, "R9")),
        new("an opponent on the start square is safe from a token leaving spawn", 4, 2, [T(1, 1, 14)], 6, [1, 2, 3, 4], 1,
            "spawn T14", "Walked,StoppedOnRestPoint", true, (2, 1, "R14"), (1, 1, "R14")),
        new("the box's last token home: it is placed, no other roll", 4, 1,
            [F(1, 1), F(1, 2), F(1, 3), H(1, 4, 4)], 1, [4], 4, "H4 H5", "Walked,Finished,Placed", false, (1, 4, "F")),
        new("a six that brings the box's last token home gives no other roll", 4, 1,
            [F(1, 1), F(1, 2), F(1, 3), T(1, 4, 51)], 6, [4], 4, "T51 H0 H1 H2 H3 H4 H5", "Walked,EnteredHome,Finished,Placed",
            false, (1, 4, "F")),
        new("in a game of two, turn 2 is box3", 2, 2, [T(3, 1, 30), T(1, 1, 33)], 3, [1], 1, "T30 T31 T32 T33",
            "Walked,Captured", true, (3, 1, "T33"), (1, 1, "S")),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_move_goes_where_the_rules_say(Case c)
    {
        var s = Position(c.Players, c.Turn, c.Tokens);
        Accept(ref s, c.Value);
        // Each row has at least one legal token, so the value must leave the game waiting for a
        // choice.
        Assert.Equal(Phase.AwaitMove, s.Phase);
        Assert.Equal(c.Legal, Legal(in s));
        var events = Move(ref s, c.Token);
        Assert.Equal(c.Events, Kinds(events));
        // Single also makes sure that a move reports exactly one walk, whatever else it causes.
        var walked = events.Events.Single(e => e.Kind == RuleEventKind.Walked);
        Assert.Equal(c.Path, string.Join(' ', walked.Path));
        // The move already decides whether the player rolls again, but the turn itself changes
        // only in Continue.
        Assert.Equal(c.AnotherTurn, s.AnotherTurn);
        Assert.Equal(Phase.Settled, s.Phase);
        foreach (var (box, token, at) in c.After) Assert.Equal(at, At(in s, box, token));

        // After the pause the same player rolls again, or the turn passes.
        var next = Continue(ref s);
        if (c.AnotherTurn)
        {
            Assert.Equal("ExtraTurn", Kinds(next));
            Assert.Equal(c.Turn, s.Turn);
        }
        else Assert.NotEqual(c.Turn, s.Turn);
        Assert.Equal(Phase.AwaitRoll, s.Phase);
    }

    /// <summary>
    /// Only a six opens spawn. A token at H3 needs exactly two, so a four is too far; at H1 and H2
    /// four and three are left, so a six moves neither, and no token is in spawn to use it.
    /// </summary>
    public static TheoryData<string, Put[], int> NothingMoves => new()
    {
        { "every token in spawn and a five", [], 5 },
        { "every token in spawn and a one", [], 1 },
        { "three finished and the last needs two, a four", [F(1, 1), F(1, 2), F(1, 3), H(1, 4, 3)], 4 },
        { "a six with every token left in the home column", [F(1, 1), F(1, 2), H(1, 3, 1), H(1, 4, 2)], 6 },
    };

    [Theory]
    [MemberData(nameof(NothingMoves))]
    public void When_no_token_can_move_the_turn_passes_without_another_roll(string name, Put[] tokens, int value)
    {
        Assert.NotNull(name);
        var s = Position(4, 1, tokens);
        var events = Accept(ref s, value);
        // Accepting the value finds that nothing can move and settles the turn in the same call,
        // without passing through AwaitMove.
        Assert.Equal("DieAccepted,NoMove", Kinds(events));
        Assert.Equal(Phase.Settled, s.Phase);
        // Holds for the row with a six too: a six that moves nothing earns no other roll.
        Assert.False(s.AnotherTurn);
        Assert.Empty(Legal(in s));
        Assert.Equal(Refusal.WrongPhase, GameRules.Move(ref s, 1, ref events));
        Assert.Equal("TurnGiven", Kinds(Continue(ref s)));
        Assert.Equal(2, s.Turn);
    }

    [Fact]
    public void Tokens_that_cannot_move_are_refused_and_change_nothing()
    {
        // Tokens 3 and 4 are not listed and so stand in spawn; with a four only token 1 can go.
        var s = Position(4, 1, [T(1, 1, 20), H(1, 2, 3)]);
        Accept(ref s, 4);
        Assert.Equal([1], Legal(in s));
        // Taken after the value is accepted, so it covers the open choice. The refused calls below
        // all run on this one state, and the last line shows that none of them altered it.
        var before = s.Hash;
        var none = new NoEvents();
        Assert.Equal(Refusal.CannotMove, GameRules.Move(ref s, 2, ref none)); // needs two
        Assert.Equal(Refusal.CannotMove, GameRules.Move(ref s, 3, ref none)); // in spawn
        // A number outside 1 to 4 gets its own refusal, apart from a real token that is stuck.
        Assert.Equal(Refusal.NoSuchToken, GameRules.Move(ref s, 5, ref none));
        Assert.Equal(Refusal.NoSuchToken, GameRules.Move(ref s, 0, ref none));
        Assert.Equal(Refusal.WrongPhase, GameRules.Roll(ref s, ref none));
        Assert.Equal(Refusal.WrongPhase, GameRules.Continue(ref s, ref none));
        Assert.Equal(before, s.Hash);
    }

    [Fact]
    public void A_rest_point_hands_out_the_box_token_that_arrived_first()
    {
        // Token 3 came to square 9 before token 2; an opponent's token came in between.
        var s = Position(4, 1, [T(1, 3, 9), T(2, 1, 9), T(1, 2, 9), T(1, 4, 30)]);
        Accept(ref s, 2);
        // Both tokens on the rest point count as movable, though a choice made through it gives
        // out only the first.
        Assert.Equal([2, 3, 4], Legal(in s));
        // Asking for token 2 gives token 3, the first of the box's own to arrive; the opponent's
        // token between them is passed over. Token 4 stands alone and stays itself.
        Assert.Equal(3, GameRules.ChosenThroughRestPoint(in s, 2));
        Assert.Equal(3, GameRules.ChosenThroughRestPoint(in s, 3));
        Assert.Equal(4, GameRules.ChosenThroughRestPoint(in s, 4));
    }

    [Fact]
    public void Sixes_keep_the_turn_as_long_as_they_come()
    {
        // Five sixes take the token from 2 to 32 on an empty track, so there is no capture or
        // finish and each extra turn comes from the six alone.
        var s = Position(4, 1, [T(1, 1, 2)]);
        for (var k = 0; k < 5; k++)
        {
            Accept(ref s, 6);
            Move(ref s, 1);
            Assert.True(s.AnotherTurn);
            Assert.Equal("ExtraTurn", Kinds(Continue(ref s)));
            Assert.Equal(1, s.Turn);
        }
        // The two ends on square 34 without a capture, which is what finally passes the turn.
        Accept(ref s, 2);
        Move(ref s, 1);
        Assert.Equal("TurnGiven", Kinds(Continue(ref s)));
        Assert.Equal(2, s.Turn);
    }
}
