/*
 * Checks what the team, quick and master rules change: captures, the way into the home column,
 * when a game ends and how players are placed. A table of single moves covers most of it, each row
 * arranged with Position, given its value by Accept and played by Move. Separate tests follow
 * effects that last over several turns, the starting position, refused set-ups and a player
 * leaving. At the end whole seeded games are played through a session, written as log text, read
 * back and replayed to the same hash.
 */
using static Tavrolo.Rules.Tests.Arrange;

namespace Tavrolo.Rules.Tests;

/// <summary>The other rule sets: two against two, the quick game and the master game, position by position.</summary>
public sealed class VariantTests
{
    /// <summary>A position, the value, the tokens that may move and whose box they are, the move and what it caused;
    /// <paramref name="Places"/> lists the turn numbers by place once the game is over ("" while it goes on).</summary>
    public sealed record Case(string Name, Variant Variant, int Turn, Put[] Tokens, int CapturedBoxes, int Value,
        int[] Legal, int Mover, int Token, string Path, string Events, bool AnotherTurn, string Places,
        params (int Box, int Token, string At)[] After)
    {
        public override string ToString() => Name;
    }

    // Quick games start with every first token on its start square; the cases put the tokens they need anyway.
    private static readonly Put[] QuickStart = [T(1, 1, 1), T(2, 1, 14), T(3, 1, 27), T(4, 1, 40)];

    /// <summary>
    /// The track runs T0 to T51 and wraps, and a finish is reached on H5. Later tokens in a row
    /// replace earlier ones for the same box and token, so F(1, 1) after QuickStart overrides the
    /// start square. In the quick game won by box 2, boxes 1 and 4 have one token home each and two
    /// in spawn; box 1 has 27 steps to go from T30 and box 4 has 51 from T45, so box 1 is placed
    /// higher. Box 3 has none home and comes last.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("teams: a token ending on its partner's token captures nothing; both stand there", Variant.Teams, 1,
            [T(1, 1, 10), T(3, 1, 13)], 0, 3, [1], 1, 1, "T10 T11 T12 T13", "Walked", false, "",
            (1, 1, "T13"), (3, 1, "T13+")),
        new("teams: of a partner and an opponent on the square the opponent is captured", Variant.Teams, 1,
            [T(1, 1, 10), T(3, 1, 13), T(2, 1, 13)], 0, 3, [1], 1, 1, "T10 T11 T12 T13", "Walked,Captured", true, "",
            (1, 1, "T13"), (3, 1, "T13+"), (2, 1, "S")),
        new("teams: an opponent still captures as in the classic game", Variant.Teams, 2,
            [T(2, 1, 30), T(1, 1, 33)], 0, 3, [1], 2, 1, "T30 T31 T32 T33", "Walked,Captured", true, "",
            (2, 1, "T33"), (1, 1, "S")),
        new("teams: with his own four home a player rolls and moves his partner's tokens", Variant.Teams, 1,
            [F(1, 1), F(1, 2), F(1, 3), F(1, 4), T(3, 1, 30)], 0, 2, [1], 3, 1, "T30 T31 T32", "Walked", false, "",
            (3, 1, "T32"), (3, 2, "S")),
        new("teams: his last own token home is no end: the finish rolls again", Variant.Teams, 1,
            [F(1, 1), F(1, 2), F(1, 3), H(1, 4, 4), T(3, 1, 20)], 0, 1, [4], 1, 4, "H4 H5", "Walked,Finished", true, "",
            (1, 4, "F")),
        new("teams: the eighth token home wins for the team; the other team is placed by standing", Variant.Teams, 1,
            [F(1, 1), F(1, 2), F(1, 3), F(1, 4), F(3, 1), F(3, 2), F(3, 3), H(3, 4, 4), T(2, 1, 20), F(4, 1)], 0, 1,
            [4], 3, 4, "H4 H5", "Walked,Finished,Placed,Placed,Placed,Placed,GameOver", false, "1,3,4,2", (3, 4, "F")),
        new("teams: a player who moves his own last token after his partner's four puts the partner first", Variant.Teams, 3,
            [F(1, 1), F(1, 2), F(1, 3), F(1, 4), F(3, 1), F(3, 2), F(3, 3), H(3, 4, 4)], 0, 1,
            [4], 3, 4, "H4 H5", "Walked,Finished,Placed,Placed,Placed,Placed,GameOver", false, "1,3,2,4", (3, 4, "F")),
        new("quick: one token home is not the end, and the finish rolls again", Variant.Quick, 1,
            [.. QuickStart, H(1, 2, 4)], 0, 1, [1, 2], 1, 2, "H4 H5", "Walked,Finished", true, "", (1, 2, "F")),
        new("quick: a player's second token home ends the game; the rest by tokens home, then steps to go", Variant.Quick, 2,
            [.. QuickStart, F(2, 1), H(2, 2, 4), F(1, 1), T(1, 2, 30), T(3, 1, 20), F(4, 1), T(4, 2, 45)], 0, 1,
            [2], 2, 2, "H4 H5", "Walked,Finished,Placed,Placed,Placed,Placed,GameOver", false, "2,1,4,3", (2, 2, "F")),
        // Steps to go with three tokens in spawn (57 each): box2 from 50 has 20, box3 from 10 has 21, box4 from 30 has 14.
        new("quick: equal tokens home, the one with fewer steps to go is placed higher", Variant.Quick, 1,
            [.. QuickStart, F(1, 1), H(1, 2, 4), T(2, 1, 50), T(3, 1, 10), T(4, 1, 30)], 0, 1,
            [2], 1, 2, "H4 H5", "Walked,Finished,Placed,Placed,Placed,Placed,GameOver", false, "1,4,2,3", (1, 2, "F")),
        new("master: before a first capture box1 runs past its entry and goes round again", Variant.Master, 1,
            [T(1, 1, 49)], 0, 5, [1], 1, 1, "T49 T50 T51 T0 T1 T2", "Walked", false, "", (1, 1, "T2")),
        new("master: box3 runs past its entry onto its next lap", Variant.Master, 3,
            [T(3, 1, 23)], 0, 4, [1], 3, 1, "T23 T24 T25 T26 T27", "Walked,StoppedOnRestPoint", false, "", (3, 1, "R27")),
        new("master: after a capture the token turns home as in the classic game", Variant.Master, 1,
            [T(1, 1, 49)], 1, 5, [1], 1, 1, "T49 T50 T51 H0 H1 H2", "Walked,EnteredHome", false, "", (1, 1, "H2")),
        new("master: another player's capture opens no column but his own", Variant.Master, 1,
            [T(1, 1, 49)], 0b1110, 5, [1], 1, 1, "T49 T50 T51 T0 T1 T2", "Walked", false, "", (1, 1, "T2")),
        new("master: box2 on its entry before a capture walks on along the track", Variant.Master, 2,
            [T(2, 1, 12)], 0, 3, [1], 2, 1, "T12 T13 T14 T15", "Walked", false, "", (2, 1, "T15")),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_move_goes_where_the_variant_says(Case c)
    {
        var s = Position(c.Variant, 4, c.Turn, c.Tokens);
        // CapturedBoxes is a bit mask with box 1 in the lowest bit: 1 means box 1 has captured,
        // and 0b1110 means boxes 2, 3 and 4 have.
        for (var b = 1; b <= Board.Boxes; b++)
            if ((c.CapturedBoxes & (1 << (b - 1))) != 0) GameSetup.SetCaptured(ref s, b);
        Accept(ref s, c.Value);
        Assert.Equal(Phase.AwaitMove, s.Phase);
        // Legal moves and the current box are read before the move, because the move may change
        // both.
        Assert.Equal(c.Legal, Legal(in s));
        // In the team game the box being moved can differ from the turn: with all four of his own
        // home, turn 1 moves box 3.
        Assert.Equal(c.Mover, s.CurrentBox);
        var events = Move(ref s, c.Token);
        Assert.Equal(c.Events, Kinds(events));
        // Single also demands that the move caused exactly one walk; the path includes the square
        // the token started from.
        Assert.Equal(c.Path, string.Join(' ', events.Events.Single(e => e.Kind == RuleEventKind.Walked).Path));
        Assert.Equal(c.AnotherTurn, s.AnotherTurn);
        foreach (var (box, token, at) in c.After) Assert.Equal(at, At(in s, box, token));
        // An empty Places stands for a game that goes on, so this one check covers both outcomes.
        Assert.Equal(c.Places != "", s.GameOver);
        if (s.GameOver) Assert.Equal(c.Places, string.Join(',', Enumerable.Range(1, 4).Select(s.TurnAtPlace)));
    }

    [Fact]
    public void A_team_player_whose_last_own_token_came_home_goes_on_with_his_partner_s()
    {
        // Token 4 is one step from home and the other three are finished, so the next move ends
        // this player's own set but not the game.
        var s = Position(Variant.Teams, 4, 1, [F(1, 1), F(1, 2), F(1, 3), H(1, 4, 4), T(3, 1, 20)]);
        Accept(ref s, 1);
        Move(ref s, 4);
        Assert.Equal("ExtraTurn", Kinds(Continue(ref s)));
        // The turn stays 1 while the box changes to 3: the extra roll is the same player's, spent
        // on his partner's tokens.
        Assert.Equal((1, 3), (s.Turn, s.CurrentBox));
        // No extra roll this time: the turn passes, and comes back to him for his partner's tokens again.
        Accept(ref s, 2);
        Move(ref s, 1);
        Continue(ref s);
        // Turn 2 still has its own tokens to bring home, so it moves box 2.
        Assert.Equal((2, 2), (s.Turn, s.CurrentBox));
    }

    [Fact]
    public void A_capture_opens_the_master_column_for_the_rest_of_the_game()
    {
        // Token 1 captures on T13 with a 3, and token 2 waits on T49, close enough to the entry to
        // show whether the column is open.
        var s = Position(Variant.Master, 4, 1, [T(1, 1, 10), T(1, 2, 49), T(2, 1, 13)]);
        Assert.False(s.HasCaptured(1));
        var before = s.PositionHash;
        Accept(ref s, 3);
        Move(ref s, 1);
        Assert.True(s.HasCaptured(1));
        Assert.False(s.HasCaptured(2));
        // The capture gave another turn, so box 1 is still to move when the 5 is accepted.
        Continue(ref s);
        Accept(ref s, 5);
        // The move is only planned, not made. Token 2 is not the one that captured, which shows
        // that the right to enter belongs to the player and not to a token: from T49 a 5 now leads
        // to H2 instead of T2.
        Assert.True(GameRules.TryPlan(in s, 2, out var plan));
        Assert.True(plan.EntersHome);
        Assert.NotEqual(before, s.PositionHash);
    }

    [Fact]
    public void Partners_on_one_square_count_as_a_stack_for_the_re_roll_but_opponents_first_do_not()
    {
        // Box1 token 2 joins its own token 1, which stands on a square its partner reached first: that stacks.
        var s = Position(Variant.Teams, 4, 1, [T(3, 1, 13), T(1, 1, 13), T(1, 2, 10)]);
        Assert.True(GameRules.StackingValue(in s, 3));
        // The same square reached first by an opponent: the move would capture, no stack.
        s = Position(Variant.Teams, 4, 1, [T(2, 1, 13), T(1, 1, 13), T(1, 2, 10)]);
        Assert.False(GameRules.StackingValue(in s, 3));
    }

    [Fact]
    public void A_quick_game_starts_with_each_player_s_first_token_on_its_start()
    {
        // The number of players decides which boxes are in play, so each number from two to four
        // is tried and only its own boxes are checked.
        for (var players = 2; players <= 4; players++)
        {
            var s = GameRules.NewGame(players, 3, Variant.Quick);
            foreach (var b in Board.BoxesInPlay(players))
            {
                Assert.Equal($"R{Board.StartIndex(b)}", At(in s, b, 1));
                Assert.Equal("S", At(in s, b, 2));
            }
            // A five moves the token out there; nothing else can move.
            var none = new NoEvents();
            GameRules.AcceptValue(ref s, 5, ref none);
            Assert.Equal([1], Legal(in s));
        }
    }

    [Theory]
    [InlineData(Variant.Teams, 2)]
    [InlineData(Variant.Teams, 3)]
    [InlineData((Variant)9, 4)]
    public void A_variant_refuses_a_game_it_cannot_be(Variant variant, int players)
    {
        // Two against two needs exactly four players, and 9 is no defined variant, so it is
        // refused even with a number of players that is otherwise allowed.
        Assert.False(GameRules.TryNewGame(players, 1, variant, out _));
        Assert.False(GameLog.TryParse($"tavrolo-game 1 players {players} seed 01 variant {variant.Name()}x: R", out _, out _));
    }

    [Fact]
    public void A_team_player_who_leaves_loses_for_his_team()
    {
        // Box 4 has two tokens home and boxes 1 and 3 one each, so by tokens home alone turn 4
        // would come first.
        var s = Position(Variant.Teams, 4, 2, [F(1, 1), F(3, 1), T(2, 1, 20), F(4, 1), F(4, 2)]);
        var list = new EventList();
        Assert.Equal(Refusal.None, GameRules.Leave(ref s, 2, ref list));
        Assert.True(s.GameOver);
        // The departure decides the game for the other team at once: 1 and 3 take the first two
        // places in spite of fewer tokens home, and the one who left comes last, behind his
        // partner.
        Assert.Equal("1,3,4,2", string.Join(',', Enumerable.Range(1, 4).Select(s.TurnAtPlace)));
    }

    /// <summary>A whole seeded game through a session, the strong player on the odd turns, the random one on the even.</summary>
    private static GameSession Play(Variant variant, int players, ulong seed)
    {
        // The dice and the random player get different seeds, both derived from the one argument,
        // so a failing game can be played again from its test data.
        var game = new GameSession(players, seed, variant);
        var strong = new StrongPlayer();
        var random = new RandomPlayer(seed + 5);
        for (var step = 0; game.State.Phase != Phase.Over; step++)
        {
            // The limit turns a game that never ends into a failed test instead of a run that
            // hangs.
            Assert.True(step < 20_000, $"the {variant} game did not end");
            var s = game.State;
            var r = s.Phase switch
            {
                Phase.AwaitRoll => game.Roll(),
                Phase.AwaitMove => game.Move(s.Turn % 2 == 1 ? strong.Choose(in s) : random.Choose(in s)),
                _ => game.Continue(),
            };
            // Each step must be accepted; a refusal stops the test at the step that caused it.
            Assert.Equal(Refusal.None, r);
        }
        return game;
    }

    [Theory]
    [InlineData(Variant.Teams, 4, 21UL)]
    [InlineData(Variant.Quick, 4, 22UL)]
    [InlineData(Variant.Quick, 2, 23UL)]
    [InlineData(Variant.Master, 3, 24UL)]
    [InlineData(Variant.Master, 4, 25UL)]
    public void A_variant_game_is_replayed_from_its_log(Variant variant, int players, ulong seed)
    {
        // The game is played once and then compared only with what its text gives back, so
        // whatever the log fails to carry shows up as a refused choice or a different hash.
        var game = Play(variant, players, seed);
        var text = game.Log.ToString();
        Assert.Contains($" variant {variant.Name()}:", text);
        Assert.True(GameLog.TryParse(text, out var read, out var error), error);
        Assert.Equal(variant, read!.Variant);
        // Replay returns null when it could apply every choice; only then is the final state worth
        // comparing.
        Assert.Null(read.Replay(out var final));
        Assert.Equal(game.State.Hash, final.Hash);
        Assert.Equal(variant, final.Variant);
        // Every player has a place, and in two against two the partners hold neighbouring places.
        var places = Enumerable.Range(1, players).Select(final.TurnAtPlace).ToArray();
        // Sorted, the places must give each turn number from 1 to the number of players exactly
        // once, so a missing or doubled player fails.
        Assert.Equal(Enumerable.Range(1, players), places.Order());
        // With four players the turn and box numbers agree, so Partner can be applied to a turn
        // number; the losing pair then fills the two places left.
        if (variant == Variant.Teams) Assert.Equal(Board.Partner(places[0]), places[1]);
        // The same choices by the classic rules are another game: they are refused or end elsewhere.
        var classic = new GameLog(players, seed);
        foreach (var c in game.Log.Choices) classic.Add(c);
        // Either outcome counts as different: a choice refused on the way, or a replay that runs
        // through and ends with another hash.
        Assert.True(classic.Replay(out var other) is not null || other.Hash != final.Hash);
    }
}
