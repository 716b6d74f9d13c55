using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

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

    /// <summary>How long the menu's first connection attempt has before the menu may say it failed: one period of
    /// the watchdog, whose second check is the first that can show the notice.</summary>
    public const float ConnectGraceSeconds = ConnectionCheckSeconds;

    private double connectGraceEnds;

    /// <summary>Connected to the game server and the device reports a network.</summary>
    public bool IsConnectedToserver() => networkManager is { IsClientConnected: true } && NetworkReachable;

    /// <summary>
    /// Whether not being connected now means the connection failed or was lost, rather than still coming up: the
    /// device reports no network, or the menu's first attempt has had its time. A connection lost after that
    /// counts at once.
    /// </summary>
    private bool ConnectionHadItsTime => !NetworkReachable || Clock.Time >= connectGraceEnds - GraceSlack;

    // The watchdog's second check falls on the grace's end give or take the frames' float rounding.
    private const double GraceSlack = 1e-3;

    private void StartConnectGrace() => connectGraceEnds = Clock.Time + ConnectGraceSeconds;

    private void StartConnectionWatchdog()
    {
        if (Engine.IsBatchMode) return;
        watchdog = StartRoutine(ConnectionWatchdog());
    }

    private IEnumerator ConnectionWatchdog()
    {
        while (KeepCheckingForConnection)
        {
            if (networkManager is not { IsClientConnected: true }) networkManager?.StartClient();
            if (IsConnectedToserver()) HideNotConnectedToServer();
            else if (ConnectionHadItsTime) ShowNotConnectedToServer();
            ShowBackToYourMatch();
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
    /// and show the entry fee taken (only with a network, and only for a signed-in account).
    /// </summary>
    public void OnBeginMatch()
    {
        DisableMenuObjects();
        versusPanel?.SetActive(false);
        UiplayerParentInVersusPanel?.SetParent(SceneObject);
        if (gameType == GameType.rupee && !FriendOnlineMode) PlayOnlineCanvasPanelHandler.instance?.UseRupeeChance();
        if (!NetworkReachable)
        {
            Log.Info("Online match begins without a network: no entry fee taken.");
            return;
        }
        if (UserInfo.instance is not { AccountLoaded: true } profile) return;
        // The game server reports the match begun and the backend books the fee from the match ticket; the figure
        // shown meanwhile is what it books, and the backend's own comes back after the match.
        profile.Gold = (int)Math.Max(0L, (long)profile.Gold - GoldToLoose);
        ShowGold(profile.Gold);
        WebRequest.instance?.FiguresDueAfterMatch();
    }

    /// <summary>The server took this client back into the seat it held for it: the menu makes way for the board. The
    /// fee was taken at the match's begin and is not taken again.</summary>
    public void OnRejoinMatch()
    {
        OnlineMode = true;
        IsMatchStarted = true;
        KeepCheckingForConnection = false;
        DisableMenuObjects();
        versusPanel?.SetActive(false);
        UiplayerParentInVersusPanel?.SetParent(SceneObject);
        rejoinButton?.SetActive(false);
    }

    /// <summary>The server holds no seat for this client any more (the grace is over, or it never did).</summary>
    public void RejoinRefused(string why)
    {
        rejoinButton?.SetActive(false);
        Log.Info($"Back to your match: {why}");
    }

    /// <summary>The server lets nobody watch that match: the friends' panel says why.</summary>
    public void WatchRefused(string why)
    {
        Log.Info($"Watch: {why}");
        ShowWatchRefusal?.Invoke(why);
    }

    /// <summary>Where a refused watch is said (the friends' panel).</summary>
    public Action<string>? ShowWatchRefusal;

    /// <summary>"Back to your match" on the menu, shown while the client remembers a match whose seat may still be held.</summary>
    public SceneObject? rejoinButton;

    /// <summary>"Back to your match" shows while connected and a match is remembered whose seat may still be held.</summary>
    public void ShowBackToYourMatch()
    {
        var offer = IsConnectedToserver() && !IsMatchStarted && RejoinMemory.Of(Engine)?.Pending is not null;
        if (rejoinButton is not null && rejoinButton.ActiveSelf != offer) rejoinButton.SetActive(offer);
    }

    /// <summary>The control of "Back to your match": the client shows the server the key of its seat.</summary>
    public void BackToYourMatch()
    {
        if (RejoinMemory.Of(Engine)?.Pending is not { } pending || Player.LocalPlayerOf(Engine) is not { } me)
        {
            rejoinButton?.SetActive(false);
            return;
        }
        me.CmdRejoin(pending.MatchId, pending.Key);
    }

    /// <summary>The versus panel's leave control: the lobby's player entries go back into the panel.</summary>
    public void OnDisconenct()
    {
        if (UiplayerParentInVersusPanel is not null && versusPanel is not null) UiplayerParentInVersusPanel.SetParent(versusPanel);
    }

    /// <summary>The user left the versus panel before a match began: back to the menu, no online mode, and the
    /// watchdog keeps the connection again.</summary>
    public void LeaveOnlineSetup()
    {
        OnlineMode = false;
        FriendOnlineMode = false;
        IsMatchStarted = false;
        OnJoinedGame = null;
        if (KeepCheckingForConnection && IsWatchdogRunning) return;
        KeepCheckingForConnection = true;
        if (!IsWatchdogRunning) StartConnectionWatchdog();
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
