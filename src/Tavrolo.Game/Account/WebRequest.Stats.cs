using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

// Statistics record, leaderboard, invitations, bought themes and payout identifier.
public sealed partial class WebRequest
{
    /// <summary>Creates the statistics record of a new account (score 20, counters 0), as a task of the caller. The
    /// game's backend makes the record with the account, so its "already there" answer (409) is no failure.</summary>
    public IEnumerator CreateNewUserStats(string userid, string name) =>
        Request(new BackendCall(nameof(CreateNewUserStats), BackendPaths.CreateUserStats, BackendForms.CreateUserStats(userid, name), userid,
            ExpectedStatus: 409));

    /// <summary>Downloads the statistics record into the profile: score, payout identifier, counters and themes.</summary>
    public void GetuserStats(string userid)
    {
        statsWantedFor = userid;
        statsDownload = StartRoutine(DownloadStats(userid));
    }

    /// <summary>The account whose statistics record a screen asked for; the loader asks again while it has not come.</summary>
    private string statsWantedFor = "";

    private Routine? statsDownload;

    /// <summary>True while a statistics download waits for its answer.</summary>
    public bool IsDownloadingStats => statsDownload is { IsRunning: true };

    private IEnumerator DownloadStats(string userid)
    {
        // Asked from a screen's start: sent on the next frame, once every screen of the menu has started.
        yield return null;
        yield return Request(new BackendCall(nameof(GetuserStats), BackendPaths.DownloadUserStats, BackendForms.DownloadUserStats(userid), userid),
            result => CreateUserStatsRoutine(userid, result.Text));
    }

    /// <summary>Applies the record: score, counters and theme flags are the backend's, as its ledger holds them.</summary>
    private IEnumerator CreateUserStatsRoutine(string userid, string answer) =>
        ApplyRecords(nameof(GetuserStats), answer, (profile, record) =>
        {
            string[] counters =
            [
                record.Text("wincom"), record.Text("losecom"), record.Text("winon"),
                record.Text("loseon"), record.Text("killon"), record.Text("killedon"),
            ];
            var score = record.Int("score");
            var upiId = record.Text("upiid");
            int[] themes =
            [
                record.Int("jungletheme"), record.Int("spacetheme"), record.Int("egypttheme"),
                record.Int("marinetheme"), record.Int("wintertheme"),
            ];
            profile.score = score;
            if (upiId.Length > 0) profile.UpiId = upiId;
            profile.setStats(counters);
            profile.SetPurchasedThemes(themes);
        }, profile => profile.MarkLoaded(userid, ProfilePart.Statistics));

    /// <summary>Reports one game event (its counter 1, the others 0), as a task of the caller.</summary>
    public IEnumerator UpdateUserStats(string userid, int wincom, int losecom, int winon, int loseon, int killon, int killedon) =>
        Request(new BackendCall(nameof(UpdateUserStats), BackendPaths.UpdateUserStats,
            BackendForms.UpdateUserStats(userid, wincom, losecom, winon, loseon, killon, killedon), userid));

    // ---- leaderboard -----------------------------------------------------------------------------------------

    /// <summary>
    /// Fills the leaderboard in the backend's order: the first element into the first-rank slot of the
    /// registered <see cref="ILeaderboardPanel"/>, each further one into a new row made by
    /// <paramref name="rowTemplate"/> under <paramref name="rowParent"/>, ranked from 2.
    /// </summary>
    /// <param name="variant">A rule set whose online wins rank the players; null for the score board.</param>
    public void GettopRankPlayers(RankRowTemplate rowTemplate, SceneObject rowParent, Tavrolo.Rules.Variant? variant = null) =>
        StartRoutine(GettingtopRankPlayers(rowTemplate, rowParent, variant));

    private IEnumerator GettingtopRankPlayers(RankRowTemplate rowTemplate, SceneObject rowParent, Tavrolo.Rules.Variant? variant) =>
        Request(new BackendCall(nameof(GettopRankPlayers), BackendPaths.GetRank, BackendForms.GetRank(variant), AccountId: null),
            result => CreateRankedPlayersRoutine(result.Text, rowTemplate, rowParent));

    /// <summary>Each element is read in one frame and placed in the next, before the following one is read.</summary>
    private IEnumerator CreateRankedPlayersRoutine(string answer, RankRowTemplate rowTemplate, SceneObject rowParent)
    {
        if (!JsonRecords.TryParse(answer, out var records))
        {
            Log.Warn($"{nameof(GettopRankPlayers)}: the answer is not a JSON array; nothing shown.");
            yield break;
        }
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i] is not { } record)
            {
                Log.Warn($"{nameof(GettopRankPlayers)}: element {i} is not a record; skipped.");
                continue;
            }
            var (score, name, userid) = (record.Text("score"), record.Text("name"), record.Text("userid"));
            // The player's own row shows the name he goes by now, a rename on this device included.
            if (Profile is { DisplayName.Length: > 0 } me && userid.Length > 0 && userid == me.AccountId) name = me.DisplayName;
            yield return null;
            if (i == 0)
            {
                if (ScreenHook.Find<ILeaderboardPanel>(Engine) is { } panel) panel.SetinfoOfFirstRankPlayer(score, name, userid);
                else Log.Warn($"{nameof(GettopRankPlayers)}: no leaderboard panel for the first rank.");
                continue;
            }
            if (rowParent.IsDestroyed)
            {
                Log.Info($"{nameof(GettopRankPlayers)}: the leaderboard is gone; the remaining rows are dropped.");
                yield break;
            }
            rowTemplate(rowParent).setInfo(score, name, i + 1, userid);
        }
    }

    // ---- invitations ---------------------------------------------------------------------------------------

    /// <summary>Polls the user's invitation record and hands each one to the current screen's handler.</summary>
    /// <returns>The poll, running until its answer has been handed over (one record per frame).</returns>
    public Routine? CheckForInvite(string userid) => StartRoutine(GetInviteStatus(userid));

    private IEnumerator GetInviteStatus(string userid) =>
        Request(new BackendCall(nameof(CheckForInvite), BackendPaths.CheckInviteStatus, BackendForms.CheckInviteStatus(userid), userid),
            result => CreateInviteStatsRoutine(result.Text));

    private IEnumerator CreateInviteStatsRoutine(string answer)
    {
        if (!JsonRecords.TryParse(answer, out var records))
        {
            Log.Warn($"{nameof(CheckForInvite)}: the answer is not a JSON array; nothing handled.");
            yield break;
        }
        for (var i = 0; i < records.Count; i++)
        {
            if (i > 0) yield return null;
            if (records[i] is not { } record) continue;
            string[] invite = [record.Text("invitepending"), record.Text("lobbyid"), record.Text("invitefrom"), record.Text("invitesenderid")];
            if (ScreenHook.Find<IInvitationHandler>(Engine) is { } handler) handler.CheckInviteStatus(invite);
        }
    }

    /// <summary>Invites a friend (<paramref name="id"/>) to the match shown in the lobby, in the user's own name.</summary>
    public void SendInvite(string id, string msg, string SenderID)
    {
        var lobbyId = ScreenHook.Find<ILobbyMatchId>(Engine)?.ShownMatchId;
        if (lobbyId is null) Log.Warn($"{nameof(SendInvite)}: no lobby match ID is shown; the invitation carries none.");
        StartRoutine(SetInviteStatus(id, msg, Profile?.DisplayName ?? "", lobbyId ?? "", SenderID));
    }

    /// <summary>Clears the user's own invitation record once it has been seen.</summary>
    /// <returns>The upload, running until its answer is in.</returns>
    public Routine? ResetInvite(string id, string msg) => StartRoutine(SetInviteStatus(id, msg, "0", "0", "0"));

    private IEnumerator SetInviteStatus(string fbid, string msg, string invitefrom, string lobbyid, string SenderID) =>
        // A reset names no sender; it acts for the invited user himself.
        Request(new BackendCall(nameof(SetInviteStatus), BackendPaths.SetInviteStatus,
            BackendForms.SetInviteStatus(fbid, msg, invitefrom, lobbyid, SenderID), SenderID is "0" or "" ? fbid : SenderID));

    // ---- themes and payout ---------------------------------------------------------------------------------

    /// <summary>Records a bought board theme (Marine 1, Jungle 2, Space 3, Egypt 4, Winter 5): all five flags are
    /// sent, the bought one as 1. Any other value sends nothing.</summary>
    public void updateThemePurchased(string userid, int _purchasedTheme)
    {
        if (Profile is not { } profile)
        {
            Log.Warn($"{nameof(updateThemePurchased)}: no profile to take the theme flags from.");
            return;
        }
        if (ThemeFlags.AfterPurchase(profile, _purchasedTheme) is not { } flags)
        {
            Log.Warn($"{nameof(updateThemePurchased)}: {_purchasedTheme} is not a theme that can be bought; nothing sent.");
            return;
        }
        StartRoutine(updatingThemePurchased(userid, flags));
    }

    private IEnumerator updatingThemePurchased(string userid, ThemeFlags flags) =>
        Request(new BackendCall(nameof(updateThemePurchased), BackendPaths.ThemePurchased, BackendForms.ThemePurchased(userid, flags), userid));

    /// <summary>Stores the payout identifier, as a task of the caller; the confirmation runs only on the exact
    /// answer "upiid updated".</summary>
    public IEnumerator SubmitUpiID(string userid, string upiid, Action UpiIdUpdatedCallback, Action? refused = null) =>
        Request(new BackendCall(nameof(SubmitUpiID), BackendPaths.UpdateUpiId, BackendForms.UpdateUpiId(userid, upiid), userid), result =>
        {
            var answer = result.Text;
            if (answer == "upiid updated") UpiIdUpdatedCallback();
            else
            {
                Log.Info($"{nameof(SubmitUpiID)}: {Shorten(answer)}");
                refused?.Invoke();
            }
            return null;
        });
}
