using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The main menu's controller. This file holds the mode record: the choices a set-up screen makes before a game,
/// read by the board scene when it is created and again when the game ends. The menu screens themselves live in
/// further parts of this class. One per engine, reached through <see cref="instance"/>.
/// </summary>
public sealed partial class MenuScreenHandler : Component
{
    public const int DefaultGoldToWinner = 900;

    private bool onlineMode;
    private bool offlineBotMode;
    private bool offlineLocalPlayerMode;

    /// <summary>An online friends' match; the mode properties leave it alone.</summary>
    public bool FriendOnlineMode;

    /// <summary>The public online match has been told to begin; guards a second begin.</summary>
    public bool IsMatchStarted;

    /// <summary>Boxes in a local or computer game: 2, 3 or 4.</summary>
    public int OfflineLocalPlayersCount;

    public int GoldToWinner = DefaultGoldToWinner;

    /// <summary>The game server's match the next computer game's board plays in (a paid game); empty for a game on
    /// the device. The board takes it when it starts.</summary>
    public string ServerComputerMatch = "";

    public int GoldToLoose;

    /// <summary>The rule set an online match is hosted or searched with (the online set-up's or the friends' choice);
    /// a joiner plays the one the server names.</summary>
    public Tavrolo.Rules.Variant OnlineVariant = Tavrolo.Rules.Variant.Classic;
    public GameType gameType = GameType.gold;
    public SelectedColor selectedColor = SelectedColor.Green;
    public SelectedTheme selectedTheme = SelectedTheme.DefaultTheme;

    /// <summary>The local and computer set-up screen; the board reads the typed names and the rupee-timer flag.</summary>
    public ILocalGameSetup? localOrComptuterHandler;

    /// <summary>Run by the lobby once the local player has joined a match.</summary>
    public Action? OnJoinedGame;

    /// <summary>The menu controller of the engine whose frame is running, or null when no menu is loaded.</summary>
    public static MenuScreenHandler? instance
    {
        get
        {
            var found = Engine.CurrentOrNull?.Instance<MenuScreenHandler>();
            return found is { IsDestroyed: false } ? found : null;
        }
    }

    /// <summary>An online game; a public match unless <see cref="FriendOnlineMode"/> is also set.</summary>
    public bool OnlineMode
    {
        get => onlineMode;
        set => SetMode(online: value, bots: false, local: false);
    }

    /// <summary>A game against computer opponents.</summary>
    public bool OfflineBotMode
    {
        get => offlineBotMode;
        set => SetMode(online: false, bots: value, local: false);
    }

    /// <summary>A local game: several people on one device.</summary>
    public bool OfflineLocalPlayerMode
    {
        get => offlineLocalPlayerMode;
        set => SetMode(online: false, bots: false, local: value);
    }

    private void SetMode(bool online, bool bots, bool local)
    {
        onlineMode = online;
        offlineBotMode = bots;
        offlineLocalPlayerMode = local;
    }

    /// <summary>Online in either form: a public match or a friends' match.</summary>
    public bool AnyOnlineMode => onlineMode || FriendOnlineMode;

    protected override void Awake()
    {
        var existing = Engine.Instance<MenuScreenHandler>();
        if (existing is not null && existing != this && !existing.IsDestroyed)
            Log.Warn("A second menu controller was created; the newer one takes over the mode record.");
        Engine.SetInstance(this);
        // A fresh menu always starts a gold game with the standard prize, whatever the record held.
        gameType = GameType.gold;
        GoldToWinner = DefaultGoldToWinner;
        AwakeScreens();
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<MenuScreenHandler>() == this) Engine.SetInstance<MenuScreenHandler>(null);
        DestroyScreens();
    }

    /// <summary>Creation work of the menu screens (the other parts of this class).</summary>
    partial void AwakeScreens();

    partial void DestroyScreens();
}
