namespace Tavrolo.Net;

/// <summary>Who sends a call and who runs it.</summary>
public enum CallKind
{
    /// <summary>Sent by the owning client on its own object; run by the server.</summary>
    Command,
    /// <summary>Sent by the server; run by every client that sees the object, the owner included.</summary>
    Broadcast,
    /// <summary>Sent by the server; run by the owning client only.</summary>
    Target,
}

/// <summary>One declared call of a networked type: its name, kind, place in the declaration order and text bound.
/// It is shared by every object of the type; the handler is given the object the call is for.</summary>
public abstract class NetCallBase
{
    internal NetCallBase(string name, CallKind kind, int index, int maxText)
    {
        Name = name;
        Kind = kind;
        Index = index;
        MaxText = maxText;
    }

    public string Name { get; }
    public CallKind Kind { get; }
    public int Index { get; }

    /// <summary>The longest text parameter accepted, in characters.</summary>
    public int MaxText { get; }

    /// <summary>Reads the parameters (all of them, refusing leftovers) and then runs the handler on
    /// <paramref name="target"/>.</summary>
    internal abstract void Receive(NetBehaviour target, ref NetReader reader);
}

public sealed class NetCall : NetCallBase
{
    private readonly Action<NetBehaviour> handler;
    internal NetCall(string name, CallKind kind, int index, int maxText, Action<NetBehaviour> handler) : base(name, kind, index, maxText) => this.handler = handler;

    internal override void Receive(NetBehaviour target, ref NetReader reader)
    {
        reader.ExpectEnd();
        handler(target);
    }
}

public sealed class NetCall<T1> : NetCallBase
{
    private readonly Action<NetBehaviour, T1> handler;
    internal NetCall(string name, CallKind kind, int index, int maxText, Action<NetBehaviour, T1> handler) : base(name, kind, index, maxText) => this.handler = handler;

    internal override void Receive(NetBehaviour target, ref NetReader reader)
    {
        var a = Wire<T1>.Read(ref reader, MaxText);
        reader.ExpectEnd();
        handler(target, a);
    }
}

public sealed class NetCall<T1, T2> : NetCallBase
{
    private readonly Action<NetBehaviour, T1, T2> handler;
    internal NetCall(string name, CallKind kind, int index, int maxText, Action<NetBehaviour, T1, T2> handler) : base(name, kind, index, maxText) => this.handler = handler;

    internal override void Receive(NetBehaviour target, ref NetReader reader)
    {
        var a = Wire<T1>.Read(ref reader, MaxText);
        var b = Wire<T2>.Read(ref reader, MaxText);
        reader.ExpectEnd();
        handler(target, a, b);
    }
}

public sealed class NetCall<T1, T2, T3> : NetCallBase
{
    private readonly Action<NetBehaviour, T1, T2, T3> handler;
    internal NetCall(string name, CallKind kind, int index, int maxText, Action<NetBehaviour, T1, T2, T3> handler) : base(name, kind, index, maxText) => this.handler = handler;

    internal override void Receive(NetBehaviour target, ref NetReader reader)
    {
        var a = Wire<T1>.Read(ref reader, MaxText);
        var b = Wire<T2>.Read(ref reader, MaxText);
        var c = Wire<T3>.Read(ref reader, MaxText);
        reader.ExpectEnd();
        handler(target, a, b, c);
    }
}

/// <summary>A field written by the server and copied to every client that sees its object.</summary>
public abstract class SyncFieldBase
{
    internal SyncFieldBase(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }
    public int Index { get; }
    internal NetBehaviour Owner = null!;
    internal abstract void Write(NetWriter writer);

    /// <summary>Takes a replicated value; <paramref name="runHook"/> runs the change hook when it differs.</summary>
    internal abstract void Apply(ref NetReader reader, bool runHook);
}

public sealed class SyncField<T> : SyncFieldBase
{
    private readonly Action<T, T>? hook;
    private readonly INetCodec<T>? codec;
    private readonly int maxText;
    private T value;

    internal SyncField(string name, int index, T initial, Action<T, T>? hook, INetCodec<T>? codec, int maxText) : base(name, index)
    {
        value = initial;
        this.hook = hook;
        this.codec = codec;
        this.maxText = maxText;
    }

    /// <summary>On the server a write is sent to every client that sees the object; on a client it changes only
    /// this copy.</summary>
    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            if (Owner.IsServer) Owner.Server?.FieldChanged(Owner, this);
        }
    }

    internal override void Write(NetWriter writer)
    {
        if (codec is not null) codec.Write(writer, value);
        else Wire<T>.Write(writer, value);
    }

    internal override void Apply(ref NetReader reader, bool runHook)
    {
        var next = codec is not null ? codec.Read(ref reader) : Wire<T>.Read(ref reader, maxText);
        if (EqualityComparer<T>.Default.Equals(value, next)) return;
        var old = value;
        value = next;
        if (runHook) hook?.Invoke(old, next);
    }

    public static implicit operator T(SyncField<T> field) => field.value;
}

/// <summary>
/// The calls of one networked type in declaration order, declared once for the type and shared by all its objects;
/// both sides declare the same list by running the same code, so a call's place in it is its name on the wire.
/// </summary>
public abstract class NetCallTable
{
    private protected NetCallTable(Type owner) => Owner = owner;

    /// <summary>The type whose calls these are.</summary>
    public Type Owner { get; }

    internal readonly List<NetCallBase> Calls = new();
}

/// <summary>The call table of <typeparamref name="TSelf"/>: <see cref="Declare"/> runs its declaration once, and
/// each handler is given the object the call arrived for.</summary>
public sealed class NetCallTable<TSelf> : NetCallTable where TSelf : NetBehaviour
{
    private bool declared;

    private NetCallTable() : base(typeof(TSelf)) { }

    /// <summary>Runs <paramref name="declare"/> on a new table, which takes no calls after it.</summary>
    public static NetCallTable<TSelf> Declare(Action<NetCallTable<TSelf>> declare)
    {
        var table = new NetCallTable<TSelf>();
        declare(table);
        table.declared = true;
        return table;
    }

    private int Next => Calls.Count;

    private TCall Add<TCall>(TCall call) where TCall : NetCallBase
    {
        if (declared) throw new InvalidOperationException($"call {call.Name} declared after the table of {Owner.Name} was made");
        if (Calls.Any(c => c.Name == call.Name)) throw new InvalidOperationException($"call {call.Name} declared twice");
        Calls.Add(call);
        return call;
    }

    public NetCall Call(string name, CallKind kind, Action<TSelf> handler) =>
        Add(new NetCall(name, kind, Next, NetFields.DefaultMaxText, o => handler((TSelf)o)));

    public NetCall<T1> Call<T1>(string name, CallKind kind, Action<TSelf, T1> handler, int maxText = NetFields.DefaultMaxText) =>
        Add(new NetCall<T1>(name, kind, Next, NetFields.Check<T1>(maxText), (o, a) => handler((TSelf)o, a)));

    public NetCall<T1, T2> Call<T1, T2>(string name, CallKind kind, Action<TSelf, T1, T2> handler, int maxText = NetFields.DefaultMaxText) =>
        Add(new NetCall<T1, T2>(name, kind, Next, NetFields.Check<T1>(NetFields.Check<T2>(maxText)), (o, a, b) => handler((TSelf)o, a, b)));

    public NetCall<T1, T2, T3> Call<T1, T2, T3>(string name, CallKind kind, Action<TSelf, T1, T2, T3> handler, int maxText = NetFields.DefaultMaxText) =>
        Add(new NetCall<T1, T2, T3>(name, kind, Next, NetFields.Check<T1>(NetFields.Check<T2>(NetFields.Check<T3>(maxText))),
            (o, a, b, c) => handler((TSelf)o, a, b, c)));
}

/// <summary>Collects an object's synchronised fields in declaration order (each object has its own values); both
/// sides must declare the same list, which they do by running the same code.</summary>
public sealed class NetFields
{
    public const int DefaultMaxText = 64;
    internal readonly List<SyncFieldBase> Fields = new();

    /// <summary>A synchronised field of a parameter type (text, bool, int, long).</summary>
    public SyncField<T> Field<T>(string name, T initial, Action<T, T>? hook = null, int maxText = DefaultMaxText)
    {
        Check<T>(maxText);
        var f = new SyncField<T>(name, Fields.Count, initial, hook, null, maxText);
        Fields.Add(f);
        return f;
    }

    /// <summary>A synchronised field of a composite type carried as a row of typed values.</summary>
    public SyncField<T> Field<T>(string name, T initial, INetCodec<T> codec, Action<T, T>? hook = null)
    {
        var f = new SyncField<T>(name, Fields.Count, initial, hook, codec, DefaultMaxText);
        Fields.Add(f);
        return f;
    }

    internal static int Check<T>(int maxText) =>
        Wire<T>.Supported ? maxText : throw new NotSupportedException($"{typeof(T).Name} is not a parameter type");
}
