/*
 * Checks the words the board gives its players. Staged moves run on a BoardRig and must end in the
 * expected toast notice, BoardNewsText is called directly for the wording of a computer game, the
 * toast's queue is filled by hand, and the turn label is read after the turn is set. Direct calls
 * on tokens, the toast and the match run inside rig.Engine.Enter(), and a step of the rig follows
 * before Visible or the label's text and colour are read.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

/// <summary>What the board tells its players: the notice after a move or a value nothing can play, and the name of
/// the player on turn, on a local board whose names are long and not all in Latin letters.</summary>
public sealed class BoardNewsTests
{
    /// <summary>
    /// Constants, because the InlineData attributes below build their expected texts from them.
    /// </summary>
    private const string First = "Ана Ковалёва", Second = "Konstantinopoulo", Third = "明日香", Fourth = "Li";

    private static BoardRig Board(int players = 4, SelectedColor colour = SelectedColor.red) =>
        new("local", players, setup: new FixedLocalGameSetup(First, Second, Third, Fourth), configure: m => m.selectedColor = colour);

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Staged { Capture, Rest, Finish, LastFinish, NothingToMove, OutOfSpawn }

    [Theory]
    [InlineData(Staged.Capture, First + " sent " + Second + "'s token home")]
    [InlineData(Staged.Rest, First + "'s token is safe on a rest point")]
    [InlineData(Staged.Finish, First + " brought a token to the finish")]
    [InlineData(Staged.LastFinish, First + " brought all four tokens to the finish")]
    [InlineData(Staged.NothingToMove, First + ": Can't move")]
    [InlineData(Staged.OutOfSpawn, null)]
    public void A_staged_move_tells_what_it_did_once_its_token_has_arrived(Staged staged, string? told)
    {
        using var rig = Board();
        var toast = rig.Parts.Toast!;
        var mover = rig.Token(1, 1);
        switch (staged)
        {
            case Staged.Capture:
                // Box 2's token waits on 13, and the mover on 10 lands on it with a 3.
                rig.PlaceOnTrack(rig.Token(2, 1), 13);
                rig.PlaceOnTrack(mover, 10);
                rig.Accept(3);
                break;
            case Staged.Rest:
                // 11 + 3 = 14, the rest point this case needs.
                rig.PlaceOnTrack(mover, 11);
                rig.Accept(3);
                break;
            case Staged.Finish or Staged.LastFinish:
                // With tokens 2, 3 and 4 already finished, the mover is the fourth, which changes
                // the notice from "a token" to "all four tokens".
                if (staged == Staged.LastFinish) foreach (var n in new[] { 2, 3, 4 }) rig.Finish(rig.Token(1, n));
                rig.PlaceInHome(mover, 2);
                rig.Accept(3);
                break;
            case Staged.NothingToMove:
                // No token has been placed on the track, so a 5 leaves player 1 without a move.
                rig.Accept(5);
                break;
            case Staged.OutOfSpawn:
                // A 6 lets a token out, but the move waits for the player's choice, so the token
                // is clicked after a step.
                rig.Accept(6);
                rig.Step();
                using (rig.Engine.Enter()) mover.Clicked();
                break;
        }
        // Without a move there is no walk to wait for, and the waits below would time out.
        if (staged != Staged.NothingToMove)
        {
            // Nothing is told while the token walks.
            Assert.True(rig.RunUntil(() => rig.Lm.TokenToMove == mover && rig.Lm.moveStatus == MoveStatus.start, 2), "the token did not set off");
            Assert.Null(toast.Showing);
            // Waiting for TokenWhichgotkilled to clear as well keeps a capture from counting as
            // ended while the captured token is still being handled.
            Assert.True(rig.RunUntil(() => rig.Lm.moveStatus == MoveStatus.stop && rig.Lm.TokenWhichgotkilled is null, 10), "the move did not end");
        }
        // The result is ignored on purpose: for OutOfSpawn the full 2 s pass in silence and null
        // is the expected value, while in the other cases the next assert reports the wrong text.
        rig.RunUntil(() => toast.Showing is not null, 2);
        Assert.Equal(told, toast.Showing);
        if (told is null) return;
        rig.Step();
        Assert.True(toast.Visible);
        // Alpha is set to 1 so that a fade in progress does not matter; only the mover's red is
        // compared.
        Assert.Equal(ThemeStyle.Default.Red.ToString(), toast.Stripe!.Color.WithAlpha(1).ToString());
        // The old red text over the name is gone; its label keeps the words the board has always set.
        Assert.False(rig.Box(1).Cantmoveindicator!.SceneObject.ActiveInHierarchy);
        // A couple of seconds, then gone.
        Assert.True(rig.RunUntil(() => !toast.Visible, BoardToast.Seconds + 0.2f), "the notice stayed");
        Assert.Null(toast.Showing);
    }

    [Theory]
    [InlineData("You", "kiran", "You sent kiran's token home", "Your token is safe on a rest point", "Your turn")]
    [InlineData("kiran", "You", "kiran sent your token home", "kiran's token is safe on a rest point", "kiran's turn")]
    public void The_user_of_a_computer_game_is_told_in_the_second_person(string mover, string victim, string capture, string rest, string turn)
    {
        Assert.Equal(capture, BoardNewsText.Capture(mover, victim));
        Assert.Equal(rest, BoardNewsText.Rest(mover));
        Assert.Equal(turn, BoardNewsText.Turn(mover));
    }

    [Fact]
    public void Notices_queue_behind_the_one_shown_the_same_one_again_shows_afresh_and_none_shows_over_a_dialog()
    {
        using var rig = Board();
        var toast = rig.Parts.Toast!;
        using (rig.Engine.Enter())
        {
            // "one" shows and three can wait, so "five" pushes out "two".
            foreach (var text in new[] { "one", "two", "three", "four", "five" }) toast.Show(text, Color.White);
            toast.Show("three", Color.White);
        }
        // The oldest waiting gives way; a repeat of one that waits is dropped.
        Assert.Equal("one", toast.Showing);
        Assert.Equal(["three", "four", "five"], toast.Waiting);
        rig.Step();
        Assert.True(toast.Visible);

        // Showing "one" again 0.2 s before its turn would end restarts its time: 0.5 s later,
        // about 0.3 s past the first limit, it is still there.
        rig.RunFor(BoardToast.ShortestWhenOthersWait - 0.2f);
        using (rig.Engine.Enter()) toast.Show("one", Color.White);
        rig.RunFor(0.5f);
        Assert.Equal("one", toast.Showing);

        using (rig.Engine.Enter()) rig.Lm.ShowDisconnectWarning();
        rig.Step();
        Assert.False(toast.Visible);
        // Time under the dialog does not count: the notice is hidden but remains the current one,
        // and returns when the dialog closes.
        rig.RunFor(10);
        Assert.Equal("one", toast.Showing);
        using (rig.Engine.Enter()) rig.Lm.CloseDisconnectWarning();
        rig.Step();
        Assert.True(toast.Visible);
        Assert.True(rig.RunUntil(() => toast.Showing == "three", BoardToast.ShortestWhenOthersWait), "the next notice did not follow");
        // "three" and "four" give way after the short time and "five", with nobody behind it, may
        // stay the full one; the limit has one short time to spare.
        Assert.True(rig.RunUntil(() => toast.Showing is null, 3 * BoardToast.ShortestWhenOthersWait + BoardToast.Seconds), "the queue did not empty");
        Assert.False(toast.Visible);
    }

    [Theory]
    // The colour rule with red on the user's box 1: box2 green, box3 yellow, box4 blue.
    [InlineData(4, 2, 2, Second, SelectedColor.Green)]
    [InlineData(4, 4, 4, Fourth, SelectedColor.blue)]
    // With two players the second turn is box3's, which the second name field names.
    [InlineData(2, 2, 3, Second, SelectedColor.yellow)]
    public void The_turn_label_names_the_player_on_turn_in_the_colour_of_their_tokens(int players, int turn, int box, string name, SelectedColor colour)
    {
        using var rig = Board(players);
        var label = rig.Parts.TurnOfPlayer;
        rig.Step();
        Assert.Equal(First + "'s turn", label.Content);
        Assert.Equal(ThemeStyle.Default.Red, label.Color);
        Assert.Equal("box1 Turn", rig.Parts.TurnIndicator.Content);

        rig.SetTurn(turn, 0);
        rig.Step();
        Assert.Equal(box, rig.Lm.RuleState.CurrentBox);
        Assert.Equal(name + "'s turn", label.Content);
        // The colour goes by the box and not by the turn number: with two players, turn 2 shows
        // the second name in box 3's yellow.
        Assert.Equal(ThemeStyle.Default.Of(colour), label.Color);

        // Once the game is over nobody is on turn, so the label must be emptied and not keep the
        // last name.
        rig.Stage((ref Tavrolo.Rules.GameState s) => Tavrolo.Rules.GameSetup.SetGameOver(ref s));
        rig.Step();
        Assert.Equal("", label.Content);
    }
}
