using Tavrolo.Platform;

namespace Tavrolo.Net;

/// <summary>
/// A networked object: the server makes one for every connection and copies it to the clients that see it. Its type
/// declares its calls once, in a table shared by all its objects (<see cref="CallTable"/>), and each object declares
/// its synchronised fields (<see cref="DeclareFields"/>); both sides run the same declarations, so a call's place in
/// the table is its name on the wire.
/// </summary>
public abstract class NetBehaviour : Component
{
    private List<SyncFieldBase>? fields;
    private Guid? visibilityId;

    /// <summary>The calls of this object's type: one table for the type, made with
    /// <see cref="NetCallTable{TSelf}.Declare"/> of that same type.</summary>
    protected abstract NetCallTable CallTable { get; }

    internal NetCallTable Calls
    {
        get
        {
            var table = CallTable;
            if (table.Owner != GetType()) throw new InvalidOperationException($"{GetType().Name} names the call table of {table.Owner.Name}");
            return table;
        }
    }

    internal List<SyncFieldBase> Fields
    {
        get
        {
            if (fields is not null) return fields;
            var declared = new NetFields();
            DeclareFields(declared);
            foreach (var f in declared.Fields) f.Owner = this;
            return fields = declared.Fields;
        }
    }

    /// <summary>The declaration runs when the object wakes, so its fields exist from the start, and a type that
    /// names another's call table fails at once.</summary>
    protected override void Awake()
    {
        _ = Fields;
        _ = Calls;
    }

    /// <summary>Declare the synchronised fields in a fixed order.</summary>
    protected abstract void DeclareFields(NetFields fields);

    public uint NetId { get; internal set; }

    /// <summary>This copy is the server's.</summary>
    public bool IsServer { get; internal set; }

    /// <summary>This copy is a client's.</summary>
    public bool IsClient { get; internal set; }

    /// <summary>On a client: this object belongs to this client's own connection.</summary>
    public bool IsOwned { get; internal set; }

    internal NetServer? Server { get; set; }
    internal NetClient? Client { get; set; }

    /// <summary>
    /// The 128-bit identifier that decides who sees this object: the clients whose own objects carry the same one,
    /// and always its own client. Null: only its own client. Set on the server.
    /// </summary>
    public Guid? VisibilityId
    {
        get => visibilityId;
        set
        {
            if (visibilityId == value) return;
            var old = visibilityId;
            visibilityId = value;
            if (IsServer) Server?.VisibilityChanged(this, old, value);
        }
    }

    /// <summary>The server made this object for a new connection.</summary>
    public virtual void OnStartServer() { }

    /// <summary>The connection of this object's client ended (on the server).</summary>
    public virtual void OnStopServer() { }

    /// <summary>This object appeared on this client.</summary>
    public virtual void OnStartClient() { }

    /// <summary>This client's own object appeared (after <see cref="OnStartClient"/>).</summary>
    public virtual void OnStartLocalPlayer() { }

    /// <summary>This object left this client: its owner went away, or it is no longer seen, or this client stopped.</summary>
    public virtual void OnStopClient() { }

    /// <summary>On the server: count a value that parsed but that the receiving code refuses; a connection that
    /// keeps sending such values is dropped like one that sends malformed messages.</summary>
    protected void RefuseInput(string reason)
    {
        if (IsServer) Server?.RefuseInput(this, reason);
    }

    /// <summary>On the server: end this object's connection as if it had dropped; the object stops on the server and
    /// on every client that saw it.</summary>
    protected void DropConnection(string reason)
    {
        if (IsServer) Server?.Disconnect(this, reason);
    }

    // ---- sending ---------------------------------------------------------------------------------------

    public void Send(NetCall call)
    {
        if (Begin(call) is { } w) End(call, w);
    }

    public void Send<T1>(NetCall<T1> call, T1 a)
    {
        if (Wire<T1>.TooLong(a, call.MaxText)) { TooLong(call); return; }
        if (Begin(call) is not { } w) return;
        Wire<T1>.Write(w, a);
        End(call, w);
    }

    public void Send<T1, T2>(NetCall<T1, T2> call, T1 a, T2 b)
    {
        if (Wire<T1>.TooLong(a, call.MaxText) || Wire<T2>.TooLong(b, call.MaxText)) { TooLong(call); return; }
        if (Begin(call) is not { } w) return;
        Wire<T1>.Write(w, a);
        Wire<T2>.Write(w, b);
        End(call, w);
    }

    public void Send<T1, T2, T3>(NetCall<T1, T2, T3> call, T1 a, T2 b, T3 c)
    {
        if (Wire<T1>.TooLong(a, call.MaxText) || Wire<T2>.TooLong(b, call.MaxText) || Wire<T3>.TooLong(c, call.MaxText)) { TooLong(call); return; }
        if (Begin(call) is not { } w) return;
        Wire<T1>.Write(w, a);
        Wire<T2>.Write(w, b);
        Wire<T3>.Write(w, c);
        End(call, w);
    }

    private void TooLong(NetCallBase call) => Log.Warn($"{call.Name} not sent: a text is longer than {call.MaxText} characters.");

    private NetWriter? Begin(NetCallBase call)
    {
        if (call.Kind == CallKind.Command)
        {
            if (!IsClient || !IsOwned || Client is not { IsConnected: true } client)
            {
                Log.Warn($"{call.Name} not sent: only a connected client sends commands, on its own object.");
                return null;
            }
            return client.BeginCommand(NetId, call.Index);
        }
        if (!IsServer || Server is not { } server)
        {
            Log.Warn($"{call.Name} not sent: only the server sends it.");
            return null;
        }
        return server.BeginCall(NetId, call.Index);
    }

    private void End(NetCallBase call, NetWriter w)
    {
        if (call.Kind == CallKind.Command) Client!.EndCommand(w);
        else Server!.EndCall(this, call.Kind, w);
    }
}
