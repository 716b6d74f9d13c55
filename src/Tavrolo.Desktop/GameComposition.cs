using Tavrolo.Desktop.Hosting;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Desktop;

/// <summary>What each role puts into its engine: scenes, services and the first scene.</summary>
public static class GameComposition
{
    public static void ComposeClient(Engine engine, AppSettings settings)
    {
        // One key for the embedded backend and game server of this copy, read from its file once.
        var serviceKey = LocalServiceKey.Once(settings, engine.Log);
        // Both start beside the first frame. What the game asks the backend before it listens waits for it.
        var backend = EmbeddedBackend.Begin(settings, engine.Log, serviceKey);
        var backendUrl = backend.BaseUrl; // the address asked for; the start may serve at another
        engine.Services.Set(backend); // disposed with the engine: an embedded backend stops with the window
        engine.Services.Set<IHttpService>(new BackendStartGate(HttpClientService.Of(engine), backendUrl, backend.Ready));
        if (EmbeddedGameServer.Begin(settings, engine, backendUrl, backend.Ready, serviceKey) is { } gameServer) engine.Services.Set(gameServer); // likewise
        // This machine has no app store and no phone notifications: our own stand-ins take their place.
        engine.Services.Set<IPurchaseService>(new StandInPurchaseService());
        engine.Services.Set<ILocalNotifications>(new FileNotificationService(
            Path.Combine(settings.DataDir, "reminders.json"), engine.Services.Get<IDeviceClock>(), engine.Log));
        SceneCatalog.StartClient(engine, new GameStartOptions
        {
            BackendBaseUrl = backendUrl,
            QuickGame = settings.QuickGame,
            Replay = settings.Replay,
            PretendServerConnection = settings.PretendServerConnection,
            GameServer = new GameServerEndpoint(settings.ServerAddress, settings.ServerPort),
        });
    }

    public static void ComposeServer(Engine engine, AppSettings settings)
    {
        SceneCatalog.StartServer(engine, new GameStartOptions
        {
            BackendBaseUrl = settings.BackendUrl ?? "",
            Server = settings.GameServer with { Port = settings.ServerPort, ServiceKey = settings.ServiceKey },
        });
    }
}
