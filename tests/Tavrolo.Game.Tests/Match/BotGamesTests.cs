/*
 * Plays whole seeded computer games of four boxes on a BoardRig and checks the state of the board
 * after each frame. The test gives no input: it only steps the rig, follows captures through the
 * level manager's killStatus and lets AssertOnePlace compare the flags of the tokens with the
 * objects that hold them. A game stops once three players are skipped or the game is over, and the
 * end state is checked after that.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Match;

public sealed class BotGamesTests
{
    /// <summary>Every token is in exactly one place; a walking or captured token is allowed to be on its way.</summary>
    private static void AssertOnePlace(BoardRig rig)
    {
        var lm = rig.Lm;
        var held = new Dictionary<Token, int>();
        // Counts how often each token appears in the lists of the rest points and finishes; a
        // token in none of them is simply missing from the dictionary and counts as zero.
        foreach (var handler in rig.Parts.RestPoints.Concat(rig.Parts.Finishes))
            foreach (var t in handler.TokensOnMe) held[t] = held.GetValueOrDefault(t) + 1;
        foreach (var row in rig.Parts.Tokens)
            foreach (var t in row)
            {
                Assert.True(held.GetValueOrDefault(t) <= 1, $"{t.Name} is held by two rest points");
                // Flags and holder may disagree while a token is under way, so the place checks
                // skip it.
                if (t == lm.TokenToMove && lm.moveStatus != MoveStatus.stop) continue;
                if (t == lm.TokenWhichgotkilled) continue;
                var parent = t.Holder!;
                var places = 0;
                if (t.InsideSpawnLocation) { places++; Assert.Equal(t.MyInsideSpawnPosition, parent); }
                if (t.finished) { places++; Assert.Contains(t, rig.Parts.Finishes[t.PlayerHandler.BoxNumber - 1].TokensOnMe); }
                // A finished token was already counted by the branch above. It must still have
                // InsideHomeEnd set, or the track branch below would count it a second time.
                if (t.InsideHomeEnd && !t.finished)
                {
                    places++;
                    Assert.InRange(lm.HomeIndexOf(t.PlayerHandler.BoxNumber, parent.Name), 0, RouteRule.FinishIndex - 1);
                }
                if (!t.InsideSpawnLocation && !t.InsideHomeEnd)
                {
                    places++;
                    if (t.IsOnRestPoint) Assert.Equal(1, held.GetValueOrDefault(t));
                    else Assert.InRange(lm.TrackIndexOf(parent.Name), 0, RouteRule.LastTrackIndex);
                }
                Assert.Equal(1, places);
            }
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Games_between_four_computer_players_run_to_their_end(int seed)
    {
        // The chance time has to be set before the rig starts.
        using var rig = new BoardRig("computer", 4, seed, beforeStart: p => p.LevelManager.PlayerChanceTime = 1);
        rig.Engine.Clock.TimeScale = 6;
        Token? captured = null;
        var captures = 0;
        // The cap only keeps a stuck game from running forever; reaching it fails the first
        // assertion after the loop.
        for (var frame = 0; frame < 200_000; frame++)
        {
            rig.Step();
            var lm = rig.Lm;
            // The token is remembered here so that it can still be checked once the status turns
            // to reached. Clearing it there counts one capture once, even if reached lasts several
            // frames.
            if (lm.killStatus == KillStatus.killed && lm.TokenWhichgotkilled is { } k) captured = k;
            if (lm.killStatus == KillStatus.reached && captured is not null)
            {
                Assert.True(captured.InsideSpawnLocation && captured.Holder == captured.MyInsideSpawnPosition, $"{captured.Name} did not get home");
                Assert.False(captured.LimitCrossed || captured.InsideHomeEnd);
                captured = null;
                captures++;
            }
            AssertOnePlace(rig);
            if (lm.PlayersSkippped.Count >= 3 || lm.GameOver) break;
        }
        Assert.True(rig.Lm.PlayersSkippped.Count >= 3 || rig.Lm.GameOver, "the game did not end");
        Assert.Empty(rig.Errors);
        Assert.True(captures > 0);
        // With four boxes the game is decided when three have brought all their tokens home, and
        // here the turn number is also the box number.
        Assert.Equal(3, rig.Lm.PlayersSkippped.Distinct().Count());
        foreach (var turn in rig.Lm.PlayersSkippped)
            Assert.All(rig.Box(turn).tokens, t => Assert.True(t.finished));
    }
}
