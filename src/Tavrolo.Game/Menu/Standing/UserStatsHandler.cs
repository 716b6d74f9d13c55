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

    /// <summary>The online games per rule set played, one entry each ("Quick: 1 won of 2"); empty before any.</summary>
    public Text? VariantCounts;
    public Text? UserNameStatusText, ScoreTextStatus, GoldTextInStatusPanel, GoldTextInMainMenu, rupeeTextMainMenu;
    /// <summary>The rupee balance on the panel itself.</summary>
    public Text? RupeeTextInStatusPanel;
    public Image? MainMenuDp, StatsDp;

    /// <summary>Movements the panel of the latest movements lists.</summary>
    public const int MovementRows = 20;

    /// <summary>The panel of the latest movements, its rows (newest first) and its note (loading, none yet).</summary>
    public SceneObject? MovementsPanel;
    public List<Text> Movements = new();
    public Text? MovementsNote;

    private static UserInfo? Profile => UserInfo.instance;

    protected override void Start()
    {
        Invoke(getUserStats, DownloadDelay);
        ShowBalances();
    }

    /// <summary>Downloads the statistics record of the signed-in account into the profile.</summary>
    public void getUserStats()
    {
        if (Profile is not { } profile) return;
        string userid;
        switch (Engine.Services.TryGet<IPreferenceStore>()?.GetString(PrefKeys.WhichLogin))
        {
            case "facebook":
                userid = profile.Fbid;
                EditProfileBt?.SetActive(false);
                break;
            case "guest":
                userid = profile.MyGuestId;
                EditProfileBt?.SetActive(true);
                break;
            default:
                return;
        }
        WebRequest.instance?.GetuserStats(userid);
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
        WebRequest.instance?.GetVariantStats(ShowVariantCounts);
    }

    /// <summary>What each rule set played online came to, in the order the set-up screens offer them.</summary>
    public static string VariantCountsText(IReadOnlyList<VariantCount> rows)
    {
        var entries = VariantChoice.FriendsVariants
            .Select(v => rows.FirstOrDefault(r => r.Variant == v))
            .Where(r => r is { Games: > 0 })
            .Select(r => $"{VariantChoice.Title(r!.Variant)}: {WireFormat.Int(r.Wins)} won of {WireFormat.Int(r.Games)}")
            .ToList();
        // Two a line, so that no entry is cut in two.
        return string.Join("\n", entries.Chunk(2).Select(pair => string.Join("  ·  ", pair)));
    }

    private void ShowVariantCounts(IReadOnlyList<VariantCount>? rows)
    {
        if (IsDestroyed || rows is null) return;
        Set(VariantCounts, VariantCountsText(rows));
    }

    public void CloseStatsPanel() => UserStatsPanel?.SetActive(false);

    /// <summary>Opens the latest movements of the account, as the backend's ledger lists them.</summary>
    public void ShowMovements()
    {
        MovementsPanel?.SetActive(true);
        foreach (var row in Movements) row.Content = "";
        if (WebRequest.instance is not { } client || Profile?.Account is null)
        {
            Set(MovementsNote, "Sign in to see your movements.");
            return;
        }
        Set(MovementsNote, "Loading...");
        client.GetLedger(ShowMovements);
    }

    private void ShowMovements(IReadOnlyList<LedgerMovement>? lines)
    {
        if (IsDestroyed) return;
        if (lines is null)
        {
            Set(MovementsNote, "The movements could not be loaded. Try again later.");
            return;
        }
        Set(MovementsNote, lines.Count == 0 ? "No movements yet." : "");
        for (var i = 0; i < Movements.Count; i++) Movements[i].Content = i < lines.Count ? lines[i].Text : "";
        ShowBalances();
    }

    public void CloseMovements() => MovementsPanel?.SetActive(false);

    private void ShowBalances()
    {
        if (Profile is not { } profile) return;
        // Values not loaded from the backend in this run are unknown, and shown as such.
        var balances = profile.AccountLoaded;
        var unknown = MenuScreenHandler.UnknownGold;
        Set(ScoreTextStatus, profile.IsLoaded(ProfilePart.Statistics) ? WireFormat.Int(profile.score) : unknown);
        Set(GoldTextInStatusPanel, balances ? WireFormat.Int(profile.Gold) : unknown);
        Set(GoldTextInMainMenu, balances ? WireFormat.Int(profile.Gold) : unknown);
        Set(rupeeTextMainMenu, balances ? WireFormat.Rupee(profile.Rupee) : unknown);
        Set(RupeeTextInStatusPanel, balances ? WireFormat.Rupee(profile.Rupee) : unknown);
    }

    private static void Set(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
