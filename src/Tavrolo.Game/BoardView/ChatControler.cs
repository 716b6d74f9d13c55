using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// The board's chat and emoji panel: the user sends one fixed chat picture or emoji at most every 9 seconds; every
/// picture arriving from the relay (or sent here) shows in its sender's player panel.
/// </summary>
public sealed partial class ChatControler : Component, IOnlineChatView
{
    protected override void Awake() => Engine.SetInstance<IOnlineChatView>(this);

    protected override void OnDestroy()
    {
        if (Engine.Instance<IOnlineChatView>() == this) Engine.SetInstance<IOnlineChatView>(null);
    }

    public const float SendLockSeconds = 9.0f;

    /// <summary>The chat messages; a picture's name is its identity on the wire.</summary>
    public List<Picture> ChatSprites = new();

    /// <summary>The emoji pictures, identified by name likewise.</summary>
    public List<Picture> EmojisSprites = new();

    public BoxInfo? BoxInfo1;
    public BoxInfo? BoxInfo2;
    public BoxInfo? BoxInfo3;
    public BoxInfo? BoxInfo4;

    public Picture? SelectedChatSprite;
    public Picture? SelectedEmojiSprite;

    public Button? ChatBt;
    public SceneObject? ChatPanel;
    public IBoxTurnEngine? levelManager;

    /// <summary>The network seam; when null the engine's registered sender is used, if any.</summary>
    public IChatSender? chatSender;

    private IBoxTurnEngine? TurnEngine => levelManager ??= BoxTurnEngine.Find(Engine); // looked up only when a message arrives

    private IChatSender? Sender => chatSender ?? OnlineSeams.ChatSender(Engine);

    /// <summary>The local player's index: the network's, or 1 (the user's box) when there is no network.</summary>
    public int LocalPlayerIndex => Sender?.LocalPlayerIndex ?? 1;

    public void EnableChatPanel() => ChatPanel?.SetActive(true);

    public void CloseChatPanel() => ChatPanel?.SetActive(false);

    public void EnableChatbutton() => ChatBt?.SceneObject.SetActive(true);

    /// <summary>A chat button was pressed: its picture is on its first child.</summary>
    public void clickedOnChatBt(SceneObject pressedButton)
    {
        var name = pressedButton.ChildCount > 0 ? pressedButton.GetChild(0).GetComponent<Image>()?.Picture?.Name : null;
        Send(name, chat: true);
    }

    /// <summary>An emoji button was pressed: its picture is on the button itself.</summary>
    public void clickedOnEmojiBt(SceneObject pressedButton) =>
        Send(pressedButton.GetComponent<Image>()?.Picture?.Name, chat: false);

    private void Send(string? pictureName, bool chat)
    {
        if (IsInvoking(EnableChatbutton)) return; // still locked from the last send
        ChatBt?.SceneObject.SetActive(false);
        Invoke(EnableChatbutton, SendLockSeconds);
        CloseChatPanel();
        if (string.IsNullOrEmpty(pictureName))
        {
            Log.Warn("A chat button without a picture was pressed; nothing sent.");
            return;
        }
        var sender = Sender;
        if (chat) sender?.SendChat(pictureName);
        else sender?.SendEmojis(pictureName);
        var own = LocalPlayerIndex;
        if (chat) ShowChatMsg(pictureName, own);
        else ShowEmojiMsg(pictureName, own);
    }

    /// <summary>Shows the named chat picture in the sender's panel.</summary>
    public void ShowChatMsg(string chatSpriteName, int FromPlayerId)
    {
        SelectedChatSprite = Lookup(ChatSprites, chatSpriteName) ?? SelectedChatSprite;
        var panel = PanelOf(FromPlayerId);
        if (panel is null || SelectedChatSprite is null) return;
        panel.ShowChat(SelectedChatSprite);
    }

    /// <summary>Shows the named emoji in the sender's panel.</summary>
    public void ShowEmojiMsg(string emojiSpriteName, int FromPlayerId)
    {
        SelectedEmojiSprite = Lookup(EmojisSprites, emojiSpriteName) ?? SelectedEmojiSprite;
        var panel = PanelOf(FromPlayerId);
        if (panel is null || SelectedEmojiSprite is null) return;
        panel.ShowEmoji(SelectedEmojiSprite);
    }

    private static Picture? Lookup(List<Picture> pictures, string? name)
    {
        foreach (var p in pictures) if (p.Name == name) return p;
        return null;
    }

    private BoxInfo? PanelOf(int playerIndex) => ChatPanelChoice.BoxFor(playerIndex, TurnEngine?.PlayersLimit ?? 0) switch
    {
        1 => BoxInfo1,
        2 => BoxInfo2,
        3 => BoxInfo3,
        4 => BoxInfo4,
        _ => null,
    };
}

/// <summary>Which box's panel shows a sender's message: two players sit on boxes 1 and 3, more on boxes 1 to n.</summary>
public static class ChatPanelChoice
{
    public static int? BoxFor(int senderIndex, int players) => players switch
    {
        2 => senderIndex switch { 1 => 1, 2 => 3, _ => null },
        _ when players >= 3 => senderIndex is >= 1 and <= 4 ? senderIndex : null,
        _ => null,
    };
}
