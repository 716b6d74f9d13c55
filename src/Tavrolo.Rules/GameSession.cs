namespace Tavrolo.Rules;

/// <summary>
/// One game as an object: its state, the log of every call the rules allowed, and the events of the last call. The
/// board's handle on the rules; a simulation works on <see cref="GameState"/> with <see cref="Rules"/> directly.
/// </summary>
public sealed class GameSession
{
    private GameState state;
    private readonly EventList events = new();

    public GameSession(int players, ulong seed, Variant variant = Variant.Classic)
    {
        Log = new GameLog(players, seed, variant);
        state = Log.Start();
    }

    /// <summary>A copy of the state as it stands.</summary>
    public GameState State => state;

    public GameLog Log { get; }

    /// <summary>What the last allowed call did, in order.</summary>
    public IReadOnlyList<RuleEvent> LastEvents => events.Events;

    public Refusal Roll() => Apply(Choice.Roll);
    public Refusal RollStartingWith(int value) => Apply(Choice.RollStartingWith(value));
    public Refusal AcceptValue(int value) => Apply(Choice.Accept(value));
    public Refusal Move(int token) => Apply(Choice.Move(token));
    public Refusal Continue() => Apply(Choice.Continue);
    public Refusal Leave(int turn) => Apply(Choice.Leave(turn));
    public Refusal TimeUp() => Apply(Choice.TimeUp);

    /// <summary>Applies <paramref name="choice"/>; when allowed it is logged and its events replace the last ones.</summary>
    public Refusal Apply(Choice choice)
    {
        var next = state;
        var list = new EventList();
        var r = choice.ApplyTo(ref next, ref list);
        if (r != Refusal.None) return r;
        state = next;
        Log.Add(choice);
        events.Clear();
        foreach (var e in list.Events) events.Add(e);
        return r;
    }

    /// <summary>The tokens the player may choose now (1 to 4, in order).</summary>
    public int[] LegalMoves()
    {
        Span<byte> t = stackalloc byte[4];
        var n = GameRules.LegalMoves(in state, t);
        var result = new int[n];
        for (var k = 0; k < n; k++) result[k] = t[k];
        return result;
    }

    public bool TryPlan(int token, out MovePlan plan) => GameRules.TryPlan(in state, token, out plan);

    public int ChosenThroughRestPoint(int token) => GameRules.ChosenThroughRestPoint(in state, token);
}
