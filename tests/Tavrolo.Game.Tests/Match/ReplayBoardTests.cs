/*
 * Plays a recorded match through the board's replay player and compares the board with the states
 * the rules give. Match builds the replay, Rig puts it on a board, and AssertBoardShows checks
 * token by token that the objects stand where a state says. One test lets the replay run to its
 * end, one drives pause and single steps both ways, and one goes through the speeds. Two counters
 * matter throughout: Shown is a position among the recorded choices and indexes replay.States,
 * while MovesShown counts token moves, so the two can differ.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;
using Tavrolo.Tests.Shared;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

/// <summary>A checked replay played on the board: its walks and captures, its controls, and where it ends.</summary>
public sealed class ReplayBoardTests
{
    private static readonly string[] Names = ["Asha", "Bartholomew Fitzgerald-Montgomery", "Chidi", "Dana"];

    /// <summary>A whole match as the server plays it (a departure in a game of four), read back as a replay.</summary>
    public static R.Replay Match(int players, int seed, R.Variant variant = R.Variant.Classic) =>
        FairMatches.Replay(players, seed, Names, leaveAtRoll: players == 4 && variant == R.Variant.Classic ? 40 : 0,
            leaver: players == 4 && variant == R.Variant.Classic ? 2 : 0, variant: variant);

    /// <summary>
    /// The player count comes from the log, so the board has the same boxes as the recorded match.
    /// </summary>
    private static BoardRig Rig(R.Replay replay) => new("local", replay.Log.Players, setup: new ReplaySetup(replay));

    /// <summary>Every token of the game stands where the state has it.</summary>
    private static void AssertBoardShows(BoardRig rig, in R.GameState state)
    {
        foreach (var box in R.Board.BoxesInPlay(state.Players))
        {
            for (var n = 1; n <= 4; n++)
            {
                var token = rig.Token(box, n);
                var at = state.Token(box, n);
                // A finished token stands on the finish square only when LimitCrossed is set. One
                // that is finished without it, like one in spawn, is expected on its own spawn
                // position.
                var square = at.Place switch
                {
                    R.Place.Track => rig.Track(at.Index),
                    R.Place.Home => rig.Home(box, at.Index),
                    R.Place.Finished when at.LimitCrossed => rig.Home(box, R.Board.FinishIndex),
                    _ => token.MyInsideSpawnPosition,
                };
                // A rest point or the finish holds its tokens in slots of its own.
                Assert.True(token.Holder == square || token.Holder?.Parent == square,
                    $"box {box} token {n} is on '{token.Holder?.Name}', the state has {at.Place} {at.Index}");
            }
        }
    }

    /// <summary>
    /// Runs the choices through the rules alone, without the board, which gives a separate count to
    /// hold against the captures the board reports.
    /// </summary>
    private static int CapturesIn(R.Replay replay)
    {
        var s = replay.Log.Start();
        var captures = 0;
        foreach (var c in replay.Log.Choices)
        {
            // A fresh list for each choice, so that events of earlier choices are not counted
            // again.
            var events = new R.EventList();
            c.ApplyTo(ref s, ref events);
            captures += events.Events.Count(e => e.Kind == R.RuleEventKind.Captured);
        }
        return captures;
    }

    [Theory]
    [InlineData(2, 3, R.Variant.Classic)]
    [InlineData(4, 5, R.Variant.Classic)]
    [InlineData(4, 6, R.Variant.Teams)]
    [InlineData(3, 7, R.Variant.Quick)]
    public void A_replay_played_on_the_board_ends_on_the_matchs_final_state(int players, int seed, R.Variant variant)
    {
        var replay = Match(players, seed, variant);
        using var rig = Rig(replay);
        using var scope = rig.Engine.Enter();
        var player = rig.Lm.Replay!;
        player.SetSpeed(4);
        var captures = 0;
        // Counted as the moves land during the run, so the handler must be attached before time
        // runs.
        rig.Lm.MoveLanded += (_, events) => captures += events.Count(e => e.Kind == R.RuleEventKind.Captured);
        Assert.True(rig.RunUntil(() => player.AtEnd, 3000), $"the replay stopped at choice {player.Shown} of {replay.Log.Choices.Count}");
        Assert.Equal(replay.Final.Hash, rig.Lm.RuleState.Hash);
        AssertBoardShows(rig, replay.Final);
        Assert.Equal(player.MoveCount, player.MovesShown);
        Assert.Equal(CapturesIn(replay), captures);
        // A game of two may pass without a capture; the larger ones must have some, or the
        // comparison above would prove nothing about captures.
        Assert.True(players == 2 || captures > 0, "the game of four had no capture to walk");
        Assert.Empty(rig.Errors);
        Assert.DoesNotContain(rig.LogLines.Lines, l => l.Line.Contains("differs"));
        // The result stays on the board: no winner panel over the controls.
        Assert.False(rig.Lm.WinCanvasPanel?.IsOpen ?? false);
        Assert.Equal("Every roll checked", player.Verdict);
    }

    /// <summary>
    /// Goes through pausing, stepping forward, stepping back at rest and in the middle of a walk,
    /// and stepping to both ends of the match. After a step the rule state is right at once, while
    /// the token objects are checked only after some frames have run.
    /// </summary>
    [Fact]
    public void Pause_holds_the_board_and_a_step_forward_or_back_puts_it_one_move_on_or_back()
    {
        var replay = Match(4, 5);
        using var rig = Rig(replay);
        using var scope = rig.Engine.Enter();
        var player = rig.Lm.Replay!;
        player.TogglePause();
        rig.RunFor(10);
        Assert.Equal(0, player.Shown);
        AssertBoardShows(rig, replay.States[0]);

        var stops = new List<int>();
        for (var k = 1; k <= 6; k++)
        {
            player.StepForward();
            Assert.Equal(k, player.MovesShown);
            // Remembers the choice position after each move, so stops[4] is the position after the
            // fifth.
            stops.Add(player.Shown);
            Assert.Equal(replay.States[player.Shown].Hash, rig.Lm.RuleState.Hash);
            rig.Step(30);
            AssertBoardShows(rig, replay.States[player.Shown]);
        }
        player.StepBack();
        Assert.Equal(5, player.MovesShown);
        Assert.Equal(stops[4], player.Shown);
        rig.Step(30);
        AssertBoardShows(rig, replay.States[stops[4]]);

        // Played on from there, a step back in the middle of a walk undoes that walk.
        player.TogglePause();
        // Waits for a walk that has really begun, since stepping back from rest would go to the
        // fourth move instead of staying at the fifth.
        Assert.True(rig.RunUntil(() => player.Busy && rig.Lm.moveStatus != MoveStatus.stop, 30), "no walk began");
        player.StepBack();
        Assert.True(player.Paused);
        Assert.Equal(stops[4], player.Shown);
        rig.Step(60);
        Assert.Equal(replay.States[stops[4]].Hash, rig.Lm.RuleState.Hash);
        AssertBoardShows(rig, replay.States[stops[4]]);
        // Ten steps back from the fifth move are more than there are; the surplus ones must leave
        // the position at 0.
        for (var k = 0; k < 10; k++) player.StepBack();
        Assert.Equal(0, player.Shown);

        // Stepped to the end and back: every step forward shows one more move (or the departure), the last one the end.
        var steps = 0;
        // The limit of MoveCount + 4 stops a replay that does not advance. Because AtEnd is tested
        // first, steps is not raised on the final check and holds the exact number of steps taken.
        while (!player.AtEnd && steps++ <= player.MoveCount + 4)
        {
            var (shown, moves) = (player.Shown, player.MovesShown);
            player.StepForward();
            Assert.True(player.Shown > shown && player.MovesShown - moves is 0 or 1, $"step {steps}: {moves} moves to {player.MovesShown}");
        }
        Assert.True(player.AtEnd, $"{steps} steps did not reach the end");
        Assert.Equal(player.MoveCount, player.MovesShown);
        // This match is a game of four under the classic rules, where Match has a player leave.
        // The departure takes a step of its own without showing a move, hence one step more than
        // there are moves.
        Assert.Equal(player.MoveCount + 1, steps); // one departure
        Assert.Equal(replay.Final.Hash, rig.Lm.RuleState.Hash);
        player.StepBack();
        Assert.Equal(player.MoveCount - 1, player.MovesShown);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Reads the speed four times and moves on after each, so the fourth reading shows the return
    /// from 4 to 1. The level manager's walking speed is compared at each stop, which shows that
    /// the change reaches the tokens.
    /// </summary>
    [Fact]
    public void The_speed_goes_round_one_two_four_and_the_walks_follow_it()
    {
        using var rig = Rig(Match(2, 3));
        using var scope = rig.Engine.Enter();
        var player = rig.Lm.Replay!;
        var seen = new List<float>();
        for (var k = 0; k < 4; k++)
        {
            seen.Add(player.Speed);
            Assert.Equal(BoardTimings.TokenMoveSpeed * player.Speed, rig.Lm.TokenMoveSpeed);
            player.NextSpeed();
        }
        Assert.Equal([1f, 2f, 4f, 1f], seen);
    }
}
