using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>One member of the local player's match in the versus panel: name and photo, filled in as the member's
/// fields arrive. The board copies names and photos from these entries.</summary>
public sealed class UIPlayer : Component, IOnlineLobbyEntry, ILobbyPlayerEntry
{
    public ILobbyPlayer? player;
    public SceneObject? WhichPlayerGameobjectIBelongToo;
    public Text? Nametext;
    public Image? Dp;

    public int PlayerIndex => player?.playerIndex ?? 0;
    public long PhotoId => player?.PhotoId ?? 0;
    public Picture? EntryPhoto => Dp?.Picture;
    public string EntryName => Nametext?.Content ?? "";

    public void SetPlayer(ILobbyPlayer _player, Picture? placeholder)
    {
        player = _player;
        WhichPlayerGameobjectIBelongToo = _player.SceneObject;
        if (Nametext is not null) Nametext.Content = _player.Nickname ?? "";
        if (Dp is not null && placeholder is not null) Dp.Picture = placeholder;
    }

    /// <summary>The name hook: the member's published name.</summary>
    public void setNickName(ILobbyPlayer _player) => setNickName(_player.Nickname);

    public void setNickName(string name)
    {
        if (Nametext is not null) Nametext.Content = name ?? "";
    }

    /// <summary>The photo hook: a guest face at once, a social picture once downloaded; 0 and 50 keep the photo.</summary>
    public void setDp(ILobbyPlayer _player) => setDp(_player.PhotoId);

    public void setDp(long photoId)
    {
        if (Dp is not null) PhotoIds.Show(this, Dp, photoId);
    }
}

/// <summary>Makes a new lobby entry under the given parent.</summary>
public delegate UIPlayer UIPlayerTemplate(SceneObject parent);

/// <summary>Marks the versus panel: while it is shown the screen never dims or sleeps. It also shows the seats a
/// match can have: two in a public match, four in a friends' match.</summary>
public sealed class VersusPanel : Component
{
    /// <summary>The seats' container (the lobby's match view), shown again whenever the panel opens.</summary>
    public SceneObject? Seats;
    /// <summary>Seats 3 and 4, which only a friends' match fills.</summary>
    public List<SceneObject> FriendsOnlySeats = new();

    protected override void OnEnable()
    {
        if (Engine.Services.TryGet<IDevice>() is { } device) device.KeepScreenAwake = true;
        Seats?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        var friends = Tavrolo.Game.Menu.MenuScreenHandler.instance is { FriendOnlineMode: true };
        foreach (var seat in FriendsOnlySeats)
            if (seat.ActiveSelf != friends) seat.SetActive(friends);
    }
}
