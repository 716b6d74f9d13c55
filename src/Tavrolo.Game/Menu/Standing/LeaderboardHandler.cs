using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The leaderboard panel: the backend's ranking, the first-ranked player in a slot of its own and every further
/// one as a row, with the pictures of social users. It fills while hidden and opens only while the menu is
/// connected to the game server.
/// </summary>
public sealed class LeaderboardHandler : Component, ILeaderboardPanel
{
    public RankRowTemplate? rowTemplate;
    public SceneObject? rowParent;
    public SceneObject? LeaderboardCanavas;
    public Text? NameOfFirstRankPlayer, ScoreOfirstRankPlayer;
    public Image? DpOFirstRankPlayer;
    public MenuScreenHandler? menuScreenHandler;
    /// <summary>Shown on the first-rank slot when it is the signed-in user.</summary>
    public SceneObject? FirstRankOwnMark;
    /// <summary>The user's own line under the list: where the own row is, or the own score when not ranked.</summary>
    public Text? OwnStandingText;
    public ScrollList? List;

    private string firstRankId = "";

    protected override void Awake() => Engine.SetInstance<ILeaderboardPanel>(this);

    protected override void OnDestroy()
    {
        if (Engine.Instance<ILeaderboardPanel>() == this) Engine.SetInstance<ILeaderboardPanel>(null);
    }

    protected override void Start() => GetLeaderboardPlayers();

    public void GetLeaderboardPlayers()
    {
        if (rowTemplate is null || rowParent is null) return;
        WebRequest.instance?.GettopRankPlayers(rowTemplate, rowParent);
    }

    public void ShowLeaderboard()
    {
        if (menuScreenHandler is not { } menu || !menu.IsConnectedToserver()) return;
        LeaderboardCanavas?.SetActive(true);
        ShowOwnStanding();
    }

    public void DisableLeaderBoard() => LeaderboardCanavas?.SetActive(false);

    public void SetinfoOfFirstRankPlayer(string scoretext, string nametext, string userid)
    {
        if (ScoreOfirstRankPlayer is not null) ScoreOfirstRankPlayer.Content = scoretext;
        if (NameOfFirstRankPlayer is not null) NameOfFirstRankPlayer.Content = nametext;
        firstRankId = userid;
        FirstRankOwnMark?.SetActive(IsOwnAccount(userid));
        if (!PhotoIds.IsSocialUserId(userid, out var id) || DpOFirstRankPlayer is null) return;
        PhotoIds.Show(this, DpOFirstRankPlayer, id);
    }

    /// <summary>Whether <paramref name="userid"/> is the account signed in on this device.</summary>
    public static bool IsOwnAccount(string userid) => userid.Length > 0 && UserInfo.instance?.AccountId == userid;

    /// <summary>Says where the user stands: first, on row n (scrolling it into view), or below the list.</summary>
    private void ShowOwnStanding()
    {
        if (OwnStandingText is null) return;
        if (IsOwnAccount(firstRankId))
        {
            OwnStandingText.Content = "You are first!";
            return;
        }
        var rows = rowParent?.Children ?? [];
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].GetComponent<RankedPlayer>() is not { } row || !IsOwnAccount(row.AccountId)) continue;
            OwnStandingText.Content = $"You are number {WireFormat.Int(i + 2)}";
            if (List is { } list && (i < list.FirstShown || (i + 1) * list.RowStep - list.Offset > list.SceneObject.Size.Y))
                list.ScrollTo(i * list.RowStep - list.SceneObject.Size.Y / 2 + list.RowStep / 2);
            return;
        }
        var score = UserInfo.instance?.score ?? 0;
        OwnStandingText.Content = rows.Count == 0 && firstRankId.Length == 0
            ? "The leaderboard is on its way..."
            : $"Not in the top {WireFormat.Int(rows.Count + 1)} yet: your score is {WireFormat.Int(score)}";
    }
}
