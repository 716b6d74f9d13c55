/*
 * Builds the panel shown while an online match gathers its players, and wires its parts into the
 * handlers that drive it. Compose creates the whole tree once, with the panel and its
 * state-dependent parts hidden, and stores references in the menu handler, the lobby, the friends
 * handler and the VersusPanel component, which share these objects afterwards. Player entries are
 * not built here: the lobby receives NewEntry as a factory and a parent to put them in. Leaving by
 * the button and the closing of a match run the same local function, so both end in the same
 * state.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The versus panel: the seats of the match filling in with names and photos, the match ID large enough to
/// read out, the searching and waiting states, the host's begin control and a control to leave.</summary>
public static class VersusScreen
{
    /// <summary>The four seats of the versus panel, in seat order, in the card's coordinates.</summary>
    public static readonly Vector2[] SeatPlaces = [new(-166, 170), new(166, 170), new(-166, -130), new(166, -130)];

    /// <summary>
    /// Shared by the empty places and the filled entries, so an entry centred on a place covers it
    /// exactly. With the centres in SeatPlaces it leaves gaps of 82 across (332 - 250) and 30 down
    /// (300 - 270).
    /// </summary>
    private static readonly Vector2 SeatSize = new(250, 270);

    /// <summary>
    /// Returns the panel inactive; the handlers passed in must exist already, because their fields
    /// are filled and their methods bound to the buttons here.
    /// </summary>
    public static SceneObject Compose(SceneObject root, MenuScreenHandler handler, UILobby lobby, FrndHostJoinHandler friends,
        GameInviteHandler invites)
    {
        var versus = MenuScreens.FullScreen(root, "versusPanel", MenuArt.Dim);
        versus.SetActive(false);
        var versusPanel = versus.AddComponent<VersusPanel>();
        handler.versusPanel = versus;
        var card = Ui.Panel(versus, "VersusCard", new Vector2(0, -10), new Vector2(660, 1000), MenuArt.Card(660, 1000));
        Ui.Label(card, "Title", "Versus", new Vector2(0, 440), new Vector2(560, 70), 48, MenuArt.Ink).Bold = true;

        // The match ID, large, for reading out or copying.
        var idBlock = Ui.Panel(card, "MatchIdVsPanel", new Vector2(0, 350), new Vector2(560, 120), OnlineArt.IdPlate);
        Ui.Label(idBlock, "Caption", "MATCH ID", new Vector2(-190, 0), new Vector2(150, 40), 24, Color.Hex("#dce6ff")).Bold = true;
        var id = Ui.Label(idBlock, "matchIDText", "", new Vector2(70, 0), new Vector2(360, 100), 64, Color.White);
        id.Bold = true;
        lobby.matchIDText = id;
        friends.MatchIdVsPanel = idBlock;
        // The block and its text have different owners: the friends handler holds the block, the
        // lobby writes the ID into the text.
        idBlock.SetActive(false);

        // Centred on the card's origin, so the card coordinates of SeatPlaces serve unchanged as
        // local positions here.
        var seats = new SceneObject("lobbyMenu", card) { Size = new Vector2(620, 620), LocalPosition = new Vector3(0, 0, 0) };
        lobby.lobbyMenu = seats;
        versusPanel.Seats = seats;
        for (var i = 0; i < 4; i++)
        {
            var place = Ui.Panel(seats, $"Place{i + 1}", SeatPlaces[i], SeatSize, OnlineArt.EmptySeat);
            place.GetComponent<Image>()!.RaycastTarget = false;
            Ui.Label(place, "Waiting", "Waiting…", new Vector2(0, -40), new Vector2(220, 44), 28, Color.Hex("#8a8fa0"));
            Ui.Label(place, "Seat", $"Seat {i + 1}", new Vector2(0, 100), new Vector2(220, 40), 26, Color.Hex("#8a8fa0"));
            lobby.ConnectedPlayerPlaces[i] = place;
            // Indexes 2 and 3, the lower pair, are seats 3 and 4.
            if (i >= 2) versusPanel.FriendsOnlySeats.Add(place);
            // Seat 1 gets no invite button; names and fields count from 1, so index 1 gives
            // InviteBt2VsPanel.
            if (i > 0)
            {
                var invite = Ui.Button(place, $"InviteBt{i + 1}VsPanel", "Invite", new Vector2(0, 30), new Vector2(170, 64), MenuArt.Look(MenuButtonStyle.Blue), fontSize: 28);
                invite.AddListener(invites.ShowFriendList);
                invite.SceneObject.SetActive(false);
                if (i == 1) friends.InviteBt2VsPanel = invite.SceneObject;
                else if (i == 2) friends.InviteBt3VsPanel = invite.SceneObject;
                else friends.InviteBt4VsPanel = invite.SceneObject;
            }
        }
        // Fits between the upper seats, whose inner edges lie at -41 and 41 (166 - 125): 80 wide
        // in a gap of 82.
        var vs = Ui.Label(seats, "VsMark", "VS", new Vector2(0, 170), new Vector2(80, 60), 40, Color.Hex("#e8590c"));
        vs.Bold = true;

        // Entries go above the places; the board takes them over when the match begins.
        var entries = new SceneObject("UiplayerParentInVersusPanel", card) { Size = new Vector2(620, 620) };
        // Same centre and size as the seats group, so a position in SeatPlaces means the same
        // point in both.
        handler.UiplayerParentInVersusPanel = entries;
        lobby.UIPlayerParent = entries;
        lobby.UIPlayerPrefab = parent => NewEntry(parent);

        // The searching, waiting and refused strips occupy the same rectangle, so showing one
        // calls for hiding the others.
        var searching = Ui.Panel(card, "SearchingPanelInVersusPanel", new Vector2(0, -350), new Vector2(600, 90), OnlineArt.Strip);
        Ui.Label(searching, "Text", "Looking for players…", new Vector2(0, 0), new Vector2(560, 70), 34, Color.White).Bold = true;
        var dots = new SceneObject("Spinner", searching) { Size = new Vector2(60, 60), LocalPosition = new Vector3(-250, 0, 0) };
        dots.AddComponent<Image>().Picture = OnlineArt.Spinner;
        dots.AddComponent<Spin>();
        searching.SetActive(false);
        lobby.SearchingPanelInVersusPanel = searching;
        // Being a child of the searching strip, it can only be in sight while that strip is active
        // too.
        var searchMenu = new SceneObject("searchmenu", searching) { Size = new Vector2(10, 10) };
        searchMenu.SetActive(false);
        lobby.searchmenu = searchMenu;

        var waiting = Ui.Panel(card, "WaitingForHostVsPanel", new Vector2(0, -350), new Vector2(600, 90), OnlineArt.Strip);
        Ui.Label(waiting, "Text", "Waiting for the host to begin", Vector2.Zero, new Vector2(560, 70), 32, Color.White).Bold = true;
        waiting.SetActive(false);
        friends.WaitingForHostVsPanel = waiting;

        // The rule set of the match, once the server has named it.
        var rules = Ui.Label(card, "VariantVsPanel", "", new Vector2(0, -284), new Vector2(620, 36), 24, MenuArt.Muted);
        rules.Wrap = false;
        lobby.matchRulesText = rules;

        var refused = Ui.Panel(card, "TicketRefusedVsPanel", new Vector2(0, -350), new Vector2(600, 90), OnlineArt.RefusedStrip);
        var refusedText = Ui.Label(refused, "Text", Player.NoTicketText, Vector2.Zero, new Vector2(560, 70), 30, Color.White);
        refusedText.Bold = true;
        refused.SetActive(false);
        lobby.TicketRefusedPanel = refused;
        lobby.TicketRefusedText = refusedText;

        var begin = Ui.Button(card, "beginGameButton", "Begin", new Vector2(-140, -440), new Vector2(250, 96), MenuArt.Look(MenuButtonStyle.Green), fontSize: 40);
        begin.AddListener(lobby.BeginGame);
        begin.SceneObject.SetActive(false);
        lobby.beginGameButton = begin.SceneObject;

        var leave = Ui.Button(card, "LeaveBt", "Leave", new Vector2(140, -440), new Vector2(250, 96), MenuArt.Look(MenuButtonStyle.Red), fontSize: 40);
        // Ends the search and the connection before hiding anything, and hands over to the menu
        // last, once the panel is down. The strips are hidden one by one because their own active
        // flags outlast the panel's and would show again at its next opening.
        void Leave()
        {
            lobby.CancelSearchGame();
            lobby.DisconnectGame();
            handler.OnDisconenct();
            versus.SetActive(false);
            friends.WaitingForHostVsPanel?.SetActive(false);
            refused.SetActive(false);
            handler.LeaveOnlineSetup();
        }
        leave.AddListener(Leave);
        // A friends' match whose host left before the begin is gone: the versus panel closes as on leaving.
        lobby.OnMatchClosed = Leave;
        return versus;
    }

    /// <summary>
    /// Builds one filled seat at the centre of its parent, with the default photo and an empty
    /// name; whoever calls the factory places it and fills it through Dp and Nametext.
    /// </summary>
    private static UIPlayer NewEntry(SceneObject parent)
    {
        var obj = Ui.Panel(parent, "UIPlayer", Vector2.Zero, SeatSize, OnlineArt.FilledSeat);
        var entry = obj.AddComponent<UIPlayer>();
        var ring = Ui.Panel(obj, "PhotoRing", new Vector2(0, 30), new Vector2(150, 150), MenuArt.PhotoRing);
        ring.GetComponent<Image>()!.RaycastTarget = false;
        var photo = new SceneObject("Dp", ring) { Size = new Vector2(130, 130) };
        var image = photo.AddComponent<Image>();
        image.Picture = MenuArt.NoPhoto;
        // A photo that is not square keeps its proportions inside the 130 square, which leaves a
        // 10 unit rim of the ring visible around it.
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        entry.Dp = image;
        entry.Nametext = Ui.NameLabel(obj, "Nametext", new Vector2(0, -88), new Vector2(230, 50), 30, MenuArt.Ink, bold: true);
        return entry;
    }
}
