using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

/// <summary>The player on turn sees it at a glance: a prompt by their panel and a ring on their die until it is tapped.</summary>
public class TurnPromptTests
{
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
    }
}
