using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The menu scene's network objects: in batch mode the server and its registry, on a client the network client
// when a game server is configured. They are kept across loads, once per engine.
public static class MenuSceneNetwork
{
    public const string ObjectName = "NetworkManager";

    public static void Build(Engine engine)
    {
        var options = engine.Services.TryGet<GameStartOptions>();
        if (!engine.IsBatchMode && options?.GameServer is null) return;
        var obj = new SceneObject(ObjectName);
        obj.AddComponent<DontDestroy>();
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return; // the kept one from an earlier load carries on
        var manager = obj.AddComponent<GameNetworkManager>();
        if (engine.IsBatchMode)
        {
            var registry = new SceneObject("MatchMaker", obj).AddComponent<MatchMaker>();
            registry.maxMatchPlayers = options?.Server.MaxMatchPlayers ?? MatchMaker.DefaultMaxMatchPlayers;
            registry.OnlineMatchMakingPlayerLimit = options?.Server.OnlineMatchMakingPlayerLimit ?? MatchMaker.DefaultOnlineMatchMakingPlayerLimit;
            var helper = obj.AddComponent<NetworkManagerHelper>();
            helper.networkManager = manager;
            helper.serverBuild = true;
        }
        else obj.AddComponent<AutoHostClient>().networkManager = manager;
    }
}
