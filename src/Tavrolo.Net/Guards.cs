using Tavrolo.Platform;

namespace Tavrolo.Net;

/// <summary>A budget that refills at a steady rate: <see cref="Take"/> fails once it is spent.</summary>
internal struct TokenBucket
{
    private double tokens;
    private double last;

    public TokenBucket(double burst, double now)
    {
        tokens = burst;
        last = now;
    }

    public bool Take(double now, double perSecond, double burst)
    {
        tokens = Math.Min(burst, tokens + Math.Max(0, now - last) * perSecond);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}

/// <summary>Logs one line of a kind, then at most one summary line of that kind per interval.</summary>
public sealed class RateLimitedLog(Log log, Func<double> now, double intervalSeconds = 10)
{
    private readonly Dictionary<string, (double Next, int Suppressed)> kinds = new();

    public void Warn(string kind, string line)
    {
        var t = now();
        if (kinds.TryGetValue(kind, out var state) && t < state.Next)
        {
            kinds[kind] = (state.Next, state.Suppressed + 1);
            return;
        }
        var more = state.Suppressed > 0 ? $" ({state.Suppressed} more like it since the last line)" : "";
        log.Warn(line + more);
        kinds[kind] = (t + intervalSeconds, 0);
    }
}

/// <summary>How the server treats its connections' traffic.</summary>
public sealed record NetServerLimits
{
    /// <summary>Commands a connection may send per second on average, and in a burst.</summary>
    public double CommandsPerSecond { get; init; } = 20;
    public double CommandBurst { get; init; } = 60;

    /// <summary>Malformed messages tolerated in a burst, and forgiven per second after.</summary>
    public double BadMessageBurst { get; init; } = 10;
    public double BadMessagesForgivenPerSecond { get; init; } = 0.1;

    /// <summary>The largest message accepted, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 1024;

    /// <summary>Messages waiting to go out to one connection before it is dropped as not keeping up.</summary>
    public int MaxPendingMessages { get; init; } = 4096;

    /// <summary>Connections held at once from one address (players behind one router share theirs); more are
    /// refused at the handshake.</summary>
    public int ConnectionsPerAddress { get; init; } = DefaultConnectionsPerAddress;

    public const int DefaultConnectionsPerAddress = 16;
}

/// <summary>What the server has refused and why, for logs, tests and the operator.</summary>
public sealed class NetCounters
{
    private readonly Dictionary<string, long> refusals = new();

    public long ConnectionsAccepted { get; internal set; }
    public long HandshakesRefused { get; internal set; }
    public long CommandsRun { get; internal set; }
    public long MessagesSent { get; internal set; }
    public long MalformedMessages { get; internal set; }
    public long DisconnectedForMalformed { get; internal set; }
    public long DisconnectedForFlooding { get; internal set; }
    public long DisconnectedForBacklog { get; internal set; }

    private long refusedForAddress;

    /// <summary>Connections refused because their address already held as many as it may.</summary>
    public long RefusedForAddress => Interlocked.Read(ref refusedForAddress);

    internal void AddressFull() => Interlocked.Increment(ref refusedForAddress);

    /// <summary>Refused messages by reason ("truncated", "unknown call", "not its own object", ...).</summary>
    public IReadOnlyDictionary<string, long> Refusals => refusals;

    internal void Refused(string reason)
    {
        MalformedMessages++;
        refusals[reason] = refusals.GetValueOrDefault(reason) + 1;
    }

    public long RefusedFor(string reason) => refusals.GetValueOrDefault(reason);
}

/// <summary>The name and version both sides must speak; another version is refused at the handshake.</summary>
public sealed record NetProtocol(string Name, int Version)
{
    internal byte[] Handshake() => System.Text.Encoding.UTF8.GetBytes($"{Name}/{Version}");

    internal string? Check(ReadOnlySpan<byte> handshake)
    {
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(handshake); }
        catch (System.Text.DecoderFallbackException) { return $"expected {Name} version {Version}"; }
        if (text.Length > 64) text = text[..64];
        return text == $"{Name}/{Version}" ? null : $"expected {Name} version {Version}, got '{text}'";
    }
}
