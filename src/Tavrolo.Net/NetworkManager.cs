using Tavrolo.Platform;

namespace Tavrolo.Net;

/// <summary>
/// The network on an engine: starts and stops the server and the client, and polls both once a frame, so every
/// message, spawn and stop is handled on the engine's loop between its other updates. The objects it makes for
/// connections are children of its own object.
/// </summary>
public class NetworkManager : Component
{
    /// <summary>The server address the client connects to.</summary>
    public string networkAddress = "127.0.0.1";

    /// <summary>The port the client connects to and the server listens on (0: any free port, for tests).</summary>
    public int Port = 7777;

    /// <summary>The address the server listens on.</summary>
    public string ListenAddress = "0.0.0.0";

    public ITransport Transport = new LiteNetTransport();
    public NetProtocol Protocol = new("net", 1);
    public NetServerLimits ServerLimits = new();

    /// <summary>Makes the networked object of a connection under the given parent (both sides).</summary>
    public Func<SceneObject, NetBehaviour>? ObjectFactory;

    public NetServer? Server { get; private set; }
    public NetClient? Client { get; private set; }

    public bool IsServerActive => Server is { IsListening: true };
    public bool IsClientConnected => Client is { IsConnected: true };

    private double Now() => Engine.Clock.UnscaledTime;

    private NetBehaviour Make()
    {
        var factory = ObjectFactory ?? throw new InvalidOperationException("no object factory");
        return factory(SceneObject);
    }

    /// <exception cref="TransportException">The port is taken.</exception>
    public void StartServer()
    {
        if (Server is { IsListening: true }) return;
        Server = new NetServer(Transport, Protocol, Make, Log, Now, ServerLimits);
        try { Server.Listen(ListenAddress, Port); }
        catch
        {
            Server = null;
            throw;
        }
    }

    public void StopServer()
    {
        Server?.Stop();
        Server = null;
    }

    /// <summary>Connect to <see cref="networkAddress"/>; nothing while connected or connecting.</summary>
    public void StartClient()
    {
        Client ??= new NetClient(Transport, Protocol, Make, Log, Now);
        Client.Connect(networkAddress, Port);
    }

    public void StopClient() => Client?.Disconnect();

    protected override void Update() => PollNetwork();

    private void PollNetwork()
    {
        Server?.Poll();
        Client?.Poll();
    }

    protected override void OnEnable() => Engine.BetweenFrames += PollNetwork;
    protected override void OnDisable() => Engine.BetweenFrames -= PollNetwork;

    protected override void OnDestroy()
    {
        StopClient();
        StopServer();
    }
}
