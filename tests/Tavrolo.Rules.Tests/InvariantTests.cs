/*
 * Plays 150 seeded random games for each number of players and inspects the state after each call,
 * so a broken invariant is reported with the seed and step that caused it. The loop picks a
 * departure, a clock running out or the call that the phase asks for; HoldsTogether then compares
 * the per-box marks with the tokens themselves and checks the turn order, the places and the
 * phase.
 */
namespace Tavrolo.Rules.Tests;

/// <summary>Whole games with departures and clocks running out at random points: after every call the state still
/// holds together.</summary>
public sealed class InvariantTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_state_of_many_games_holds_together(int players)
    {
        var none = new NoEvents();
        for (ulong seed = 1; seed <= 150; seed++)
        {
            var s = GameRules.NewGame(players, seed);
            var bot = new RandomPlayer(seed);
            // A generator of its own, so the random interruptions take no values from the game's
            // die.
            var chance = new DieGenerator(seed + 1000);
            for (var step = 0; s.Phase != Phase.Over; step++)
            {
                Assert.True(step < 50_000, $"seed {seed}: the game did not end");
                // Below(400) gives 0 to 399: about one step in 400 is a departure, and a 1 ends
                // the time only in seeds divisible by ten. In other seeds a 1 falls through to the
                // usual call.
                var r = chance.Below(400) switch
                {
                    0 => GameRules.Leave(ref s, chance.Below(players) + 1, ref none),
                    1 when seed % 10 == 0 => GameRules.TimeUp(ref s, ref none),
                    _ => s.Phase switch
                    {
                        Phase.AwaitRoll => GameRules.Roll(ref s, ref none),
                        Phase.AwaitMove => GameRules.Move(ref s, bot.Choose(in s), ref none),
                        _ => GameRules.Continue(ref s, ref none),
                    },
                };
                // The departure picks any number from 1 to players without asking who is still in,
                // so NoSuchPlayer is an acceptable answer; other refusals are not.
                Assert.True(r is Refusal.None or Refusal.NoSuchPlayer, $"seed {seed} step {step}: {r} at {s}");
                HoldsTogether(in s, $"seed {seed} step {step}");
            }
        }
    }

    private static void HoldsTogether(in GameState s, string where)
    {
        for (var b = 0; b < Board.Boxes; b++)
        {
            ulong track = 0;
            var home = 0;
            for (var t = 1; t <= Board.TokensPerBox; t++)
            {
                var token = s.Token(b + 1, t);
                // Bit n stands for square n, which needs 64 bits as squares go up to 51. Two
                // tokens of a box on one square set the same bit.
                if (token.Place == Place.Track) track |= 1UL << token.Index;
                if (token.Place == Place.Home)
                {
                    home |= 1 << token.Index;
                    // A finished token does not count as Home, so the index stays below the
                    // finish. With the finish at 5, a token at 3 has two steps left.
                    Assert.True(token.Index < Board.FinishIndex && token.StepsLeftToEnd == Board.FinishIndex - token.Index && token.LimitCrossed, where);
                }
                if (!s.BoxPlays(b + 1)) Assert.Equal(Place.Spawn, token.Place);
            }
            Assert.True(track == s.trackOf[b] && home == s.homeOf[b], $"{where}: box{b + 1}'s marks do not match its tokens: {s}");
        }
        var skipped = Enumerable.Range(0, s.SkippedCount).Select(s.SkippedAt).ToList();
        Assert.Equal(skipped.Count, skipped.Distinct().Count());
        // TurnAtPlace gives 0 for a place nobody has taken yet; left in, those zeros would look
        // like duplicates.
        var placed = Enumerable.Range(1, s.Players).Select(s.TurnAtPlace).Where(t => t != 0).ToList();
        Assert.Equal(placed.Count, placed.Distinct().Count());
        Assert.True(s.GameOver || placed.All(skipped.Contains), $"{where}: a player has a place but is still in the turn order: {s}");
        if (s.Phase == Phase.AwaitMove) Assert.NotEqual(0, GameRules.MovableMask(in s));
        // Only AwaitRoll is checked: a player who has just been placed still holds the turn until
        // Continue passes it on.
        if (!s.GameOver) Assert.False(s.IsSkipped(s.Turn) && s.Phase == Phase.AwaitRoll, $"{where}: the turn is with a player who is out: {s}");
        // The game can already be decided while the last move is settling; the phase becomes Over
        // afterwards.
        if (s.GameOver && s.Phase != Phase.Settled) Assert.Equal(Phase.Over, s.Phase);
    }
}
