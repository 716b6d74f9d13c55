namespace Tavrolo.Rules;

/// <summary>What the rules did, in the order they did it, so a board can show it. Token numbers are 1 to 4 within
/// their box; turns are 1-based turn numbers.</summary>
public enum RuleEventKind : byte
{
    /// <summary>The die showed <see cref="RuleEvent.Value"/> (every throw, those the no-stack re-roll throws away included).</summary>
    DieThrown,
    /// <summary>The value <see cref="RuleEvent.Value"/> stands for the turn; <see cref="RuleEvent.Count"/> throws were thrown away before it.</summary>
    DieAccepted,
    /// <summary>No token can move with the value: the turn passes after the pause.</summary>
    NoMove,
    /// <summary>The token walked along <see cref="RuleEvent.Path"/> (its first square is where it stood).</summary>
    Walked,
    /// <summary>The token on <see cref="RuleEvent.Square"/> was captured and sent back to spawn.</summary>
    Captured,
    /// <summary>The token stopped on the rest point <see cref="RuleEvent.Square"/>.</summary>
    StoppedOnRestPoint,
    /// <summary>The token turned into its home column.</summary>
    EnteredHome,
    /// <summary>The token reached the finish.</summary>
    Finished,
    /// <summary>The same player rolls again after the pause.</summary>
    ExtraTurn,
    /// <summary>The turn went from <see cref="RuleEvent.Value"/> to <see cref="RuleEvent.Turn"/>.</summary>
    TurnGiven,
    /// <summary>Turn <see cref="RuleEvent.Turn"/> took place <see cref="RuleEvent.Value"/>.</summary>
    Placed,
    /// <summary>Turn <see cref="RuleEvent.Turn"/> left the game: its tokens are out of play.</summary>
    Left,
    /// <summary>The game is over.</summary>
    GameOver,
}

/// <summary>One thing the rules did. Box and Token name a token (0 when the event names none).</summary>
public readonly struct RuleEvent
{
    public RuleEventKind Kind { get; init; }
    public byte Box { get; init; }
    public byte Token { get; init; }
    public byte Turn { get; init; }
    public int Value { get; init; }
    public int Count { get; init; }
    public Square Square { get; init; }
    private readonly PathSquares path;
    private readonly byte pathLength;

    public RuleEvent(RuleEventKind kind, int box = 0, int token = 0, int turn = 0, int value = 0, int count = 0,
        Square square = default)
    {
        Kind = kind;
        Box = (byte)box;
        Token = (byte)token;
        Turn = (byte)turn;
        Value = value;
        Count = count;
        Square = square;
        path = default;
        pathLength = 0;
    }

    public RuleEvent(in Route route, int box, int token, int turn)
        : this(RuleEventKind.Walked, box, token, turn, square: route.Destination)
    {
        path = route.Squares;
        pathLength = route.Length;
    }

    /// <summary>For <see cref="RuleEventKind.Walked"/>: the squares passed, first the one the token stood on.</summary>
    public Square[] Path => ((ReadOnlySpan<Square>)path)[..pathLength].ToArray();

    public int PathLength => pathLength;

    public Square PathAt(int i) => (uint)i < pathLength ? path[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public override string ToString() => Kind switch
    {
        RuleEventKind.DieThrown => $"threw {Value}",
        RuleEventKind.DieAccepted => $"die {Value} ({Count} thrown away)",
        RuleEventKind.NoMove => $"turn {Turn} cannot move",
        RuleEventKind.Walked => $"box{Box} token{Token} walked {string.Join(' ', Path)}",
        RuleEventKind.Captured => $"box{Box} token{Token} captured on {Square}",
        RuleEventKind.StoppedOnRestPoint => $"box{Box} token{Token} rests on {Square}",
        RuleEventKind.EnteredHome => $"box{Box} token{Token} entered home",
        RuleEventKind.Finished => $"box{Box} token{Token} finished",
        RuleEventKind.ExtraTurn => $"turn {Turn} rolls again",
        RuleEventKind.TurnGiven => $"turn {Value} to {Turn}",
        RuleEventKind.Placed => $"turn {Turn} place {Value}",
        RuleEventKind.Left => $"turn {Turn} left",
        RuleEventKind.GameOver => "game over",
        _ => Kind.ToString(),
    };
}

/// <summary>Where the rules tell what they did. A struct implementation costs nothing when it ignores them.</summary>
public interface IRuleEvents
{
    void Add(in RuleEvent e);

    /// <summary>Whether anyone listens; the rules skip building events (paths included) when not.</summary>
    bool Wanted { get; }
}

/// <summary>Listens to nothing: the simulation's sink.</summary>
public struct NoEvents : IRuleEvents
{
    public readonly void Add(in RuleEvent e) { }
    public readonly bool Wanted => false;
}

/// <summary>Keeps every event in order (a board, a test, a replay).</summary>
public sealed class EventList : IRuleEvents
{
    private readonly List<RuleEvent> events = new();
    public void Add(in RuleEvent e) => events.Add(e);
    public bool Wanted => true;
    public IReadOnlyList<RuleEvent> Events => events;
    public int Count => events.Count;
    public RuleEvent this[int i] => events[i];
    public void Clear() => events.Clear();
    public override string ToString() => string.Join("; ", events);
}
