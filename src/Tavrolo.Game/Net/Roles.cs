using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>Starts the server (or, when <see cref="serverBuild"/> is false, the client) when its scene starts.</summary>
public sealed class NetworkManagerHelper : Component
{
    public GameNetworkManager? networkManager;
    public bool serverBuild;

    protected override void Start()
    {
        networkManager ??= GetComponent<GameNetworkManager>();
        if (networkManager is null) return;
        if (!serverBuild)
        {
            OnlineSeams.ServerLink(Engine).StartClient();
            return;
        }
        if (networkManager.TryStartServer()) return;
        // A server that cannot listen has nothing to do: the host ends the process with the failure.
        Engine.Services.TryGet<IDevice>()?.Quit();
    }

    /// <summary>The server address for the next client start.</summary>
    public void SetIP(string address)
    {
        networkManager ??= GetComponent<GameNetworkManager>();
        if (networkManager is not null) networkManager.networkAddress = address;
    }
}

/// <summary>Starts the client two seconds after its scene starts (never in batch mode).</summary>
public sealed class AutoHostClient : Component
{
    public const float StartDelaySeconds = 2.0f;
    public GameNetworkManager? networkManager;

    protected override void Start()
    {
        if (Engine.IsBatchMode) return;
        Invoke(startclient, StartDelaySeconds);
    }

    public void startclient() => OnlineSeams.ServerLink(Engine).StartClient();

    /// <summary>A scene control for local tests: connect to a server on this machine.</summary>
    public void JoinLocal()
    {
        if (networkManager is not null) networkManager.networkAddress = "localhost";
        startclient();
    }
}

/// <summary>Keeps its object alive across scene loads, once per engine: a second copy destroys itself.</summary>
public sealed class DontDestroy : Component
{
    public static DontDestroy? instance => Engine.CurrentOrNull?.Instance<DontDestroy>() is { IsDestroyed: false } d ? d : null;

    protected override void Awake()
    {
        var existing = Engine.Instance<DontDestroy>();
        if (existing is { IsDestroyed: false } && existing != this)
        {
            SceneObject.Destroy();
            return;
        }
        Engine.SetInstance(this);
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<DontDestroy>() == this) Engine.SetInstance<DontDestroy>(null);
    }
}
