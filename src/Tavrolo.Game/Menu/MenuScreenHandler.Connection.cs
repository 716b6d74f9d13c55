using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The client's link to the game server as the menu sees it: whether the network client is connected, starting
/// and stopping it, and ending the manager that holds it. The network manager registers itself as the engine's
/// single instance of this interface (or as a service); while there is none the menu uses a link that never connects.
/// </summary>
public interface IGameServerLink
{
    bool IsClientConnected { get; }

    /// <summary>Connect to the configured server address; does nothing while connected or connecting.</summary>
    void StartClient();

    void StopClient();

    /// <summary>End the manager's object (log out, leaving a match): a new one is made by the next login or menu.</summary>
    void DestroyManager();
}

/// <summary>
/// The link used until a game server exists: it never connects, unless told to pretend (tests, quick starts). A
/// destroyed manager comes back when a client is started again, as a fresh menu makes a new one.
/// Register one as a service (<c>engine.Services.Set&lt;IGameServerLink&gt;(new StandInGameServerLink { PretendConnected = true })</c>)
/// before the menu is created.
/// </summary>
public sealed class StandInGameServerLink : IGameServerLink
{
    public bool PretendConnected { get; set; }
    public int ClientStarts { get; private set; }
    public int ClientStops { get; private set; }
    public bool Destroyed { get; private set; }
    public int ManagerDestructions { get; private set; }

    public bool IsClientConnected => PretendConnected && !Destroyed;
    public void StartClient()
    {
        ClientStarts++;
        Destroyed = false;
    }

    public void StopClient() => ClientStops++;
    public void DestroyManager()
    {
        Destroyed = true;
        ManagerDestructions++;
    }
}

// Connection watchdog, the server check of every screen, and the online match start.
public sealed partial class MenuScreenHandler
{
    public const float ConnectionCheckSeconds = 2f;

    /// <summary>The connection watchdog keeps running; the online set-up screens clear it once a match is chosen.</summary>
    public bool KeepCheckingForConnection = true;

    /// <summary>The game server link, looked up when the menu is created.</summary>
    public IGameServerLink? networkManager;

    private Routine? watchdog;

    private IDevice? Device => Engine.Services.TryGet<IDevice>();

    private bool NetworkReachable => Device?.IsNetworkReachable ?? false;

    private static IGameServerLink FindGameServerLink(Engine engine) =>
        engine.Instance<IGameServerLink>() is { } live && live is not Component { IsDestroyed: true }
            ? live
            : engine.Services.TryGet<IGameServerLink>() ?? new StandInGameServerLink();

    /// <summary>Connected to the game server and the device reports a network.</summary>
    public bool IsConnectedToserver() => networkManager is { IsClientConnected: true } && NetworkReachable;

    private void StartConnectionWatchdog()
    {
        if (Engine.IsBatchMode) return;
        watchdog = StartRoutine(ConnectionWatchdog());
    }

    private IEnumerator ConnectionWatchdog()
    {
        while (KeepCheckingForConnection)
        {
            if (networkManager is not { IsClientConnected: true })
            {
                networkManager?.StartClient();
                ShowNotConnectedToServer();
            }
            yield return Wait.Seconds(ConnectionCheckSeconds);
        }
        watchdog = null;
    }

    /// <summary>True while the watchdog routine runs.</summary>
    public bool IsWatchdogRunning => watchdog is { IsRunning: true };

    public void ShowNotConnectedToServer() => NotConnectedToServer?.SetActive(true);

    /// <summary>The close control of the not-connected notice.</summary>
    public void HideNotConnectedToServer() => NotConnectedToServer?.SetActive(false);

    /// <summary>
    /// The server has begun the online match: hide the menu, keep the lobby's player entries alive for the board,
    /// and take the entry fee (only with a network, and only for a known sign-in kind).
    /// </summary>
    public void OnBeginMatch()
    {
        DisableMenuObjects();
        versusPanel?.SetActive(false);
        UiplayerParentInVersusPanel?.SetParent(SceneObject);
        if (!NetworkReachable)
        {
            Log.Info("Online match begins without a network: no entry fee taken.");
            return;
        }
        if (UserInfo.instance is not { } profile) return;
        if (WebRequest.instance?.UploadBalance(profile.Gold - GoldToLoose, profile.Rupee, "online entry fee") != true) return;
        ShowGold(profile.Gold);
    }

    /// <summary>The versus panel's leave control: the lobby's player entries go back into the panel.</summary>
    public void OnDisconenct()
    {
        if (UiplayerParentInVersusPanel is not null && versusPanel is not null) UiplayerParentInVersusPanel.SetParent(versusPanel);
    }

    /// <summary>Leave the server and open a fresh menu.</summary>
    public void DisconnectFromGame()
    {
        if (networkManager is { } link)
        {
            link.StopClient();
            link.DestroyManager();
        }
        Engine.Scenes.Load(BuildIndex.Menu);
    }
}
