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

    /// <summary>Whose board is shown: the classic one is the score board; another rule set's ranks the players by
    /// their online wins in it.</summary>
    public readonly VariantChoice variantChoice = new(VariantChoice.FriendsVariants);

    /// <summary>The caption over the first-ranked player, which says what is ranked.</summary>
    public Text? FirstCaption;

    /// <summary>Makes a fresh, empty parent for the rows (the old rows go with their parent).</summary>
    public Func<SceneObject>? NewRowParent;

    private bool started;

    /// <summary>The board shown: a rule set other than the classic one ranks by its online wins.</summary>
    public Tavrolo.Rules.Variant? RankedVariant => variantChoice.Chosen == Tavrolo.Rules.Variant.Classic ? null : variantChoice.Chosen;

    protected override void Awake()
    {
        Engine.SetInstance<ILeaderboardPanel>(this);
        variantChoice.Chose = _ => Reload();
    }

    /// <summary>Another board was chosen: the list is emptied and read again.</summary>
    private void Reload()
    {
        if (FirstCaption is not null)
            FirstCaption.Content = RankedVariant is { } v ? $"Number 1 in {VariantChoice.Title(v)} wins" : "Number 1";
        if (!started) return;
        if (NewRowParent is not null)
        {
            rowParent?.Destroy();
            rowParent = NewRowParent();
        }
        firstRankId = "";
        SetinfoOfFirstRankPlayer("", "", "");
        if (DpOFirstRankPlayer is not null && noPhoto is not null) DpOFirstRankPlayer.Picture = noPhoto;
        GetLeaderboardPlayers();
        if (LeaderboardCanavas is { ActiveSelf: true }) ShowOwnStanding();
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<ILeaderboardPanel>() == this) Engine.SetInstance<ILeaderboardPanel>(null);
    }

    private Picture? noPhoto;

    protected override void Start()
    {
        started = true;
        noPhoto = DpOFirstRankPlayer?.Picture;
        GetLeaderboardPlayers();
    }

    public void GetLeaderboardPlayers()
    {
        if (rowTemplate is null || rowParent is null) return;
        WebRequest.instance?.GettopRankPlayers(rowTemplate, rowParent, RankedVariant);
    }

    public void ShowLeaderboard()
    {
        if (menuScreenHandler is not { } menu || !menu.IsConnectedToserver()) return;
        LeaderboardCanavas?.SetActive(true);
        ShowOwnStanding();
    }

    public void DisableLeaderBoard() => LeaderboardCanavas?.SetActive(false);

    private (int Rows, string First) standingShownFor = (-1, "");

    /// <summary>Rows that arrive while the board is open (another rule set was chosen) say again where the user stands.</summary>
    protected override void LateUpdate()
    {
        if (LeaderboardCanavas is not { ActiveSelf: true }) return;
        var now = (rowParent?.Children.Count ?? 0, firstRankId);
        if (now == standingShownFor) return;
        ShowOwnStanding();
    }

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
        standingShownFor = (rowParent?.Children.Count ?? 0, firstRankId);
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
            ? RankedVariant is null ? "The leaderboard is on its way..." : "No online wins here yet"
            : RankedVariant is null
                ? $"Not in the top {WireFormat.Int(rows.Count + 1)} yet: your score is {WireFormat.Int(score)}"
                : $"Not in the top {WireFormat.Int(rows.Count + 1)} yet";
    }
}
