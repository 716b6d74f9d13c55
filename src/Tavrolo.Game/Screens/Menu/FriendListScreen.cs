/*
 * Builds the hidden overlay that lists friends and hands its parts to the invite handler. The
 * panel and its empty content object are made once, but rows are not: the handler receives a
 * delegate that builds one row under a given parent and returns its FrndInfo, with both handlers
 * already set on it. The Close button and Esc run the same handler method.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The friend list: one row per friend who plays, with an invite control.</summary>
public static class FriendListScreen
{
    public static void Compose(SceneObject root, FrndHostJoinHandler friends, GameInviteHandler invites)
    {
        var panel = MenuScreens.FullScreen(root, "FrndListPanel", MenuArt.Dim);
        invites.FrndListPanel = panel;
        var card = Ui.Panel(panel, "Card", Vector2.Zero, new Vector2(640, 900), MenuArt.Card(640, 900));
        Ui.Label(card, "Title", "Invite a friend", new Vector2(0, 390), new Vector2(580, 60), 42, MenuArt.Ink).Bold = true;
        var content = new SceneObject("contentParentSpawnerInFrndInviteCanvasPanel", card) { Size = new Vector2(600, 680) };
        invites.contentParentSpawnerInFrndInviteCanvasPanel = content;
        invites.ParentTtoSpawnOn = content;
        invites.FriendRowPrefab = parent =>
        {
            // The count is taken before the new row joins the parent, so it is the row's own
            // index: the first row sits at 280, the second at 160, the third at 40. Children left
            // in the parent push later rows further down.
            var index = parent.Children.Count;
            var row = Ui.Panel(parent, "FrndInfo", new Vector2(0, 280 - index * 120), new Vector2(580, 110), OnlineArt.Row);
            var info = row.AddComponent<FrndInfo>();
            info.gameInviteHandler = invites;
            info.frndHostJoinHandler = friends;
            var photo = Ui.Panel(row, "ProfilePic", new Vector2(-230, 0), new Vector2(88, 88), MenuArt.NoPhoto);
            photo.GetComponent<Image>()!.PreserveAspect = true;
            photo.GetComponent<Image>()!.RaycastTarget = false;
            info.ProfilePic = photo.GetComponent<Image>();
            info.Name = Ui.NameLabel(row, "Name", new Vector2(-20, 0), new Vector2(300, 60), 30, MenuArt.Ink, TextAnchor.MiddleLeft);
            var invite = Ui.Button(row, "SendInviteBt", FrndInfo.InviteText, new Vector2(200, 0), new Vector2(150, 70), MenuArt.Look(MenuButtonStyle.Green),
                fontSize: 30);
            invite.AddListener(info.SendInvite);
            // The label is looked up by the name "Label" inside the button, so that the row can
            // change the invite text later. A button without such a child would fail here.
            info.InviteLabel = invite.SceneObject.Find("Label")!.GetComponent<Text>();
            return info;
        };
        Ui.Button(card, "CloseFrndListBt", "Close", new Vector2(0, -390), new Vector2(240, 90), MenuArt.Look(MenuButtonStyle.Small), fontSize: 36).AddListener(invites.CloseFrndList);
        panel.AddComponent<EscapeCloses>().Close = invites.CloseFrndList;
        panel.SetActive(false);
    }
}
