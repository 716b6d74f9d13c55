using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

// Screens that show what the backend answers register themselves with their engine while they exist
// (Engine.SetInstance<IHook>(this), cleared on destroy). An answer that finds no live screen is dropped.

/// <summary>The login screen's guest panel, which shows a freshly reserved guest id.</summary>
public interface IGuestIdPanel
{
    void ShowReservedGuestId(string guestId);
}

/// <summary>The leaderboard panel's first-rank slot.</summary>
public interface ILeaderboardPanel
{
    void SetinfoOfFirstRankPlayer(string scoretext, string nametext, string userid);
}

/// <summary>A leaderboard row made from the row template.</summary>
public interface IRankedPlayerRow
{
    void setInfo(string scoretext, string nametext, int rank, string userid);
}

/// <summary>The leaderboard's row template: makes a new row under the row parent.</summary>
public delegate IRankedPlayerRow RankRowTemplate(SceneObject rowParent);

/// <summary>The invitation handler of the current screen.</summary>
public interface IInvitationHandler
{
    /// <summary>The texts "invitepending", "lobbyid", "invitefrom", "invitesenderid", in this order.</summary>
    void CheckInviteStatus(IReadOnlyList<string> invite);
}

/// <summary>The lobby's match ID label, whose text an invitation carries.</summary>
public interface ILobbyMatchId
{
    string ShownMatchId { get; }
}

internal static class ScreenHook
{
    /// <summary>The live screen registered for <typeparamref name="T"/>, or null.</summary>
    public static T? Find<T>(Engine engine) where T : class
    {
        var hook = engine.Instance<T>();
        return hook is Component { IsDestroyed: true } ? null : hook;
    }
}
