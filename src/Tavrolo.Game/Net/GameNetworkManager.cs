using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// The network manager of the game: the game's protocol, one <see cref="Player"/> per connection, the server
/// address from the start options. On a client it is the menu's <see cref="IGameServerLink"/>.
/// </summary>
public sealed class GameNetworkManager : NetworkManager, IGameServerLink
{
    public static readonly NetProtocol GameProtocol = new("tavrolo", 6);

    /// <summary>Why the server could not start, or null.</summary>
    public string? ServerStartFailure { get; private set; }

    protected override void Awake()
    {
        Protocol = GameProtocol;
        ObjectFactory = MakePlayer;
        if (Engine.Services.TryGet<GameStartOptions>() is { } options)
        {
            if (options.GameServer is { } endpoint)
            {
                networkAddress = endpoint.Address;
                Port = endpoint.Port;
            }
            if (Engine.IsBatchMode)
            {
                Port = options.Server.Port;
                ListenAddress = options.Server.ListenAddress;
                ServerLimits = options.Server.Limits;
                if (options.Server.Sockets > 1) Transport = new LiteNetTransport { Sockets = options.Server.Sockets };
            }
        }
        if (Engine.Instance<IGameServerLink>() is not { } other || other is Component { IsDestroyed: true }) Engine.SetInstance<IGameServerLink>(this);
    }

    private NetBehaviour MakePlayer(SceneObject parent)
    {
        var obj = new SceneObject("Player", parent);
        return obj.AddComponent<Player>();
    }

    /// <summary>Start listening; a port that cannot be listened on is logged and kept in <see cref="ServerStartFailure"/>.</summary>
    public bool TryStartServer()
    {
        try
        {
            StartServer();
            ServerStartFailure = null;
            return true;
        }
        catch (TransportException e)
        {
            ServerStartFailure = $"The game server cannot start: {e.Message}.";
            Log.Error(ServerStartFailure);
            return false;
        }
    }

    public void DestroyManager() => SceneObject.Destroy();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Engine.Instance<IGameServerLink>() == this) Engine.SetInstance<IGameServerLink>(null);
    }
}
