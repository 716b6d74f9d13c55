using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>One row of the leaderboard: rank, name, score and, for a social user, the downloaded picture.</summary>
public sealed class RankedPlayer : Component, IRankedPlayerRow
{
    public Text? ScoreText, NameText, rankpositionText;
    public Image? dp;
    /// <summary>The social id of the row's player; 0 for a guest.</summary>
    public long Userid;
    /// <summary>The account id the backend named, as it came.</summary>
    public string AccountId = "";
    /// <summary>Shown on the signed-in user's own row.</summary>
    public SceneObject? OwnMark;

    public void setInfo(string scoretext, string nametext, int rank, string userid)
    {
        if (ScoreText is not null) ScoreText.Content = scoretext;
        if (NameText is not null) NameText.Content = nametext;
        if (rankpositionText is not null) rankpositionText.Content = WireFormat.Int(rank);
        AccountId = userid;
        if (PhotoIds.IsSocialUserId(userid, out var id)) Userid = id;
        OwnMark?.SetActive(LeaderboardHandler.IsOwnAccount(userid));
    }

    protected override void Start()
    {
        if (Userid >= PhotoIds.FirstSocialId && dp is not null) PhotoIds.Show(this, dp, Userid);
    }
}
