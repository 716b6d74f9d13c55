using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The menu's share, rate, more-games, privacy and support controls. A shared text goes to the machine's share
/// service (on the desktop the clipboard, with a notice that says so); links open in the system browser.
/// </summary>
public sealed class ShareAndRate : Component
{
    public const float NoticeSeconds = 3f;

    public string GameNameOrSubject = "Subject text";
    public string MessageDuringInviteGame = "Actual text ";
    public string MessageDuringSharingGameLink = "Actual text ";
    public string RateAppLinkForAndroid = "";
    public string StudioLink = "";
    public string PrivacyPolicyLink = "";
    public string SupportLink = "";

    /// <summary>The notice shown for a while after a text was shared, and its line.</summary>
    public SceneObject? SharedNotice;
    public Text? SharedNoticeText;

    private DelayedCall? hideNotice;

    public void ShareGameLinkToDownload() => StartRoutine(ShareText(MessageDuringSharingGameLink + "  " + RateAppLinkForAndroid));

    /// <summary>Shares the match ID the lobby shows now (empty before a match is hosted).</summary>
    public void ShareMatchIdToPlay()
    {
        var shown = ScreenHook.Find<ILobbyMatchId>(Engine)?.ShownMatchId ?? "";
        StartRoutine(ShareText(MessageDuringInviteGame + ",with Match ID : " + shown));
    }

    public void RateUs() => Open(RateAppLinkForAndroid);

    public void MoreGames() => Invoke(() => Open(StudioLink), 0.5f);

    public void PrivacyPolicy() => Open(PrivacyPolicyLink);

    public void Support() => Open(SupportLink);

    /// <summary>The other phone system's share control: nothing to do here.</summary>
    public void OniOSTextSharingClick() { }

    private IEnumerator ShareText(string text)
    {
        // The share sheet is opened after this frame and the next have ended, when the button's press is over.
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        if (Engine.Services.TryGet<IShareService>() is not { } share)
        {
            Log.Warn("No share service: nothing was shared.");
            yield break;
        }
        var shared = share.ShareText(GameNameOrSubject, text);
        ShowNotice(shared ? "Copied to the clipboard: paste it wherever you want to share it." : "This machine cannot share texts.");
    }

    private void ShowNotice(string line)
    {
        if (SharedNotice is null) return;
        if (SharedNoticeText is not null) SharedNoticeText.Content = line;
        SharedNotice.SetActive(true);
        hideNotice?.Cancel();
        hideNotice = Invoke(() => SharedNotice.SetActive(false), NoticeSeconds);
    }

    /// <summary>Hands a configured link to the device, which opens only web addresses; an empty link is skipped.</summary>
    private void Open(string link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Warn("A link control was pressed, but its link is not configured.");
            return;
        }
        Engine.Services.TryGet<IDevice>()?.OpenUrl(link);
    }
}
