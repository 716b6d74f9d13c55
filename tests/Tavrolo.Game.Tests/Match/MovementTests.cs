/*
 * Plays single moves on a local board of four boxes and checks where tokens end up, which sounds
 * are played and whose turn follows. A test places tokens through BoardRig, hands over a dice
 * value with Accept and then steps frames until the move is done. When just one token can move it
 * goes by itself; otherwise the test has to choose one by a tap or a click. Whose turn comes next
 * is read only after ChanceDelay has passed.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Match;

public sealed class MovementTests
{
    [Fact]
    public void A_move_of_four_visits_each_waypoint_with_one_jump_sound_and_ends_on_the_last()
    {
        using var rig = new BoardRig("local", 4);
        var t = rig.Token(1, 1);
        rig.PlaceOnTrack(t, 15);
        var visited = new List<string>();
        rig.Accept(4);
        // The status is also stop before the move has begun, so the loop goes on until a first
        // waypoint has been seen; 300 frames are the limit.
        for (var i = 0; i < 300 && (rig.Lm.moveStatus != MoveStatus.stop || visited.Count == 0); i++)
        {
            rig.Step();
            // DestinationWpIndex points at the square being walked to, so the one before it was
            // reached last. Index 0 is the square the token left, 15, and is not counted. Square
            // 19 does not show up here because the move is over on reaching it, so the holder is
            // checked instead.
            if (rig.Lm.moveStatus == MoveStatus.start && rig.Lm.DestinationWpIndex - 1 is var reached and > 0)
            {
                var name = rig.Lm.moveWaypoints[reached].Name;
                if (!visited.Contains(name)) visited.Add(name);
            }
        }
        Assert.Equal(4, rig.Audio.Played.Count(s => s == "token-jump"));
        Assert.Equal(rig.Track(19), t.Holder);
        Assert.Equal([rig.Track(16).Name, rig.Track(17).Name, rig.Track(18).Name], visited);
    }

    [Fact]
    public void A_touch_on_a_choosable_token_moves_it_and_takes_the_touch_from_the_others()
    {
        using var rig = new BoardRig("local", 4);
        var chosen = rig.Token(1, 2);
        // Two tokens that can move by 3 keep the move from starting by itself, which leaves the
        // choice to the tap.
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(chosen, 30);
        rig.Accept(3);
        rig.Step();
        // The touch goes to the picture of the token, not to the token's own object.
        rig.Engine.Input.Tap(chosen.picture!.SceneObject);
        rig.Step();
        Assert.Same(chosen, rig.Lm.TokenToMove);
        Assert.All(rig.Box(1).tokens, t => Assert.False(t.AllowUseThisToken));
        Assert.False(rig.Lm.IsMyTurn);
        Assert.True(rig.RunUntil(() => chosen.Holder == rig.Track(33), 5));
    }

    [Fact]
    public void A_touch_on_a_token_that_may_not_be_chosen_does_nothing()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(1, 2), 30);
        // No dice value was accepted, so neither token is open to choice when the tap comes.
        rig.Step();
        rig.Engine.Input.Tap(rig.Token(1, 2).picture!.SceneObject);
        rig.RunFor(0.5f);
        Assert.Null(rig.Lm.TokenToMove);
    }

    [Fact]
    public void A_move_from_spawn_ends_on_the_start_after_one_step()
    {
        using var rig = new BoardRig("local", 4);
        // With all four tokens at their spawn places a 6 can bring out any of them, so one has to
        // be clicked. The 6 is used up by leaving: the token takes one step to square 1, hence a
        // single jump sound.
        rig.Accept(6);
        rig.Step();
        using (rig.Engine.Enter()) rig.Token(1, 2).Clicked();
        Assert.True(rig.RunUntil(() => rig.Rest(1).TokensOnMe.Contains(rig.Token(1, 2)), 5));
        Assert.False(rig.Token(1, 2).InsideSpawnLocation);
        // Places on a rest point are named after the number of tokens there and the rank of each,
        // here the first of one.
        Assert.Equal("tokens1Pos1", rig.Token(1, 2).Holder!.Name);
        Assert.Equal(1, rig.Audio.Played.Count(s => s == "token-jump"));
    }

    [Fact]
    public void A_capture_takes_the_first_opponent_only_sends_it_home_and_gives_another_roll()
    {
        using var rig = new BoardRig("local", 4);
        var mover = rig.Token(1, 1);
        var first = rig.Token(2, 1);
        var second = rig.Token(2, 2);
        // The order of placing matters: first arrives on square 13 before second, and the capture
        // takes the earlier one. Square 13 is no rest point, and the mover gets there from 10 with
        // a 3.
        rig.PlaceOnTrack(first, 13, limitCrossed: false);
        rig.PlaceOnTrack(second, 13);
        rig.PlaceOnTrack(mover, 10);
        rig.Accept(3); // the only movable token: it goes by itself
        Assert.True(rig.RunUntil(() => rig.Lm.killStatus == KillStatus.reached, 10));
        Assert.True(first.InsideSpawnLocation);
        Assert.Equal(first.MyInsideSpawnPosition, first.Holder);
        Assert.False(first.InsideHomeEnd || first.LimitCrossed);
        // The mover joins behind the opponent that was left, as tokens are listed in order of
        // arrival.
        Assert.Equal([second, mover], Waypoints.TokensOn(rig.Track(13)).ToList());
        // The two left on the square stand side by side.
        Assert.NotEqual(second.SceneObject.WorldPosition, mover.SceneObject.WorldPosition);
        Assert.Contains("kill", rig.Audio.Played);
        // The small extra lets the delay run out before the turn is read; box 1 keeps it because
        // of the capture.
        rig.RunFor(rig.Lm.ChanceDelay + 0.05f);
        Assert.Equal(1, rig.Lm.whichPlayerTurn);
        Assert.True(rig.Lm.AllowDiceRoll);
    }

    [Fact]
    public void A_captured_token_walks_its_return_path_back_before_the_move_counts_as_done()
    {
        using var rig = new BoardRig("local", 4);
        var dead = rig.Token(2, 3);
        rig.PlaceOnTrack(dead, 30, limitCrossed: false);
        // 26 and a roll of 4 give 30, the square of the opponent.
        rig.PlaceOnTrack(rig.Token(1, 1), 26);
        rig.Accept(4);
        Assert.True(rig.RunUntil(() => rig.Lm.killStatus == KillStatus.start, 5));
        var way = rig.Lm.ReturningSpawnWaypoints ?? [];
        Assert.Equal(rig.Track(30), way[0]);
        // The way home starts on the square of the capture and ends on box 2's start, 14.
        Assert.Equal(rig.Track(BoardLayout.StartIndex(2)), way[^1]);
        // The mover already stands on its square, but TokenReached stays false until the captured
        // token is home, so the turn cannot go on too early.
        Assert.False(rig.Box(1).TokenReached);
        Assert.True(rig.RunUntil(() => rig.Lm.killStatus == KillStatus.reached, 10));
        Assert.True(rig.Box(1).TokenReached);
    }

    [Fact]
    public void Nothing_is_captured_on_a_rest_point_and_both_tokens_share_it()
    {
        using var rig = new BoardRig("local", 4);
        var other = rig.Token(2, 1);
        // 14 is both a rest point and the start of box 2; the mover reaches it from 11 with a 3.
        rig.PlaceOnTrack(other, 14);
        var mover = rig.Token(1, 1);
        rig.PlaceOnTrack(mover, 11);
        rig.Accept(3);
        Assert.True(rig.RunUntil(() => rig.Rest(14).TokensOnMe.Count == 2, 5));
        Assert.False(other.InsideSpawnLocation);
        Assert.DoesNotContain("kill", rig.Audio.Played);
        Assert.Contains("on-rest", rig.Audio.Played);
        Assert.Equal("tokens2Pos1", other.Holder!.Name);
        Assert.Equal("tokens2Pos2", mover.Holder!.Name);
        rig.RunFor(rig.Lm.ChanceDelay + 0.1f);
        // Sharing a rest point earns no further roll, so the turn passes to box 2.
        Assert.Equal(2, rig.Lm.whichPlayerTurn);
    }

    [Theory]
    // tokens already finished, then the last token in the column finishes -> another roll, box skipped from now on
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    public void Finishing_gives_another_roll_unless_it_was_the_last_token(int finishedBefore, bool rollsAgain, bool out_)
    {
        using var rig = new BoardRig("local", 4);
        // With 2 finished before, token 3 stays at its spawn place and box 1 is still in the game.
        // With 3, token 4 is the last one.
        for (var n = 1; n <= finishedBefore; n++) rig.Finish(rig.Token(1, n));
        var last = rig.Token(1, 4);
        // From index 3 of the home column a roll of 2 leads exactly onto the finish.
        rig.PlaceInHome(last, 3);
        rig.Accept(2);
        Assert.True(rig.RunUntil(() => last.finished && rig.Lm.moveStatus == MoveStatus.stop, 5));
        Assert.Contains(last, rig.Parts.Finishes[0].TokensOnMe);
        Assert.Contains("finish", rig.Audio.Played);
        rig.RunFor(rig.Lm.ChanceDelay + 0.1f);
        // A box whose four tokens are all home gets no further roll: the turn goes to 2 and box 1
        // is listed as skipped.
        Assert.Equal(rollsAgain ? 1 : 2, rig.Lm.whichPlayerTurn);
        Assert.Equal(out_, rig.Lm.PlayersSkippped.Contains(1));
    }

    [Fact]
    public void Three_tokens_on_a_rest_point_are_laid_out_in_arrival_order_and_close_up_when_one_leaves()
    {
        using var rig = new BoardRig("local", 4);
        var a = rig.Token(1, 1);
        var b = rig.Token(2, 1);
        var c = rig.Token(1, 2);
        rig.PlaceOnTrack(a, 9);
        rig.PlaceOnTrack(b, 9);
        rig.PlaceOnTrack(c, 9);
        rig.Step();
        Assert.Equal(["tokens3Pos1", "tokens3Pos2", "tokens3Pos3"], new[] { a, b, c }.Select(t => t.Holder!.Name));
        rig.Accept(2); // a and c may move: no auto-move
        rig.RunFor(0.3f);
        Assert.Equal(MoveStatus.stop, rig.Lm.moveStatus);
        // The tap lands on the square, not on a token. The rest point then picks the first arrival
        // of the box whose turn it is: a, ahead of c, while b belongs to box 2.
        rig.Engine.Input.Tap(rig.Track(9));
        rig.Step();
        Assert.Equal(a, rig.Lm.TokenToMove);
        // On leaving, the token gets back its full size and takes touches again.
        Assert.Equal(Vector3One, a.SceneObject.LocalScale);
        Assert.True(a.picture!.RaycastTarget);
        Assert.Equal(["tokens2Pos1", "tokens2Pos2"], new[] { b, c }.Select(t => t.Holder!.Name));
        Assert.True(rig.RunUntil(() => a.Holder == rig.Track(11), 5));
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void Touching_a_rest_point_that_holds_only_opponent_tokens_does_nothing()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(2, 1), 22);
        rig.PlaceOnTrack(rig.Token(1, 1), 30);
        // Two tokens of box 1 can move by 2, so nothing starts by itself and a token set in
        // TokenToMove could only come from the tap on 22.
        rig.PlaceOnTrack(rig.Token(1, 2), 31);
        rig.Accept(2);
        rig.Engine.Input.Tap(rig.Track(22));
        rig.RunFor(0.3f);
        Assert.Null(rig.Lm.TokenToMove);
        Assert.Equal(MoveStatus.stop, rig.Lm.moveStatus);
    }

    [Fact]
    public void Eight_tokens_on_one_rest_point_are_all_laid_out_on_it()
    {
        using var rig = new BoardRig("local", 4);
        var all = new List<Token>();
        // Tokens arrive box by box, so box 1 fills places 1 to 4 and box 2 places 5 to 8.
        for (var b = 1; b <= 2; b++)
            for (var n = 1; n <= 4; n++)
            {
                rig.PlaceOnTrack(rig.Token(b, n), 35);
                all.Add(rig.Token(b, n));
            }
        rig.Step();
        Assert.Equal(Enumerable.Range(1, 8).Select(k => $"tokens8Pos{k}"), all.Select(t => t.Holder!.Name));
        // The names alone would not show two places lying on top of each other.
        Assert.Equal(8, all.Select(t => t.SceneObject.WorldPosition).Distinct().Count());
    }
}
