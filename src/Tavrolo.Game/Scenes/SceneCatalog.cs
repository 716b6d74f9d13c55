using Tavrolo.Game.Net;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>The game's scenes by build index. Index 2 is not used.</summary>
public static class BuildIndex
{
    public const int Login = 0;
    public const int Menu = 1;
    public const int Board = 3;
}

/// <summary>What the host tells the scenes about this machine: where the backend answers, and the start options.</summary>
public sealed record GameStartOptions
{
    /// <summary>Base URL of the web backend ("http://127.0.0.1:5080/").</summary>
    public string BackendBaseUrl { get; init; } = "http://127.0.0.1:5080/";

    /// <summary>A quick start straight into a board ("local:4", "computer:2", ...), or null for the login scene.</summary>
    public string? QuickGame { get; init; }

    /// <summary>A checked replay to open on a board straight away (--replay), or null.</summary>
    public Tavrolo.Rules.Replay? Replay { get; init; }

    /// <summary>Act as if the game server answered (a setting for trying and testing the connected menus).</summary>
    public bool PretendServerConnection { get; init; }

    /// <summary>The game server this client connects to; null: the menu makes no network client (tests that
    /// have no server, and the headless server itself).</summary>
    public GameServerEndpoint? GameServer { get; init; }

    /// <summary>The headless server's port and settings (batch mode only).</summary>
    public GameServerSettings Server { get; init; } = new();
}

/// <summary>Where the game server answers.</summary>
public sealed record GameServerEndpoint(string Address, int Port);

/// <summary>The headless server's settings: where it listens, the registry's limits and the turn time.</summary>
public sealed record GameServerSettings
{
    public const int DefaultPort = 7777;
    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>0 asks for any free port (tests).</summary>
    public int Port { get; init; } = DefaultPort;
    public int MaxMatchPlayers { get; init; } = Net.MatchMaker.DefaultMaxMatchPlayers;
    public int OnlineMatchMakingPlayerLimit { get; init; } = Net.MatchMaker.DefaultOnlineMatchMakingPlayerLimit;

    /// <summary>Length of a player's turn before the server forces it (the chance timer).</summary>
    public const float DefaultTimeGiven = 20.5f;

    public float TimeGiven { get; init; } = DefaultTimeGiven;

    public const float DefaultTurnGraceSeconds = 1f;

    /// <summary>What the player of a turn is given for lag (setting "Server:TurnGraceSeconds"): his own board's
    /// start of the turn counts up to this long after another board's, and once his time is up the server waits this
    /// long for a roll or move already on its way before it plays the turn for him.</summary>
    public float TurnGraceSeconds { get; init; } = DefaultTurnGraceSeconds;

    /// <summary>Turns in a row the server plays for a member before it removes him as idle.</summary>
    public const int DefaultIdleTurns = 3;

    public const float DefaultRejoinGrace = 60f;

    /// <summary>How long the seat of a member whose connection dropped in a begun match is held for his return
    /// (setting "Server:RejoinGrace"); the computer plays his turns meanwhile. 0: a dropped connection is a
    /// departure at once.</summary>
    public float RejoinGrace { get; init; } = DefaultRejoinGrace;

    public const int DefaultSpectatorsPerMatch = 20;

    /// <summary>Spectators one match admits (setting "Server:SpectatorsPerMatch").</summary>
    public int SpectatorsPerMatch { get; init; } = DefaultSpectatorsPerMatch;

    /// <summary>The secret shared with the backend (setting "Service:Key"; never built in, never logged): with it the
    /// server reports a player's departure from a begun match as that player's loss. Empty: nothing is reported.</summary>
    public string ServiceKey { get; init; } = "";
    public Tavrolo.Net.NetServerLimits Limits { get; init; } = new();

    /// <summary>Sockets the server opens on its port, each with its own network threads (setting "Server:Sockets";
    /// Linux only shares a port out among several). 1: one.</summary>
    public int Sockets { get; init; } = 1;
}

/// <summary>Registers every scene's builder with an engine and loads the first scene.</summary>
public static class SceneCatalog
{
    public static void Register(Engine engine, GameStartOptions options)
    {
        engine.Services.Set(options);
        if (options.PretendServerConnection && engine.Services.TryGet<IGameServerLink>() is null)
            engine.Services.Set<IGameServerLink>(new StandInGameServerLink { PretendConnected = true });
        // Every screen is written for the upright canvas and laid out for the window's shape once built.
        var canvas = ScreenCanvas.Of(engine);
        engine.Scenes.Register(BuildIndex.Login, "login", scene => canvas.ComposeUpright(() => LoginScene.Build(scene)));
        engine.Scenes.Register(BuildIndex.Menu, "menu", scene => canvas.ComposeUpright(() => MenuScene.Build(scene)));
        engine.Scenes.Register(BuildIndex.Board, "board", scene => canvas.ComposeUpright(() => BoardScene.Build(scene)));
    }

    /// <summary>The client's first screen: the login scene, or a board straight away for a quick start.</summary>
    public static void StartClient(Engine engine, GameStartOptions options)
    {
        Register(engine, options);
        // Reminders that fired while the game was closed show over the first screen.
        if (engine.Services.Has<ILocalNotifications>()) ReminderNoticeScreen.Compose();
        if (options.Replay is { } replay)
            ReplayBoard.Start(engine, replay);
        else if (!string.IsNullOrWhiteSpace(options.QuickGame))
            QuickGame.Start(engine, options.QuickGame);
        else
            engine.Scenes.Load(BuildIndex.Login);
    }

    /// <summary>The headless server: the login scene hands over to the menu scene, which hosts the networked objects.</summary>
    public static void StartServer(Engine engine, GameStartOptions options)
    {
        Register(engine, options);
        engine.Scenes.Load(BuildIndex.Login);
    }
}
