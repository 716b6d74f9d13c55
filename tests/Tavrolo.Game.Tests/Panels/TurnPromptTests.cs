using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

/// <summary>The player on turn sees it at a glance: a prompt by their panel and a ring on their die until it is tapped.</summary>
public class TurnPromptTests
{
    /// <summary>
    /// The prompt sits beside the player info, so the search starts from its parent; the ring lies
    /// inside it.
    /// </summary>
    private static SceneObject Prompt(BoardRig rig, int box) => rig.Parts.Screen.Find($"Box{box}PlayerInfo")!.Parent!.Find("YourTurnPrompt")!;
    private static SceneObject Hint(BoardRig rig, int box) => rig.Parts.Screen.Find($"Box{box}PlayerInfo")!.Find("DieHint")!;

    [Fact]
    public void In_a_computer_game_the_user_sees_your_turn_and_the_die_ring_until_the_die_is_tapped_and_nothing_on_the_computers_turns()
    {
        using var rig = new BoardRig("computer", players: 2);
        Assert.Equal(1, rig.Lm.whichPlayerTurn);
        Assert.True(Prompt(rig, 1).ActiveSelf);
        Assert.Equal(TurnPrompt.YourTurn, Prompt(rig, 1).GetComponent<Text>()!.Content);
        Assert.True(Hint(rig, 1).ActiveSelf);

        rig.Engine.Input.Tap(rig.Mm.Box1PlayerInfo!.DiceOffline!);
        rig.RunFor(0.7f);
        Assert.False(Hint(rig, 1).ActiveSelf);

        using (rig.Engine.Enter())
        {
            rig.SetTurn(2, 2);
            rig.Lm.ChosenPlayerTurnOffline(rig.Box(3)); // the computer's turn
        }
        rig.Step();
        Assert.False(Prompt(rig, 3).ActiveSelf);
        Assert.False(Hint(rig, 3).ActiveSelf);
        Assert.False(Prompt(rig, 1).ActiveSelf);
    }

    [Fact]
    public void In_a_local_game_the_prompt_names_the_player_on_turn()
    {
        using var rig = new BoardRig("local", players: 2, setup: new FixedLocalGameSetup("李小龍 😀", "Asha"));
        Assert.True(Prompt(rig, 1).ActiveSelf);
        Assert.Equal("李小龍 😀's turn", Prompt(rig, 1).GetComponent<Text>()!.Content);
        Assert.False(Prompt(rig, 3).ActiveSelf);

        // With two players the second turn is box 3's: its player is prompted there.
        rig.SetTurn(2, 1);
        using (rig.Engine.Enter()) rig.Lm.ChosenPlayerTurnOffline(rig.Box(3));
        rig.Step();
        Assert.True(Prompt(rig, 3).ActiveSelf);
        Assert.Equal("Asha's turn", Prompt(rig, 3).GetComponent<Text>()!.Content);
        Assert.False(Prompt(rig, 1).ActiveSelf);
    }

    [Fact]
    public void In_a_four_player_computer_game_no_computer_panel_says_your_turn_while_its_token_moves()
    {
        using var rig = new BoardRig("computer", players: 4);
        for (var b = 2; b <= 4; b++) rig.PlaceOnTrack(rig.Token(b, 1), 2 + 13 * (b - 1)); // a token out, so any roll moves
        for (var b = 2; b <= 4; b++)
        {
            rig.SetTurn(b, b % 4 + 1); // with four players turn b is box b
            using (rig.Engine.Enter()) rig.Lm.ChosenPlayerTurnOffline(rig.Box(b));
            // The computer rolls, moves a token (its own control off while the token walks) and passes the turn on.
            var moved = false;
            for (var frame = 0; frame < 60 * 10 && rig.Lm.whichPlayerTurn == b; frame++)
            {
                rig.Step();
                moved |= rig.Lm.moveStatus != MoveStatus.stop;
                for (var other = 2; other <= 4; other++)
                    Assert.False(Prompt(rig, other).ActiveSelf, $"box {other} said \"{TurnPrompt.YourTurn}\" on box {b}'s turn, frame {frame}");
            }
            Assert.NotEqual(b, rig.Lm.whichPlayerTurn);
            Assert.True(moved, $"no computer token moved on box {b}'s turn");
        }
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_prompt_drawn_on_a_frame_is_the_one_of_the_player_whose_turn_it_is_then()
    {
        // A local game of four with every token in spawn: a roll short of six passes the turn after the pause, in a
        // delayed call late in the frame.
        using var rig = new BoardRig("local", players: 4);
        var passes = 0;
        for (var frame = 0; frame < 60 * 40 && passes < 6; frame++)
        {
            var turn = rig.Lm.whichPlayerTurn;
            if (rig.Lm.AllowDiceRoll) rig.Accept(turn == 1 ? 3 : 5);
            rig.Step();
            if (rig.Lm.whichPlayerTurn != turn) passes++;
            for (var b = 1; b <= 4; b++)
                if (b != rig.Lm.whichPlayerTurn)
                    Assert.False(Prompt(rig, b).ActiveSelf, $"box {b}'s prompt is still shown on turn {rig.Lm.whichPlayerTurn}, frame {frame}");
        }
        Assert.True(passes >= 6, $"the turn passed {passes} times in 40 s of play");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Upright_a_top_panels_prompt_stands_in_the_turn_labels_band_and_the_label_gives_way()
    {
        using var rig = new BoardRig("local", players: 4, setup: new FixedLocalGameSetup("Asha", "Ben", "Cleo", "Dev"));
        var top = Enumerable.Range(1, 4).First(b => rig.Mm.PanelOfBox(b)!.SceneObject.Parent!.LocalPosition.Y > 0);
        Assert.Equal(["Asha's turn"], Shown(rig.Parts.TurnIndicator.SceneObject)); // box 1's turn, a bottom panel
        rig.SetTurn(top, top % 4 + 1); // with four players turn b is box b
        using (rig.Engine.Enter()) rig.Lm.ChosenPlayerTurnOffline(rig.Box(top));
        rig.Step();
        var name = rig.Mm.PanelOfBox(top)!.ShownName;
        Assert.True(Prompt(rig, top).ActiveSelf);
        Assert.Equal($"{name}'s turn", Prompt(rig, top).GetComponent<Text>()!.Content);
        Assert.True(Prompt(rig, top).WorldPosition.Y > Prompt(rig, top).Parent!.WorldPosition.Y, "the prompt is not above its top panel");
        Assert.Empty(Shown(rig.Parts.TurnIndicator.SceneObject));

        // Beside the board the label has its own column and stays; the prompt faces the board's middle.
        ScreenCanvas.Of(rig.Engine).Resize(new System.Numerics.Vector2(1280, 720));
        rig.Step();
        Assert.Equal([$"{name}'s turn"], Shown(rig.Parts.TurnIndicator.SceneObject));
        Assert.True(Prompt(rig, top).WorldPosition.Y < Prompt(rig, top).Parent!.WorldPosition.Y);
    }

    [Fact]
    public void Online_the_prompt_stands_by_the_own_panel_in_whatever_place_the_own_seat_gives_it()
    {
        using var boards = new Tavrolo.Game.Tests.Online.OnlineBoards(2);
        boards.Step();
        var a = boards.Board(1).Lm;
        using (boards.Board(1).Engine.Enter()) a.rollingDiceOnline(3); // every token at home: the turn passes to seat 2
        var second = boards.Board(2);
        Assert.True(boards.RunUntil(() => second.Lm.whichPlayerTurn == 2 && second.Lm.AllowDiceRoll, 5), "seat 2 was not given the turn");
        boards.Step();
        var prompts = second.Parts.Screen.Find("TurnPrompt")!.GetComponent<TurnPrompt>()!;
        var own = prompts.Prompts[2]!; // seat 2 of two plays box 3
        Assert.True(own.SceneObject.ActiveSelf, "seat 2 is not told it is his turn");
        Assert.Equal(TurnPrompt.YourTurn, own.Content);
        Assert.Same(second.Mm.PanelOfBox(3)!.SceneObject.Parent, own.SceneObject.Parent);
    }

    [Fact]
    public void One_label_tells_whose_turn_it_is()
    {
        using var rig = new BoardRig("local", players: 4, setup: new FixedLocalGameSetup("Maximilian Smith"));
        var shown = Shown(rig.Parts.TurnIndicator.SceneObject).ToList();
        Assert.Equal(["Maximilian Smith's turn"], shown);
        // A name too long for the label is shortened before "'s turn", which stays whole; so by the panel.
        Assert.Equal("'s turn".Length, rig.Parts.TurnOfPlayer.KeepEnd);
        Assert.Equal("'s turn".Length, Prompt(rig, 1).GetComponent<Text>()!.KeepEnd);
    }

    [Theory]
    [InlineData("Maximilian Smith", "Maximilian Smith's turn", 7)]
    [InlineData("You", "Your turn", 0)] // the words are not the name's
    [InlineData("Asha", "Your turn", 0)]
    [InlineData("", "Your turn", 0)]
    public void The_words_after_the_name_are_the_ones_kept_whole(string name, string text, int kept) =>
        Assert.Equal(kept, TurnPrompt.WordsAfter(name, text));

    [Fact]
    public void A_long_name_is_fitted_alike_on_every_panel_and_winner_bar()
    {
        using var rig = new BoardRig("local", players: 4);
        var names = Enumerable.Range(1, 4).Select(b => rig.Mm.PanelOfBox(b)!.NameText!)
            .Concat(Enumerable.Range(1, 4).Select(p => rig.Lm.WinCanvasPanel!.Bar(p)!.NameText!)).ToList();
        // Whole words on two lines where they fit, else one line shortened with an ellipsis.
        Assert.All(names, t => Assert.True(t.Wrap && t.WholeWords && t.ShrinkToFit, $"{t.SceneObject.Name} of {t.SceneObject.Parent?.Name}"));
    }

    /// <summary>The texts under <paramref name="obj"/> that are drawn.</summary>
    private static IEnumerable<string> Shown(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) yield break;
        if (obj.GetComponent<Text>() is { } text && text.IsActiveAndEnabled && text.Content.Length > 0 && text.Color.A > 0)
            yield return text.Content;
        foreach (var child in obj.Children)
            foreach (var t in Shown(child)) yield return t;
    }
}
