using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The statistics panel: the user's name, picture, score, gold and six game counters. It keeps the menu's gold and
/// rupee labels and starts the download of the statistics record when the menu opens.
/// </summary>
public sealed class UserStatsHandler : Component
{
    public const float DownloadDelay = 0.3f;

    public SceneObject? UserStatsPanel;
    public MenuScreenHandler? menuScreenHandler;
    public SceneObject? EditProfileBt;
    public Text? winCom, looseCom, winOn, looseOn, killOn, killedOn;
    public Text? UserNameStatusText, ScoreTextStatus, GoldTextInStatusPanel, GoldTextInMainMenu, rupeeTextMainMenu;
    /// <summary>The rupee balance on the panel itself.</summary>
    public Text? RupeeTextInStatusPanel;
    public Image? MainMenuDp, StatsDp;

    private static UserInfo? Profile => UserInfo.instance;

    protected override void Start()
    {
        Invoke(getUserStats, DownloadDelay);
        ShowBalances();
    }

    /// <summary>
    /// Shows the edit control to a guest and hides it from a Facebook user, whose name and picture come from
    /// Facebook. The statistics record itself is asked for by the menu at its start (and again once a late account
    /// loads), the one place that download is made.
    /// </summary>
    public void getUserStats()
    {
        switch (Profile?.Account?.Kind)
        {
            case AccountKind.Facebook:
                EditProfileBt?.SetActive(false);
                break;
            case AccountKind.Guest:
                EditProfileBt?.SetActive(true);
                break;
        }
    }

    public void showStatsPanel()
    {
        if (menuScreenHandler is not { } menu || !menu.IsConnectedToserver()) return;
        UserStatsPanel?.SetActive(true);
        if (Profile is not { } profile) return;
        if (UserNameStatusText is not null) UserNameStatusText.Content = profile.DisplayName;
        if (StatsDp is not null && MainMenuDp is not null) StatsDp.Picture = MainMenuDp.Picture;
        ShowBalances();
        Set(winCom, profile.winCom);
        Set(looseCom, profile.loseCom);
        Set(winOn, profile.winOn);
        Set(looseOn, profile.loseOn);
        Set(killOn, profile.killOn);
        Set(killedOn, profile.killedOn);
    }

    public void CloseStatsPanel() => UserStatsPanel?.SetActive(false);

    /// <summary>The score and balances; while the account has not loaded they are unknown and show as a dash.</summary>
    private void ShowBalances()
    {
        if (Profile is not { } profile) return;
        var loaded = profile.AccountLoaded;
        Set(ScoreTextStatus, profile.IsLoaded(ProfilePart.Statistics) ? WireFormat.Int(profile.score) : MenuScreenHandler.UnknownGold);
        Set(GoldTextInStatusPanel, loaded ? WireFormat.Int(profile.Gold) : MenuScreenHandler.UnknownGold);
        Set(RupeeTextInStatusPanel, loaded ? WireFormat.Rupee(profile.Rupee) : MenuScreenHandler.UnknownGold);
        if (!loaded) return; // the menu shows its own offline state
        Set(GoldTextInMainMenu, WireFormat.Int(profile.Gold));
        Set(rupeeTextMainMenu, WireFormat.Rupee(profile.Rupee));
    }

    private static void Set(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
