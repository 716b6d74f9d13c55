using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Soak;

/// <summary>The game server as the batch-mode program runs it: its network manager and match registry on a
/// headless engine, listening on an ephemeral loopback port.</summary>
public sealed class SoakServer : IDisposable
{
    /// <summary>What the server's turn clock gives a player for lag, in game seconds: a few of the soak's frames.</summary>
    public const float SoakGrace = 2;

    public SoakServer(float timeGiven)
    {
        Engine = new Engine(new EngineOptions { BatchMode = true, LogSink = Log, RandomSeed = 1 });
        Engine.Services.Set(new GameStartOptions
        {
            Server = new GameServerSettings
            {
                Port = 0,
                ListenAddress = "127.0.0.1",
                TimeGiven = timeGiven,
                TurnGraceSeconds = SoakGrace,
                // Every connection of the soak comes from this machine: the cap per address is lifted, the
                // per-connection limits stay as shipped.
                Limits = new NetServerLimits { ConnectionsPerAddress = int.MaxValue },
            },
        });
        using var scope = Engine.Enter();
        var obj = new SceneObject(MenuSceneNetwork.ObjectName);
        Manager = obj.AddComponent<GameNetworkManager>();
        Registry = new SceneObject("MatchMaker", obj).AddComponent<MatchMaker>();
        Manager.Transport = new LiteNetTransport { HandPolled = true };
        if (!Manager.TryStartServer()) throw new InvalidOperationException(Manager.ServerStartFailure);
    }

    public Engine Engine { get; }
    public TailLog Log { get; } = new();
    public GameNetworkManager Manager { get; }
    public MatchMaker Registry { get; }
    public NetServer Net => Manager.Server!;
    public int Port => Net.Port;

    public void Dispose() => Engine.Dispose();
}
