using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;

namespace Tavrolo.Game.Match;

/// <summary>The online start and turn choice: every client of the match chooses the same next player and asks the
/// server to confirm it. The roll and the relays of an online turn join this part.</summary>
public sealed partial class LevelManager
{
    private void StartOnline()
    {
        if (MenuScreenHandler.instance is { } menu) GoldToWinner = menu.GoldToWinner;
        if (UserInfo.instance is { } user)
        {
            CurrentGold = user.Gold;
            CurrentRupee = user.Rupee;
            NoteWhatWasLoaded(user);
        }
        foreach (var box in Boxes) box.SceneObject.SetActive(true);
        DisableDiceTouchOnAllBoxes();
        currentTurn = 0;
        Nextturn = 0;
        BuildPlayers();
        ChoosePlayerturnOnline();
        if (UserInfo.instance is { } profile) CurrentScore = profile.score;
        HideTokensNotInPlay();
    }

    public void ChoosePlayerturnOnline()
    {
        if (NextPlayerInTurn() is { } box) ChosenPlayerTurnOnline(box);
    }

    private void ChosenPlayerTurnOnline(PlayerHandler box)
    {
        HomeEnterWp = box.homeEnterwp;
        box.TakeTurnOnline();
        if (TurnIndicator is not null) TurnIndicator.Content = box.Name + " Turn";
        onlineRelay?.CmdCheckWhichPlayerTurnServer(whichPlayerTurn);
        onlineRelay?.CmdStartChanceTimer();
    }
}
