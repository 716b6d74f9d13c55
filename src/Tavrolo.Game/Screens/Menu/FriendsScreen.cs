/*
 * Builds the panel for playing with friends, where a create card and a join card share one place
 * and two tabs choose between them. The controls call methods of the friends handler, while the
 * sign-in hint and the friends button belong to the invite handler, so both handlers must exist
 * before this runs. The texts, cards and input that the handlers work with later are stored on
 * them as they are made. A layout callback rearranges the same objects for a wide window.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The friends' panel: create a match or join one by its ID, each with its fee.</summary>
public static class FriendsScreen
{
    public static void Compose(SceneObject root, FrndHostJoinHandler friends, GameInviteHandler invites)
    {
        var panel = MenuScreens.FullScreen(root, "FrndhotJoinPanel", MenuArt.Background);
        MenuScreens.TitleBar(panel, "Play with Friends", "FriendsBackBt", friends.DisableFrndhotJoinPanel);
        friends.FrndhotJoinPanel = panel;
        friends.GoldCoinsText = MenuScreens.BalancePill(panel, "CoinsPill", "GoldCoinsText", MenuArt.Coin, new Vector2(0, 440));
        friends.CreateTabButton = Ui.Button(panel, "CreateTabBt", "Create", new Vector2(-160, 330), new Vector2(300, 90), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        friends.CreateTabButton.AddListener(friends.EnableCreatePanel);
        friends.JoinTabButton = Ui.Button(panel, "JoinTabBt", "Join", new Vector2(160, 330), new Vector2(300, 90), MenuArt.Look(MenuButtonStyle.Purple), fontSize: 38);
        friends.JoinTabButton.AddListener(friends.EnableJoinPanel);

        var create = Ui.Panel(panel, "CreatePanel", new Vector2(0, -60), new Vector2(660, 640), MenuArt.Card(660, 640));
        friends.CreatePanel = create;
        Ui.Label(create, "Title", "Create a match", new Vector2(0, 260), new Vector2(600, 60), 42, MenuArt.Ink).Bold = true;
        var help = Ui.Label(create, "Detail", "You get a match ID to give to your friends, and you begin the match when they are in.", new Vector2(0, 185), new Vector2(580, 90), 28, MenuArt.Ink);
        // The sentence is too long for one line of 580 at this size, so it needs wrapping inside
        // its box 90 high.
        help.Wrap = true;
        (friends.entryCoinInText, friends.WinnercoinText) = OnlineSetupScreen.FeeRow(create, 30, "500", "900", friends.RemovingCoinsFromEntryFee,
            friends.AddingMoreCoinInEntryFee, "Create");
        // The host chooses the rule set; those who join play it.
        VariantChooser.Add(create, "Create", new Vector2(0, -70), friends.variantChoice, rowHeight: 56);
        Ui.Button(create, "CreateOrHostServerBt", "Create Match", new Vector2(0, -240), new Vector2(360, 100), MenuArt.Look(MenuButtonStyle.Green), fontSize: 40)
            .AddListener(friends.CreateOrHostServer);

        var join = Ui.Panel(panel, "JoinPanel", new Vector2(0, -60), new Vector2(660, 640), MenuArt.Card(660, 640));
        friends.JoinPanel = join;
        Ui.Label(join, "Title", "Join a match", new Vector2(0, 260), new Vector2(600, 60), 42, MenuArt.Ink).Bold = true;
        var field = Ui.Panel(join, "EnterMatchId", new Vector2(0, 160), new Vector2(380, 90), MenuArt.InputBox);
        var input = field.AddComponent<InputField>();
        // At most five letters or digits can be typed, which bounds the ID that JoinMatchByInvite
        // and WatchMatch can find in the field.
        input.CharacterLimit = 5;
        input.ContentType = InputContent.Alphanumeric;
        input.TextDisplay = Ui.Label(field, "Text", "", Vector2.Zero, new Vector2(350, 80), 48, MenuArt.Ink);
        input.Placeholder = Ui.Label(field, "Placeholder", "Match ID", Vector2.Zero, new Vector2(350, 80), 36, Color.Hex("#8a8fa0"));
        friends.EnterMatchId = input;
        (friends.entryCoinInTextJoin, friends.WinnercoinTextJoin) = OnlineSetupScreen.FeeRow(join, -10, "500", "900", friends.RemovingCoinsFromEntryFeeJoinPanel,
            friends.AddingMoreCoinInEntryFeeJoinPanel, "Join");
        var joinBt = Ui.Button(join, "JoinMatchBt", "Join Match", new Vector2(-120, -220), new Vector2(340, 106), MenuArt.Look(MenuButtonStyle.Green), fontSize: 40);
        joinBt.AddListener(friends.JoinMatchByInvite);
        // Beside it: watch the match of that ID instead of playing in it.
        Ui.Button(join, "WatchMatchBt", "Watch", new Vector2(180, -220), new Vector2(220, 106), MenuArt.Look(MenuButtonStyle.Blue), fontSize: 40)
            .AddListener(friends.WatchMatch);
        var refusal = Ui.Label(join, "WatchRefusal", "", new Vector2(0, 95), new Vector2(600, 40), 24, Color.Hex("#b42318"));
        // Hidden until there is something to say; the handler gets the label itself, so it can set
        // the text and show it.
        refusal.SceneObject.SetActive(false);
        friends.WatchRefusalText = refusal;
        join.EnterPresses(joinBt); // the typed ID, then Enter
        // The create card stays active, so it is the one seen first. Both cards lie at the same
        // position, and showing them together would draw one over the other.
        join.SetActive(false);

        var warning = Ui.Panel(panel, "FbLoignImgWarning", new Vector2(0, -490), new Vector2(660, 120), OnlineArt.Strip);
        warning.GetComponent<Image>()!.RaycastTarget = false;
        var text = Ui.Label(warning, "Text", "Sign in with Facebook to invite your friends and get their invitations", Vector2.Zero, new Vector2(620, 100), 28, Color.White);
        text.Wrap = true;
        // In the normal layout the hint has the same centre as the friends button below, so it
        // starts hidden and the button is what shows at first.
        warning.SetActive(false);
        invites.FbLoignImgWarning = warning;
        var friendsBt = Ui.Button(panel, "ShowFriendListBt", "Friends", new Vector2(0, -490), new Vector2(300, 90), MenuArt.Look(MenuButtonStyle.Blue), fontSize: 36);
        friendsBt.AddListener(invites.ShowFriendList);

        // In a wide window: the balance, the two tabs and the friends' list on the left, the open card on the right.
        WideScreen.For(panel, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            // One scale for the whole page: the largest that fits a card into half the width and
            // under the title bar, never above 1. For a canvas of 1280 by 720 with a bar of 80,
            // the width gives 590 / 680 = 0.87 and the height 600 / 640 = 0.94, so k is 0.87.
            var k = MathF.Min(1f, MathF.Min((canvas.X / 2 - 50) / 680, (canvas.Y - bar - 40) / 640));
            var x = canvas.X / 4;
            // Positions count from the canvas centre, so half the bar's height downwards is the
            // middle of the space left under the bar.
            var middle = -bar / 2;
            wide.Put(create, new Vector2(x - 10, middle), k);
            wide.Put(join, new Vector2(x - 10, middle), k);
            wide.Put(panel.Find("CoinsPill")!, new Vector2(-x, middle + 200 * k), k);
            // The offsets are multiplied by k as the controls are. The tabs' centres are 320 * k
            // apart and the tabs 300 * k wide, so the gap between them stays open at any scale.
            wide.Put(panel.Find("CreateTabBt")!, new Vector2(-x - 160 * k, middle + 80 * k), k);
            wide.Put(panel.Find("JoinTabBt")!, new Vector2(-x + 160 * k, middle + 80 * k), k);
            // The sign-in hint above the friends' control here, so that neither covers the other.
            wide.Put(warning, new Vector2(-x, middle - 150 * k), k);
            // The centres of hint and button are 130 * k apart, while their half heights add up to
            // 60 + 45 = 105, also times k, which leaves 25 * k between them.
            wide.Put(friendsBt.SceneObject, new Vector2(-x, middle - 280 * k), k);
        });
        invites.FriendListButton = friendsBt.SceneObject;
        panel.SetActive(false);
    }
}
