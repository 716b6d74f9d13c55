/*
 * Builds the menu's online screens and ties them to four controllers: the lobby, the online
 * set-up, the friends' panel and the invitations. ComposeOnline creates the controllers inactive,
 * lets the Build methods make the panels and store them in controller fields, then switches the
 * controllers on. The controllers share several objects, above all the versus panel and the
 * notices, so a change to one of these shows in all of them. Most panels start hidden and are
 * opened by the controllers through button listeners. Spin and OnlineArt supply the searching mark
 * and the painted pictures.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The online screens of the menu: the lobby and its versus panel, the online set-up with its two screens, the
// friends' panel, the friend list and the invitation panels.
public static partial class MenuScene
{
    public const string LobbyObjectName = "UILobby";
    public const string OnlineSetupObjectName = "PlayOnlineCanvasPanelHandler";
    public const string FriendsObjectName = "FrndHostJoinHandler";
    public const string InvitesObjectName = "GameInviteHandler";

    /// <summary>The four seats of the versus panel, in seat order, in the card's coordinates.</summary>
    public static readonly Vector2[] SeatPlaces = [new(-166, 170), new(166, 170), new(-166, -130), new(166, -130)];

    /// <summary>
    /// Fits the places in SeatPlaces. A seat at x 166 covers 41 to 291, so the two columns leave a
    /// gap of 82 for the 80 wide "VS" mark; the rows leave 30 between them.
    /// </summary>
    private static readonly Vector2 SeatSize = new(250, 270);

    /// <summary>
    /// Needs the main menu to be built already: the name, photo and coin texts are read from the
    /// handler here and copied into the lobby, so they must be set before this runs.
    /// </summary>
    static partial void ComposeOnline(MenuSceneParts parts, Button playOnline, Button playWithFriends)
    {
        var handler = parts.Handler;
        var root = parts.Root;

        // The controllers sit outside the menu's root, which is hidden while a game runs; they are wired before
        // they wake, as a scene file would have them.
        var lobbyObject = new SceneObject(LobbyObjectName);
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<UILobby>();
        lobby.menuScreenHandler = handler;
        lobby.MyNameText = handler.MyNameText;
        lobby.MyDp = handler.DpOnMainMenu;
        lobby.CoinsOnMainMenuText = handler.CoinsOnMainMenuText;

        var setupObject = new SceneObject(OnlineSetupObjectName);
        setupObject.SetActive(false);
        var online = setupObject.AddComponent<PlayOnlineCanvasPanelHandler>();
        online.menuScreenHandler = handler;
        online.rewardedVideoAdScene = parts.Adverts;

        var friendsObject = new SceneObject(FriendsObjectName);
        friendsObject.SetActive(false);
        var friends = friendsObject.AddComponent<FrndHostJoinHandler>();
        friends.menuScreenHandler = handler;
        // The friends' and the invitation controller sit on the same object and refer to each
        // other. Switching that object on or off therefore affects both at once.
        var invites = friendsObject.AddComponent<GameInviteHandler>();
        invites.menuScreenHandler = handler;
        invites.frndHostJoinHandler = friends;
        friends.gameInviteHandler = invites;

        // One versus panel serves random opponents, hosted matches and invitations. BuildVersus
        // also stores it in the menu handler, so all four holders show and hide the same object.
        var versus = BuildVersus(root, handler, lobby, friends, invites);
        online.VersusPanel = versus;
        friends.versusPanel = versus;
        invites.versusPanel = versus;

        BuildOnlineSetup(root, online);
        BuildFriendsPanel(root, friends, invites);
        BuildFriendList(root, friends, invites);
        // The notices get a container of their own, created after the screens, so it follows them
        // in sibling order under the root.
        var notices = new SceneObject("OnlineNotices", root) { Size = Canvas };
        BuildOnlineNotices(notices, online, friends, invites);
        BuildInvitePanels(notices, invites);

        // Without a connection the player gets the notice, but the call to open the screen follows
        // in either case. The friends' button below works the same way.
        playOnline.AddListener(() =>
        {
            if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
            online.EnablePlayOnlineCanvas();
        });
        playWithFriends.AddListener(() =>
        {
            if (!handler.IsConnectedToserver()) handler.ShowNotConnectedToServer();
            friends.EnableFrndhotJoinPanel();
        });

        // This has to come after all Build calls, because they fill the controllers' fields; a
        // field set later would still be empty when its controller wakes.
        lobbyObject.SetActive(true);
        setupObject.SetActive(true);
        friendsObject.SetActive(true);
    }

    // ---- versus panel ----------------------------------------------------------------------------------

    private static SceneObject BuildVersus(SceneObject root, MenuScreenHandler handler, UILobby lobby, FrndHostJoinHandler friends,
        GameInviteHandler invites)
    {
        var versus = Panel(root, "versusPanel", Canvas, Vector2.Zero, MenuArt.Dim);
        // The panel is hidden before the VersusPanel component is added, so the component is
        // attached to an inactive object and its fields can be filled first.
        versus.SetActive(false);
        var versusPanel = versus.AddComponent<VersusPanel>();
        handler.versusPanel = versus;
        var card = Panel(versus, "VersusCard", new Vector2(660, 1000), new Vector2(0, -10), MenuArt.Card(660, 1000));
        Label(card, "Title", "Versus", new Vector2(0, 440), new Vector2(560, 70), 48, MenuArt.Ink).Bold = true;

        // The match ID, large, for reading out or copying.
        var idBlock = Panel(card, "MatchIdVsPanel", new Vector2(560, 120), new Vector2(0, 350), OnlineArt.IdPlate);
        Label(idBlock, "Caption", "MATCH ID", new Vector2(-190, 0), new Vector2(150, 40), 24, Color.Hex("#dce6ff")).Bold = true;
        var id = Label(idBlock, "matchIDText", "", new Vector2(70, 0), new Vector2(360, 100), 64, Color.White);
        id.Bold = true;
        // The lobby writes the ID, while the friends' controller holds the block around it. The
        // text can thus be set while the block is hidden, as it is at the start.
        lobby.matchIDText = id;
        friends.MatchIdVsPanel = idBlock;
        idBlock.SetActive(false);

        var seats = new SceneObject("lobbyMenu", card) { Size = new Vector2(620, 620), LocalPosition = new Vector3(0, 0, 0) };
        lobby.lobbyMenu = seats;
        versusPanel.Seats = seats;
        // Builds the four empty seats. Index i is the seat number minus 1: every seat goes into
        // the lobby's places, seats 3 and 4 are also listed as friends-only, and seats 2 to 4 get
        // an invite button. Seat 1 has none.
        for (var i = 0; i < 4; i++)
        {
            var place = Panel(seats, $"Place{i + 1}", SeatSize, SeatPlaces[i], OnlineArt.EmptySeat);
            place.GetComponent<Image>()!.RaycastTarget = false;
            Label(place, "Waiting", "Waiting…", new Vector2(0, -40), new Vector2(220, 44), 28, Color.Hex("#8a8fa0"));
            Label(place, "Seat", $"Seat {i + 1}", new Vector2(0, 100), new Vector2(220, 40), 26, Color.Hex("#8a8fa0"));
            lobby.ConnectedPlayerPlaces[i] = place;
            if (i >= 2) versusPanel.FriendsOnlySeats.Add(place);
            if (i > 0)
            {
                var invite = MakeButton(place, $"InviteBt{i + 1}VsPanel", "Invite", new Vector2(170, 64), new Vector2(0, 30), ButtonStyle.Blue, 28);
                // All three invite buttons open the same friend list, and none passes on its seat
                // number. They start hidden, and the friends' controller holds one field for each.
                invite.AddListener(invites.ShowFriendList);
                invite.SceneObject.SetActive(false);
                if (i == 1) friends.InviteBt2VsPanel = invite.SceneObject;
                else if (i == 2) friends.InviteBt3VsPanel = invite.SceneObject;
                else friends.InviteBt4VsPanel = invite.SceneObject;
            }
        }
        var vs = Label(seats, "VsMark", "VS", new Vector2(0, 170), new Vector2(80, 60), 40, Color.Hex("#e8590c"));
        vs.Bold = true;

        // Entries go above the places; the board takes them over when the match begins.
        var entries = new SceneObject("UiplayerParentInVersusPanel", card) { Size = new Vector2(620, 620) };
        handler.UiplayerParentInVersusPanel = entries;
        lobby.UIPlayerParent = entries;
        // The prefab is a function here: each call builds a fresh entry under the parent that the
        // lobby passes in.
        lobby.UIPlayerPrefab = parent => NewEntry(parent);

        // The searching strip and the waiting strip further down have the same size and position,
        // so they would cover each other if both were shown. Both start hidden.
        var searching = Panel(card, "SearchingPanelInVersusPanel", new Vector2(600, 90), new Vector2(0, -350), OnlineArt.Strip);
        Label(searching, "Text", "Looking for players…", new Vector2(0, 0), new Vector2(560, 70), 34, Color.White).Bold = true;
        var dots = new SceneObject("Spinner", searching) { Size = new Vector2(60, 60), LocalPosition = new Vector3(-250, 0, 0) };
        dots.AddComponent<Image>().Picture = OnlineArt.Spinner;
        dots.AddComponent<Spin>();
        searching.SetActive(false);
        lobby.SearchingPanelInVersusPanel = searching;
        // Has a size but no picture, so it draws nothing. As a child of the searching strip it can
        // only be active while the strip is.
        var searchMenu = new SceneObject("searchmenu", searching) { Size = new Vector2(10, 10) };
        searchMenu.SetActive(false);
        lobby.searchmenu = searchMenu;

        var waiting = Panel(card, "WaitingForHostVsPanel", new Vector2(600, 90), new Vector2(0, -350), OnlineArt.Strip);
        Label(waiting, "Text", "Waiting for the host to begin", Vector2.Zero, new Vector2(560, 70), 32, Color.White).Bold = true;
        waiting.SetActive(false);
        friends.WaitingForHostVsPanel = waiting;

        var begin = MakeButton(card, "beginGameButton", "Begin", new Vector2(250, 96), new Vector2(-140, -440), ButtonStyle.Green, 40);
        begin.AddListener(lobby.BeginGame);
        begin.SceneObject.SetActive(false);
        lobby.beginGameButton = begin.SceneObject;

        var leave = MakeButton(card, "LeaveBt", "Leave", new Vector2(250, 96), new Vector2(140, -440), ButtonStyle.Red, 40);
        // Leave is the way out of a running search as well as of a joined match, so it goes
        // through all the steps without asking which applies: search, connection, menu state, then
        // the panels.
        leave.AddListener(() =>
        {
            lobby.CancelSearchGame();
            lobby.DisconnectGame();
            handler.OnDisconenct();
            versus.SetActive(false);
            // Hidden by itself as well, because hiding the versus panel leaves the flags of its
            // children as they are; the strip would otherwise be back the next time the panel
            // opens.
            friends.WaitingForHostVsPanel?.SetActive(false);
            handler.LeaveOnlineSetup();
        });
        // Hosting waits for the server's answer: the leave control stays; the begin control comes with the match.
        lobby.lobbySelectables.Add(begin.SceneObject);
        return versus;
    }

    /// <summary>
    /// Builds one player's entry for the lobby. It is the size of a seat and sits at the centre of
    /// its parent, so whoever asks for it has to move it to its seat.
    /// </summary>
    private static UIPlayer NewEntry(SceneObject parent)
    {
        var obj = Panel(parent, "UIPlayer", SeatSize, Vector2.Zero, OnlineArt.FilledSeat);
        var entry = obj.AddComponent<UIPlayer>();
        var ring = Panel(obj, "PhotoRing", new Vector2(150, 150), new Vector2(0, 30), MenuArt.PhotoRing);
        ring.GetComponent<Image>()!.RaycastTarget = false;
        // The photo is 130 wide inside a ring of 150, which leaves 10 of the ring visible on each
        // side. It shows the no-photo picture until Dp gets another.
        var photo = new SceneObject("Dp", ring) { Size = new Vector2(130, 130) };
        var image = photo.AddComponent<Image>();
        image.Picture = MenuArt.NoPhoto;
        // Keeps a photo that is not square from being stretched to the square frame.
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        entry.Dp = image;
        var name = Label(obj, "Nametext", "", new Vector2(0, -88), new Vector2(230, 50), 30, MenuArt.Ink);
        name.Bold = true;
        entry.Nametext = name;
        return entry;
    }

    // ---- online set-up ---------------------------------------------------------------------------------

    private static void BuildOnlineSetup(SceneObject root, PlayOnlineCanvasPanelHandler online)
    {
        // Both set-up screens are children of this one panel. The first stays active and the
        // second is hidden, so opening the panel for the first time shows screen 1.
        var panel = Panel(root, "PlayOnlinecanvas", Canvas, Vector2.Zero, MenuArt.Background);
        online.PlayOnlinecanvas = panel;

        // The two back buttons differ: this one closes the whole canvas, the one on screen 2 only
        // returns to screen 1.
        var s1 = TitledScreen(panel, "onlineScreen1", "Play Online", "OnlineBackBt", online.DisablePlayOnlineCanvas);
        online.onlineScreen1 = s1;
        online.GoldCoinsTextOnScreen1 = BalancePill(s1, "CoinsPill", "GoldCoinsTextOnScreen1", MenuArt.Coin, -160);
        online.RupeesTextOnScreen1 = BalancePill(s1, "RupeePill", "RupeesTextOnScreen1", SetupArt.Rupee, 160);
        var coins = Panel(s1, "CoinMatchCard", new Vector2(640, 330), new Vector2(0, 190), MenuArt.Card(640, 330));
        Label(coins, "Title", "Coin Match", new Vector2(0, 105), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Label(coins, "Detail", "Play a real opponent for gold", new Vector2(0, 40), new Vector2(580, 50), 30, MenuArt.Ink);
        MakeButton(coins, "CoinMatchBt", "Play for Coins", new Vector2(380, 100), new Vector2(0, -75), ButtonStyle.Orange, 38)
            .AddListener(online.CoinMatchSelected);
        var rupee = Panel(s1, "RupeeMatchCard", new Vector2(640, 400), new Vector2(0, -210), MenuArt.Card(640, 400));
        Label(rupee, "Title", "Rupee Match", new Vector2(0, 140), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Label(rupee, "Detail", "Watch an advert, then play for rupees", new Vector2(0, 80), new Vector2(580, 50), 30, MenuArt.Ink);
        var play = MakeButton(rupee, "RupeeMatchBt", "Watch & Play", new Vector2(380, 100), new Vector2(0, -10), ButtonStyle.Green, 38);
        play.AddListener(online.ClickedOnRupeePlayBt);
        // The play button is kept in a list, so the controller can treat the rupee buttons as a
        // group, for instance to lock them together.
        online.RupeeBts.Add(play);
        // Caption and number are two labels that lean towards each other. The caption is
        // right-aligned and ends at x 140, the number is left-aligned and starts at 160, so the
        // gap stays 20 however many digits there are.
        Label(rupee, "ChancesLabel", "Games left today:", new Vector2(-40, -110), new Vector2(360, 50), 30, MenuArt.Ink, TextAnchor.MiddleRight);
        online.NumofGamePlayChances = Label(rupee, "NumofGamePlayChances", "0", new Vector2(200, -110), new Vector2(80, 50), 34,
            Color.Hex("#c1121f"), TextAnchor.MiddleLeft);
        online.NumofGamePlayChances.Bold = true;
        MakeButton(rupee, "RsGameInfoOnlineBt", "?", new Vector2(70, 70), new Vector2(260, 150), ButtonStyle.Blue, 36)
            .AddListener(online.ShowRupeeGameInfo);

        var s2 = TitledScreen(panel, "OnlineScreen2", "Match Set-up", "OnlineScreen2BackBt", online.BackToScreen1);
        online.OnlineScreen2 = s2;
        online.GoldCoinsTextOnScreen2 = BalancePill(s2, "CoinsPill", "GoldCoinsTextOnScreen2", MenuArt.Coin, -160);
        online.RupeesTextOnScreen2 = BalancePill(s2, "RupeePill", "RupeesTextOnScreen2", SetupArt.Rupee, 160);
        var card = Panel(s2, "Card", new Vector2(660, 860), new Vector2(0, -110), MenuArt.Card(660, 860));
        Label(card, "ColourLabel", "Your colour", new Vector2(0, 340), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        var colours = new SceneObject("Colours", card) { Size = new Vector2(600, 140), LocalPosition = new Vector3(0, 150, 0) };
        // Four choices 150 apart and even about the centre: -225, -75, 75 and 225. Each call
        // connects a colour to its handler and returns the object that the controller keeps as
        // that colour's shadow.
        online.GreentokenShadow = ColourChoice(colours, "Green", SetupArt.Green, -225, online.GreenTokenSelectd);
        online.YellowTokenShadow = ColourChoice(colours, "Yellow", SetupArt.Yellow, -75, online.YellowTokenSelectd);
        online.RedTokenShadow = ColourChoice(colours, "Red", SetupArt.Red, 75, online.RedTokenSelectd);
        online.BlueTokenShadow = ColourChoice(colours, "Blue", SetupArt.Blue, 225, online.BlueTokenSelectd);
        (online.entryCoinInText, online.WinnercoinText) = FeeRow(card, 40, "500", "900", online.RemovingCoinsFromEntryFee,
            online.AddingMoreCoinInEntryFee, "");
        Label(card, "Detail", "The fee is taken when the match begins", new Vector2(0, -170), new Vector2(600, 44), 26, MenuArt.Ink);
        MakeButton(card, "OnlinePlayBt", "Play", new Vector2(320, 110), new Vector2(0, -320), ButtonStyle.Green, 46)
            .AddListener(online.PlayPressed);
        // Only screen 2 needs hiding by itself; screen 1 is hidden through the panel on the next
        // line.
        s2.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>Entry fee with its down and up steps, and the prize it plays for.</summary>
    private static (Text Fee, Text Prize) FeeRow(SceneObject card, float y, string fee, string prize, Action down, Action up, string suffix)
    {
        // The boxes sit at y and the captions 80 above, so a row at 40 has its captions at 120.
        // From the left, the minus button covers -310 to -230, the fee box -230 to -70 and the
        // plus button -70 to 10, edge to edge; the prize box runs from 60 to 280.
        Label(card, "FeeLabel" + suffix, "Entry fee", new Vector2(-150, y + 80), new Vector2(260, 50), 32, MenuArt.Ink).Bold = true;
        // The row does no sums of its own. The down and up actions belong to the calling
        // controller, which has to write both the fee and the prize into the returned texts; the
        // amounts passed in are only the first texts.
        MakeButton(card, "RemovingCoinsFromEntryFeeBt" + suffix, "-", new Vector2(80, 80), new Vector2(-270, y), ButtonStyle.Red, 48).AddListener(down);
        var feeBox = Panel(card, "EntryFee" + suffix, new Vector2(160, 80), new Vector2(-150, y), SetupArt.Amount);
        var feeText = Label(feeBox, "entryCoinInText" + suffix, fee, Vector2.Zero, new Vector2(150, 70), 34, Color.White);
        feeText.Bold = true;
        MakeButton(card, "AddingMoreCoinInEntryFeeBt" + suffix, "+", new Vector2(80, 80), new Vector2(-30, y), ButtonStyle.Green, 48).AddListener(up);
        Label(card, "PrizeLabel" + suffix, "Prize", new Vector2(170, y + 80), new Vector2(240, 50), 32, MenuArt.Ink).Bold = true;
        var prizeBox = Panel(card, "Prize" + suffix, new Vector2(220, 80), new Vector2(170, y), SetupArt.Amount);
        Panel(prizeBox, "Coin", new Vector2(46, 46), new Vector2(-78, 0), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        // Moved 22 to the right of the box's centre to make room for the coin on its left.
        var prizeText = Label(prizeBox, "WinnercoinText" + suffix, prize, new Vector2(22, 0), new Vector2(160, 70), 34, Color.White);
        prizeText.Bold = true;
        return (feeText, prizeText);
    }

    // ---- friends' panel ---------------------------------------------------------------------------------

    private static void BuildFriendsPanel(SceneObject root, FrndHostJoinHandler friends, GameInviteHandler invites)
    {
        // Create and Join are two cards on one panel, switched by the tab buttons. Below them lies
        // the way to the friend list, which belongs to the invitation controller and not to the
        // friends' one.
        var panel = SetupScreen(root, "FrndhotJoinPanel", "Play with Friends", "FriendsBackBt", friends.DisableFrndhotJoinPanel);
        friends.FrndhotJoinPanel = panel;
        friends.GoldCoinsText = BalancePill(panel, "CoinsPill", "GoldCoinsText", MenuArt.Coin, 0);
        MakeButton(panel, "CreateTabBt", "Create", new Vector2(300, 90), new Vector2(-160, 330), ButtonStyle.Purple, 38).AddListener(friends.EnableCreatePanel);
        MakeButton(panel, "JoinTabBt", "Join", new Vector2(300, 90), new Vector2(160, 330), ButtonStyle.Purple, 38).AddListener(friends.EnableJoinPanel);

        var create = Panel(panel, "CreatePanel", new Vector2(660, 640), new Vector2(0, -60), MenuArt.Card(660, 640));
        friends.CreatePanel = create;
        Label(create, "Title", "Create a match", new Vector2(0, 260), new Vector2(600, 60), 42, MenuArt.Ink).Bold = true;
        var help = Label(create, "Detail", "You get a match ID to give to your friends, and you begin the match when they are in.",
            new Vector2(0, 170), new Vector2(580, 100), 28, MenuArt.Ink);
        help.Wrap = true;
        (friends.entryCoinInText, friends.WinnercoinText) = FeeRow(create, -10, "500", "900", friends.RemovingCoinsFromEntryFee,
            friends.AddingMoreCoinInEntryFee, "");
        MakeButton(create, "CreateOrHostServerBt", "Create Match", new Vector2(360, 106), new Vector2(0, -220), ButtonStyle.Green, 40)
            .AddListener(friends.CreateOrHostServer);

        // Has the same size and position as the create card. It is hidden at the end of its block,
        // so the panel first opens on Create.
        var join = Panel(panel, "JoinPanel", new Vector2(660, 640), new Vector2(0, -60), MenuArt.Card(660, 640));
        friends.JoinPanel = join;
        Label(join, "Title", "Join a match", new Vector2(0, 260), new Vector2(600, 60), 42, MenuArt.Ink).Bold = true;
        var field = Panel(join, "EnterMatchId", new Vector2(380, 90), new Vector2(0, 160), MenuArt.InputBox);
        var input = field.AddComponent<InputField>();
        // The field takes at most 5 characters, letters and digits only, so a longer match ID
        // could not be typed in here.
        input.CharacterLimit = 5;
        input.ContentType = InputContent.Alphanumeric;
        // The typed text and the placeholder are two labels on the same spot of the field, and the
        // input component is given both to manage.
        input.TextDisplay = Label(field, "Text", "", Vector2.Zero, new Vector2(350, 80), 48, MenuArt.Ink);
        input.Placeholder = Label(field, "Placeholder", "Match ID", Vector2.Zero, new Vector2(350, 80), 36, Color.Hex("#8a8fa0"));
        friends.EnterMatchId = input;
        (friends.entryCoinInTextJoin, friends.WinnercoinTextJoin) = FeeRow(join, -10, "500", "900", friends.RemovingCoinsFromEntryFeeJoinPanel,
            friends.AddingMoreCoinInEntryFeeJoinPanel, "Join");
        MakeButton(join, "JoinMatchBt", "Join Match", new Vector2(360, 106), new Vector2(0, -220), ButtonStyle.Green, 40)
            .AddListener(friends.JoinMatch);
        join.SetActive(false);

        // The warning has the same centre as the Friends button below, which is created after it.
        // Its strip takes no touch, and it stays hidden until the invitation controller shows it.
        var warning = Panel(panel, "FbLoignImgWarning", new Vector2(660, 120), new Vector2(0, -490), OnlineArt.Strip);
        warning.GetComponent<Image>()!.RaycastTarget = false;
        var text = Label(warning, "Text", "Sign in with Facebook to invite your friends and get their invitations",
            Vector2.Zero, new Vector2(620, 100), 28, Color.White);
        text.Wrap = true;
        warning.SetActive(false);
        invites.FbLoignImgWarning = warning;
        var friendsBt = MakeButton(panel, "ShowFriendListBt", "Friends", new Vector2(300, 90), new Vector2(0, -490), ButtonStyle.Blue, 36);
        friendsBt.AddListener(invites.ShowFriendList);
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds the friend list as a card on a dimmed screen. Its rows are not made here; the
    /// invitation controller gets a function for that and calls it per friend.
    /// </summary>
    private static void BuildFriendList(SceneObject root, FrndHostJoinHandler friends, GameInviteHandler invites)
    {
        var panel = Panel(root, "FrndListPanel", Canvas, Vector2.Zero, MenuArt.Dim);
        invites.FrndListPanel = panel;
        var card = Panel(panel, "Card", new Vector2(640, 900), Vector2.Zero, MenuArt.Card(640, 900));
        Label(card, "Title", "Invite a friend", new Vector2(0, 390), new Vector2(580, 60), 42, MenuArt.Ink).Bold = true;
        var content = new SceneObject("contentParentSpawnerInFrndInviteCanvasPanel", card) { Size = new Vector2(600, 680) };
        invites.contentParentSpawnerInFrndInviteCanvasPanel = content;
        invites.ParentTtoSpawnOn = content;
        invites.FriendRowPrefab = parent =>
        {
            // The number of children already there is the new row's index, so it must be read
            // before the row is added. Rows are 110 high and 120 apart: the first sits at y 280,
            // the second at 160, the third at 40. Nothing but rows may be put into the content
            // object, or the next row is placed too low.
            var index = parent.Children.Count;
            var row = Panel(parent, "FrndInfo", new Vector2(580, 110), new Vector2(0, 280 - index * 120), OnlineArt.Row);
            var info = row.AddComponent<FrndInfo>();
            info.gameInviteHandler = invites;
            info.frndHostJoinHandler = friends;
            var photo = Panel(row, "ProfilePic", new Vector2(88, 88), new Vector2(-230, 0), MenuArt.NoPhoto);
            photo.GetComponent<Image>()!.PreserveAspect = true;
            photo.GetComponent<Image>()!.RaycastTarget = false;
            info.ProfilePic = photo.GetComponent<Image>();
            info.Name = Label(row, "Name", "", new Vector2(-20, 0), new Vector2(300, 60), 30, MenuArt.Ink, TextAnchor.MiddleLeft);
            // The button is bound to the info of this very row, so pressing it sends the
            // invitation for that friend.
            MakeButton(row, "SendInviteBt", "Invite", new Vector2(150, 70), new Vector2(200, 0), ButtonStyle.Green, 30).AddListener(info.SendInvite);
            return info;
        };
        MakeButton(card, "CloseFrndListBt", "Close", new Vector2(240, 90), new Vector2(0, -390), ButtonStyle.Small, 36).AddListener(invites.CloseFrndList);
        panel.SetActive(false);
    }

    // ---- invitations and notices ------------------------------------------------------------------------

    private static void BuildInvitePanels(SceneObject notices, GameInviteHandler invites)
    {
        // The small card that announces an invitation. It sits in the upper half of the screen
        // without a dimmed background, while the join panel built after it covers the whole
        // canvas.
        var received = Panel(notices, "GameinviteRecievedPanel", new Vector2(660, 300), new Vector2(0, 380), MenuArt.Card(660, 300));
        invites.GameinviteRecievedPanel = received;
        var ring = Panel(received, "PhotoRing", new Vector2(124, 124), new Vector2(-240, 40), MenuArt.PhotoRing);
        var dp = Panel(ring, "DpInAnimatedInvitePanel", new Vector2(108, 108), Vector2.Zero, MenuArt.NoPhoto).GetComponent<Image>()!;
        dp.PreserveAspect = true;
        invites.DpInAnimatedInvitePanel = dp;
        invites.ChallengerNameInAnimatedInvitePaneltext = Label(received, "ChallengerNameInAnimatedInvitePaneltext", "",
            new Vector2(60, 75), new Vector2(440, 56), 36, MenuArt.Ink, TextAnchor.MiddleLeft);
        invites.ChallengerNameInAnimatedInvitePaneltext.Bold = true;
        Label(received, "Invites", "invites you to a match", new Vector2(60, 25), new Vector2(440, 44), 28, MenuArt.Ink, TextAnchor.MiddleLeft);
        invites.RequestMatchId = Label(received, "RequestMatchId", "", new Vector2(60, -20), new Vector2(440, 44), 28,
            Color.Hex("#2c63c9"), TextAnchor.MiddleLeft);
        MakeButton(received, "AcceptInviteBt", "Accept", new Vector2(220, 86), new Vector2(-120, -95), ButtonStyle.Green, 34).AddListener(invites.AcceptInvite);
        MakeButton(received, "DeclineInviteBt", "Decline", new Vector2(220, 86), new Vector2(120, -95), ButtonStyle.Red, 34).AddListener(invites.DeclineInvite);
        received.SetActive(false);

        // The second step of an invitation has its own panel, with a colour choice and a fee row,
        // where the player can still close instead of joining.
        var join = Panel(notices, "InviteJoinPanel", Canvas, Vector2.Zero, MenuArt.Dim);
        invites.InviteJoinPanel = join;
        var card = Panel(join, "Card", new Vector2(660, 760), Vector2.Zero, MenuArt.Card(660, 760));
        Label(card, "Title", "Join your friend", new Vector2(0, 320), new Vector2(600, 60), 42, MenuArt.Ink).Bold = true;
        var coins = Panel(card, "CoinsPill", new Vector2(260, 80), new Vector2(0, 235), MenuArt.GoldPill);
        Panel(coins, "Icon", new Vector2(56, 56), new Vector2(-88, 0), MenuArt.Coin).GetComponent<Image>()!.RaycastTarget = false;
        invites.CoinsInInviteJoinPanel = Label(coins, "CoinsInInviteJoinPanel", "0", new Vector2(30, 0), new Vector2(170, 60), 34, Color.White);
        invites.CoinsInInviteJoinPanel.Bold = true;
        var colours = new SceneObject("Colours", card) { Size = new Vector2(600, 140), LocalPosition = new Vector3(0, 30, 0) };
        // The same colours and spacing as in the online set-up, but with the invitation
        // controller's own handlers and shadows, so a choice made here does not touch the one made
        // there.
        invites.GreentokenShadow = ColourChoice(colours, "Green", SetupArt.Green, -225, invites.GreenTokenSelectd);
        invites.YellowTokenShadow = ColourChoice(colours, "Yellow", SetupArt.Yellow, -75, invites.YellowTokenSelectd);
        invites.RedTokenShadow = ColourChoice(colours, "Red", SetupArt.Red, 75, invites.RedTokenSelectd);
        invites.BlueTokenShadow = ColourChoice(colours, "Blue", SetupArt.Blue, 225, invites.BlueTokenSelectd);
        (invites.entryCoinInText, invites.WinnercoinText) = FeeRow(card, -120, "500", "900", invites.RemovingCoinsFromEntryFee,
            invites.AddingMoreCoinInEntryFee, "Invite");
        MakeButton(card, "AcceptMatchBt", "Join Match", new Vector2(260, 96), new Vector2(-145, -300), ButtonStyle.Green, 36).AddListener(invites.AcceptMatch);
        MakeButton(card, "CloseInviteJoinPanelBt", "Close", new Vector2(260, 96), new Vector2(145, -300), ButtonStyle.Small, 36)
            .AddListener(invites.CloseInviteJoinPanel);
        join.SetActive(false);
    }

    private static void BuildOnlineNotices(SceneObject notices, PlayOnlineCanvasPanelHandler online, FrndHostJoinHandler friends,
        GameInviteHandler invites)
    {
        // One object for all three controllers: whichever shows or hides it does so for the others
        // too. The three notices share y -580, so two shown together would lie over each other.
        var notEnough = Notice(notices, "NotEnoughtCoinsObj", "Not enough coins", -580);
        online.NotEnoughtCoinsObj = notEnough;
        friends.NotEnoughCoins = notEnough;
        invites.NotEnoughCoins = notEnough;
        // Given to the online set-up and the friends' panel only; the invitation controller gets
        // no such notice here.
        var notConnected = Notice(notices, "notConnectedToserver", "Not connected to the game server", -580);
        online.notConnectedToserver = notConnected;
        friends.notConnectedToserver = notConnected;
        friends.NoSuchMatch = Notice(notices, "NoSuchMatch", "No open match with that ID", -580);

        var info = Panel(notices, "RsGameInfoOnline", new Vector2(620, 360), new Vector2(0, 40), MenuArt.Card(620, 360));
        // The card's picture takes no touch, so it does not block the screen beneath it while the
        // explanation is open.
        info.GetComponent<Image>()!.RaycastTarget = false;
        Label(info, "Title", "Rupee matches", new Vector2(0, 120), new Vector2(560, 60), 40, MenuArt.Ink).Bold = true;
        var text = Label(info, "Text",
            "Watch an advert to unlock a match against another player for rupees. The entry fee is in gold, and only a " +
            "few rupee matches a day are allowed.",
            new Vector2(0, -30), new Vector2(560, 220), 28, MenuArt.Ink);
        text.Wrap = true;
        info.SetActive(false);
        online.RsGameInfo = info;
    }
}

/// <summary>Turns its object slowly, for the searching mark.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Half a turn per second, so a full turn takes 2 seconds.
    /// </summary>
    public float DegreesPerSecond = 180f;

    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate: a frame of 1/60
    /// second turns the object by 3 degrees.
    /// </summary>
    protected override void Update() => SceneObject.LocalRotation += DegreesPerSecond * Engine.Clock.DeltaTime;
}

/// <summary>The online screens' pictures, painted by code once per process.</summary>
internal static class OnlineArt
{
    /// <summary>
    /// Drawn at the exact size of the match ID block. The gold border is set in by 3 on all sides:
    /// 3 + 554 + 3 gives the width of 560, 3 + 114 + 3 the height of 120.
    /// </summary>
    public static readonly Picture IdPlate = new("online-id-plate", 560, 120, c =>
    {
        c.FillRoundedRect(0, 0, 560, 120, 24, Color.Hex("#1f2f66"));
        c.StrokeRoundedRect(3, 3, 554, 114, 22, 4, Color.Hex("#ffd166"));
    });

    public static readonly Picture EmptySeat = new("online-empty-seat", 250, 270, c =>
    {
        c.FillRoundedRect(0, 0, 250, 270, 26, Color.Hex("#eef0f7"));
        c.StrokeRoundedRect(4, 4, 242, 262, 22, 4, Color.Hex("#c3c8da"));
        // Marks where the photo will go. With y counted from the top, 105 is 30 above the middle
        // of the 270 high picture, which is where NewEntry puts the photo ring.
        c.StrokeCircle(125, 105, 58, 5, Color.Hex("#c3c8da"));
    });

    /// <summary>
    /// The same size as the empty seat, so an entry covers the seat under it completely. It has no
    /// circle, since the photo ring is a real object there.
    /// </summary>
    public static readonly Picture FilledSeat = new("online-filled-seat", 250, 270, c =>
    {
        c.FillRoundedRect(0, 0, 250, 270, 26, Color.Hex("#ffffff"));
        c.StrokeRoundedRect(4, 4, 242, 262, 22, 6, Color.Hex("#2a9d55"));
    });

    /// <summary>
    /// Painted at the size of the searching and waiting strips; the Facebook warning uses it on a
    /// larger panel of 660 by 120.
    /// </summary>
    public static readonly Picture Strip = new("online-strip", 600, 90, c =>
        c.FillRoundedRect(0, 0, 600, 90, 22, Color.Hex("#2c63c9")));

    /// <summary>
    /// Matches the 580 by 110 rows of the friend list; a change of row size has to be made in both
    /// places.
    /// </summary>
    public static readonly Picture Row = new("online-row", 580, 110, c =>
    {
        c.FillRoundedRect(0, 0, 580, 110, 18, Color.Hex("#ffffff"));
        c.StrokeRoundedRect(2, 2, 576, 106, 16, 3, Color.Hex("#d6dbea"));
    });

    public static readonly Picture Spinner = new("online-spinner", 60, 60, c =>
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight dots 45 degrees apart on a circle of radius 20 around the centre. With a dot
            // radius of 5 they reach 25 from the centre, which stays inside the 60 wide picture.
            var a = i * MathF.PI / 4;
            // The dots grow from faint to bright, 60 for the first up to 60 + 7 * 24 = 228 for the
            // last, so the turning can be seen. The highest value is below 255, so the cast to
            // byte loses nothing.
            var alpha = (byte)(60 + i * 24);
            c.FillCircle(30 + 20 * MathF.Cos(a), 30 + 20 * MathF.Sin(a), 5, new Color(255, 255, 255, alpha));
        }
    });
}
