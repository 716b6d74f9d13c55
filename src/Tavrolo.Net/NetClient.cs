/*
 * Runs the client side of the connection. Connect opens it through the transport, and from then on
 * Poll drives everything incoming: the transport calls back into the event methods here, and
 * Received decodes a message by its first byte and creates, updates or removes copies in a table
 * keyed by network id. Commands go the other way: a Send on an object calls BeginCommand, writes
 * its parameters and calls EndCommand, all on one shared writer. An established connection ends
 * through Ended, whichever side closes it, which stops the copies before it raises Disconnected.
 */
using Tavrolo.Platform;

namespace Tavrolo.Net;

public enum NetClientState { Disconnected, Connecting, Connected }

/// <summary>
/// The connecting side: one connection at most, and the copies of the objects the server lets it see. Events and
/// calls run inside <see cref="Poll"/>, on the caller's loop. What the server sends that does not parse is dropped
/// and counted.
/// </summary>
public sealed class NetClient : IClientTransportEvents, IDisposable
{
    private readonly ITransport transport;
    private readonly NetProtocol protocol;
    private readonly Func<NetBehaviour> spawn;
    private readonly Log log;
    private readonly RateLimitedLog rateLimited;
    /// <summary>
    /// Keyed by network id. A copy enters only after its whole spawn message has parsed, so lookups
    /// never meet a half-filled object.
    /// </summary>
    private readonly Dictionary<uint, NetBehaviour> objects = new();
    /// <summary>
    /// Reused for each command: BeginCommand resets it, so one command must be ended before the
    /// next begins.
    /// </summary>
    private readonly NetWriter writer = new();
    private IClientTransport? connection;
    private string target = "";

    public NetClient(ITransport transport, NetProtocol protocol, Func<NetBehaviour> spawn, Log log, Func<double> now)
    {
        this.transport = transport;
        this.protocol = protocol;
        this.spawn = spawn;
        this.log = log;
        rateLimited = new RateLimitedLog(log, now);
    }

    public NetClientState State { get; private set; }
    public bool IsConnected => State == NetClientState.Connected;

    /// <summary>This client's own object, once the server has made it.</summary>
    public NetBehaviour? LocalObject { get; private set; }

    public IReadOnlyCollection<NetBehaviour> Objects => objects.Values;

    public long MalformedMessages { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;

    /// <summary>Connect, unless connected or connecting already: a client never holds two connections.</summary>
    public void Connect(string host, int port)
    {
        if (State != NetClientState.Disconnected) return;
        target = $"{host}:{port}";
        try
        {
            // If this throws, the state stays Disconnected and no event is raised, so the caller
            // learns of it from State and may call Connect again.
            connection = transport.Connect(host, port, protocol.Handshake());
            State = NetClientState.Connecting;
        }
        catch (TransportException e)
        {
            log.Warn($"Cannot connect to the game server at {target}: {e.Message}");
        }
    }

    public void Disconnect()
    {
        if (connection is null) return;
        // What was sent last (a leave) goes out before the connection closes.
        connection.Flush();
        connection.Disconnect();
        Ended("closed by this client");
    }

    public void Poll()
    {
        if (connection is null) return;
        connection.Flush();
        connection.Poll(this);
        // A callback during the poll may have ended the connection and cleared the field, hence
        // the null check. Otherwise this sends at once what handlers queued while running.
        connection?.Flush();
    }

    /// <summary>Hand the commands sent since the last poll to the transport now, without reading anything.</summary>
    public void Flush() => connection?.Flush();

    /// <summary>Commands sent on this connection, and messages received on it.</summary>
    public long CommandsSent { get; private set; }
    public long MessagesReceived { get; private set; }

    public void Dispose() => Disconnect();

    void IClientTransportEvents.Connected()
    {
        State = NetClientState.Connected;
        log.Info($"Connected to the game server at {target}.");
        Connected?.Invoke();
    }

    void IClientTransportEvents.Disconnected(string reason)
    {
        var wasConnected = State == NetClientState.Connected;
        // The transport's wording matters here: a reason starting with "refused" is logged with
        // the protocol name and version even if the connection was never established. Other
        // failures while connecting reach only the Disconnected event.
        if (reason.StartsWith("refused", StringComparison.Ordinal))
            log.Warn($"The game server at {target} {reason} (this client speaks {protocol.Name} version {protocol.Version}).");
        else if (wasConnected) log.Info($"Disconnected from the game server at {target}: {reason}.");
        Ended(reason);
    }

    private void Ended(string reason)
    {
        var c = connection;
        // Cleared before any hook runs, so a Disconnect called from OnStopClient returns at once
        // instead of ending the connection a second time.
        connection = null;
        State = NetClientState.Disconnected;
        // Works on a snapshot because the stop hooks are outside code that runs during the loop.
        foreach (var obj in objects.Values.ToList()) Despawn(obj);
        objects.Clear();
        LocalObject = null;
        c?.Dispose();
        // Raised last, so a handler that calls Connect again finds the state reset and the old
        // objects gone.
        Disconnected?.Invoke(reason);
    }

    void IClientTransportEvents.Received(ReadOnlySpan<byte> message)
    {
        MessagesReceived++;
        var reader = new NetReader(message);
        try
        {
            switch ((MessageKind)reader.Byte())
            {
                case MessageKind.Spawn: ReadSpawn(ref reader); break;
                case MessageKind.Despawn:
                {
                    var id = reader.VarUInt();
                    reader.ExpectEnd();
                    // An id that is not in the table is ignored, not counted as malformed.
                    if (objects.Remove(id, out var obj)) Despawn(obj);
                    break;
                }
                case MessageKind.Field:
                {
                    var obj = Find(reader.VarUInt());
                    var index = reader.VarUInt();
                    var fields = obj.Fields;
                    // The index is unsigned, so only the upper bound needs a check: with 3 fields,
                    // 0 to 2 pass and 3 is refused.
                    if (index >= fields.Count) throw new MalformedMessageException("unknown field");
                    fields[(int)index].Apply(ref reader, runHook: true);
                    reader.ExpectEnd();
                    break;
                }
                case MessageKind.Call:
                {
                    var obj = Find(reader.VarUInt());
                    var index = reader.VarUInt();
                    var calls = obj.Calls.Calls;
                    // Commands share the table with the other calls but run only on the server, so
                    // an index naming one is refused here.
                    if (index >= calls.Count || calls[(int)index].Kind == CallKind.Command) throw new MalformedMessageException("unknown call");
                    var call = calls[(int)index];
                    if (call.Kind == CallKind.Target && !obj.IsOwned) throw new MalformedMessageException("targeted call on another's object");
                    call.Receive(obj, ref reader);
                    break;
                }
                default: throw new MalformedMessageException("unknown kind");
            }
        }
        catch (MalformedMessageException e)
        {
            MalformedMessages++;
            rateLimited.Warn("malformed", $"Dropped a message from the game server: {e.Message}.");
        }
        catch (Exception e)
        {
            // Exceptions from handlers and field hooks end here, so the connection carries on with
            // the next message. They do not count as malformed.
            log.Error($"A message from the game server failed: {e}");
        }
    }

    private NetBehaviour Find(uint id) =>
        objects.TryGetValue(id, out var obj) ? obj : throw new MalformedMessageException($"no object {id}");

    private void ReadSpawn(ref NetReader reader)
    {
        var id = reader.VarUInt();
        var owned = reader.Byte() == 1;
        var count = reader.VarUInt();
        if (objects.ContainsKey(id)) throw new MalformedMessageException($"object {id} exists");
        var obj = spawn();
        obj.NetId = id;
        obj.IsClient = true;
        obj.IsOwned = owned;
        obj.Client = this;
        var fields = obj.Fields;
        try
        {
            // The expected count is known only from the new object's own declaration, so the
            // object is made before this check.
            if (count != fields.Count) throw new MalformedMessageException("field count differs");
            // Hooks stay off for the starting values because OnStartClient has not run yet; they
            // run for later changes.
            foreach (var f in fields) f.Apply(ref reader, runHook: false);
            reader.ExpectEnd();
        }
        catch
        {
            // The copy is not in the table yet, so nothing else would destroy it. Rethrowing lets
            // Received count or log the failure.
            obj.SceneObject.Destroy();
            throw;
        }
        // Registered before the start hooks, so they already find the object in Objects and, if
        // owned, in LocalObject.
        objects[id] = obj;
        if (owned) LocalObject = obj;
        Guard(obj.OnStartClient, obj, "start on the client");
        if (owned) Guard(obj.OnStartLocalPlayer, obj, "local start");
    }

    private void Despawn(NetBehaviour obj)
    {
        // The hook runs while Client and IsClient are still set. When the whole connection is
        // ending, State is already Disconnected, so commands sent from the hook are refused.
        Guard(obj.OnStopClient, obj, "stop on the client");
        if (LocalObject == obj) LocalObject = null;
        obj.Client = null;
        obj.IsClient = false;
        if (!obj.IsDestroyed) obj.SceneObject.Destroy();
    }

    private void Guard(Action action, NetBehaviour obj, string what)
    {
        // A failing hook is logged and goes no further, so the remaining start steps, or the
        // clean-up of other objects, still run.
        try { action(); }
        catch (Exception e) { log.Error($"{what} of {obj.GetType().Name} {obj.NetId} failed: {e}"); }
    }

    internal NetWriter BeginCommand(uint netId, int index)
    {
        writer.Reset();
        // Each command starts with the kind byte, the object id and the call's index in its type's
        // table; the caller then appends the parameters in declared order.
        writer.Byte((byte)MessageKind.Command);
        writer.VarUInt(netId);
        writer.VarUInt((uint)index);
        return writer;
    }

    internal void EndCommand(NetWriter w)
    {
        // Without a connection the command is dropped and not counted.
        if (connection is null) return;
        connection.Send(w.Written);
        CommandsSent++;
    }
}
