/*
 * Checks how chat and emoji messages travel between the chat panel's buttons, the network sender
 * and the players' panels. Build makes a rig for a given number of players, places the panels and
 * creates the controller on them; the constructor does this for four, and a test needing another
 * number calls it again. Tests then tap buttons or hand in messages as if received, and read the
 * result through Shown. A RecordingSender stands in for the network where a test needs one.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Tests.Panels.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels;

public sealed class ChatControlerTests : IDisposable
{
    /// <summary>
    /// Keeps what is sent in one list, prefixed by its kind, so a comparison covers kind, order and
    /// number of messages together. The index is the local player's and decides which panel shows
    /// the own bubble.
    /// </summary>
    private sealed class RecordingSender(int index) : IChatSender
    {
        public List<string> Sent { get; } = new();
        public int LocalPlayerIndex => index;
        public void SendChat(string chatSpriteName) => Sent.Add("chat:" + chatSpriteName);
        public void SendEmojis(string emojiSpriteName) => Sent.Add("emoji:" + emojiSpriteName);
    }

    /// <summary>
    /// Starts with a rig rather than null because Build disposes the current one before making the
    /// next.
    /// </summary>
    private PanelRig rig = new();
    private ChatControler chat = null!;

    public ChatControlerTests() => Build(players: 4);

    private void Build(int players)
    {
        rig.Dispose();
        rig = new PanelRig(players: players);
        rig.Do(() =>
        {
            // Placement comes first, as it selects the upper or lower bubble parts that Shown
            // later reads.
            foreach (var p in rig.Panels) p.SetMychildBoxesPosition();
            chat = ChatControler.Create(null, rig.Panels, rig.TurnEngine);
        });
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    private SceneObject Button(string name) => chat.ChatPanel!.Find(name)!;

    /// <summary>
    /// Gives null unless a bubble is up. The active part tells which image counts, since the chat
    /// and emoji images each hold their own picture.
    /// </summary>
    private static string? Shown(BoxInfo panel) =>
        panel.ShowingChatOrEmoji ? (panel.SelectedChatBoxParent!.ActiveSelf ? panel.SelectedChatImg : panel.SelectedEmojiImg)!.Picture?.Name : null;

    /// <summary>
    /// With two players the second sits at box 3, while with three or four the index is the box
    /// number. An index of 0 or above the number of players reaches no panel.
    /// </summary>
    [Theory]
    // players, sender index -> box whose panel shows it (0: none)
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 4, 4)]
    [InlineData(4, 5, 0)]
    [InlineData(4, 0, 0)]
    public void A_message_shows_on_the_senders_panel(int players, int sender, int box)
    {
        Build(players);

        rig.Do(() => chat.ShowChatMsg("chat_goodluck", sender));

        // All four boxes are checked, so a message that also appears on a wrong panel fails the
        // test.
        for (var b = 1; b <= 4; b++)
            Assert.Equal(b == box ? "chat_goodluck" : null, Shown(rig.Panel(b)));
    }

    [Fact]
    public void A_message_from_player_two_of_two_is_on_box_threes_panel()
    {
        Build(players: 2);

        rig.Do(() => chat.ShowEmojiMsg("emoji_cool", 2));

        Assert.Equal("emoji_cool", Shown(rig.Panel(3)));
        Assert.False(rig.Panel(2).ShowingChatOrEmoji);
    }

    /// <summary>
    /// Button 3 carries chat_wellplayed, and index 2 of four players is box 2. Sending closes the
    /// panel and hides the chat button until the lock ends.
    /// </summary>
    [Fact]
    public void Sending_shows_the_own_bubble_once_drops_the_echo_and_locks_for_nine_seconds()
    {
        var sender = new RecordingSender(index: 2);
        chat.chatSender = sender;
        rig.Do(chat.EnableChatPanel);

        rig.Engine.Input.Tap(Button("ChatButton3"));
        rig.Step();

        Assert.Equal(["chat:chat_wellplayed"], sender.Sent);
        Assert.False(chat.ChatPanel!.ActiveSelf);
        Assert.False(chat.ChatBt!.SceneObject.ActiveSelf);
        Assert.Equal("chat_wellplayed", Shown(rig.Panel(2)));

        // The relay's echo of the same message, and another player's emoji meanwhile.
        rig.RunFor(0.3f);
        // Both messages carry index 2, the sender's own, and arrive while its bubble is up, so the
        // picture must stay the same.
        rig.Do(() => chat.ShowChatMsg("chat_wellplayed", 2));
        rig.Do(() => chat.ShowEmojiMsg("emoji_sad", 2));
        Assert.Equal("chat_wellplayed", Shown(rig.Panel(2)));

        rig.RunFor(8.4f); // 8.7 s after sending
        Assert.False(chat.ChatBt.SceneObject.ActiveSelf);
        // Brings the total to about 9.05 s, past the nine-second lock and past the end of the
        // bubble.
        rig.RunFor(0.35f);
        Assert.False(rig.Panel(2).ShowingChatOrEmoji);
        Assert.True(chat.ChatBt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_emoji_button_sends_its_own_picture()
    {
        var sender = new RecordingSender(index: 1);
        chat.chatSender = sender;
        rig.Do(chat.EnableChatPanel);

        rig.Engine.Input.Tap(Button("EmojiButton4"));
        rig.Step();

        Assert.Equal(["emoji:emoji_love"], sender.Sent);
        Assert.Equal("emoji_love", Shown(rig.Panel(1)));
    }

    /// <summary>
    /// The handlers are called directly, since sending closes the panel; the lock itself has to
    /// refuse. It covers both kinds: an emoji sent 2 s earlier blocks a chat message.
    /// </summary>
    [Fact]
    public void A_second_send_inside_the_lock_does_nothing()
    {
        var sender = new RecordingSender(index: 1);
        chat.chatSender = sender;
        rig.Do(() => chat.clickedOnEmojiBt(Button("EmojiButton1")));
        rig.RunFor(2f);

        rig.Do(() => chat.clickedOnChatBt(Button("ChatButton1")));

        Assert.Equal(["emoji:emoji_smile"], sender.Sent);
    }

    /// <summary>
    /// No sender is set here, so there is no local index to go by and the bubble goes to box 1.
    /// </summary>
    [Fact]
    public void Without_a_network_the_own_bubble_still_shows_on_box_one()
    {
        rig.Do(() => chat.clickedOnChatBt(Button("ChatButton1")));

        Assert.Equal("chat_hello", Shown(rig.Panel(1)));
    }

    /// <summary>
    /// A name that matches no picture leaves the selection as it was, and the message is still
    /// shown: box 3 gets the picture last used for box 1.
    /// </summary>
    [Fact]
    public void An_unknown_name_keeps_the_previous_picture()
    {
        rig.Do(() => chat.ShowChatMsg("chat_thanks", 1));
        rig.Do(() => chat.ShowChatMsg("chat_nosuchthing", 3));

        Assert.Equal("chat_thanks", chat.SelectedChatSprite!.Name);
        Assert.Equal("chat_thanks", Shown(rig.Panel(3)));
    }

    /// <summary>
    /// Without an earlier picture to fall back on, the selection stays null and no bubble opens.
    /// </summary>
    [Fact]
    public void An_unknown_name_before_any_picture_shows_nothing()
    {
        rig.Do(() => chat.ShowEmojiMsg("emoji_nosuchthing", 1));

        Assert.Null(chat.SelectedEmojiSprite);
        Assert.False(rig.Panel(1).ShowingChatOrEmoji);
    }

    /// <summary>
    /// Chat buttons hold their picture on the first child, emoji buttons on themselves. The
    /// sequences are compared whole, so an eleventh entry in the art lists would fail here too, and
    /// chat names must be unique to identify one picture.
    /// </summary>
    [Fact]
    public void The_panel_buttons_carry_every_wire_name_in_order()
    {
        var chatNames = Enumerable.Range(1, 10).Select(i => Button($"ChatButton{i}").GetChild(0).GetComponent<Image>()!.Picture!.Name);
        var emojiNames = Enumerable.Range(1, 10).Select(i => Button($"EmojiButton{i}").GetComponent<Image>()!.Picture!.Name);

        Assert.Equal(ChatArt.Messages.Select(m => m.Name), chatNames);
        Assert.Equal(ChatArt.EmojiNames, emojiNames);
        Assert.Equal(ChatArt.Messages.Count, ChatArt.Messages.Select(m => m.Name).Distinct().Count());
    }

    [Fact]
    public void The_backdrop_closes_the_panel_and_the_sheet_does_not()
    {
        rig.Do(chat.EnableChatPanel);
        rig.Engine.Input.Tap(chat.ChatPanel!.Find("Title")!);
        rig.Step();
        Assert.True(chat.ChatPanel.ActiveSelf);

        // The panel is still open after the tap on the title, so this tap, at a point outside the
        // sheet, is what closes it.
        rig.Engine.Input.Tap(new System.Numerics.Vector2(0, -600));
        rig.Step();
        Assert.False(chat.ChatPanel.ActiveSelf);
    }
}
