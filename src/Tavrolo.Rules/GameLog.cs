using System.Globalization;
using System.Text;

namespace Tavrolo.Rules;

/// <summary>The calls a game is made of.</summary>
public enum ChoiceKind : byte
{
    /// <summary>The state's own die was rolled.</summary>
    Roll,
    /// <summary>A roll whose first value came from elsewhere (<see cref="Choice.Value"/>), redraws from the state's die.</summary>
    RollStartingWith,
    /// <summary>A value that already stood elsewhere (<see cref="Choice.Value"/>).</summary>
    Accept,
    /// <summary>Token <see cref="Choice.Value"/> of the current box moved.</summary>
    Move,
    /// <summary>The pause after a move ended.</summary>
    Continue,
    /// <summary>Turn number <see cref="Choice.Value"/> left.</summary>
    Leave,
    /// <summary>The clock of a timed game ran out.</summary>
    TimeUp,
}

public readonly record struct Choice(ChoiceKind Kind, int Value = 0)
{
    public static Choice Roll => new(ChoiceKind.Roll);
    public static Choice Continue => new(ChoiceKind.Continue);
    public static Choice TimeUp => new(ChoiceKind.TimeUp);
    public static Choice Move(int token) => new(ChoiceKind.Move, token);
    public static Choice RollStartingWith(int value) => new(ChoiceKind.RollStartingWith, value);
    public static Choice Accept(int value) => new(ChoiceKind.Accept, value);
    public static Choice Leave(int turn) => new(ChoiceKind.Leave, turn);

    /// <summary>Applies the choice to <paramref name="s"/>.</summary>
    public Refusal ApplyTo<E>(ref GameState s, ref E events) where E : IRuleEvents => Kind switch
    {
        ChoiceKind.Roll => GameRules.Roll(ref s, ref events),
        ChoiceKind.RollStartingWith => GameRules.RollStartingWith(ref s, Value, ref events),
        ChoiceKind.Accept => GameRules.AcceptValue(ref s, Value, ref events),
        ChoiceKind.Move => GameRules.Move(ref s, Value, ref events),
        ChoiceKind.Continue => GameRules.Continue(ref s, ref events),
        ChoiceKind.Leave => GameRules.Leave(ref s, Value, ref events),
        ChoiceKind.TimeUp => GameRules.TimeUp(ref s, ref events),
        _ => Refusal.WrongPhase,
    };

    public override string ToString() => Kind switch
    {
        ChoiceKind.Roll => "R",
        ChoiceKind.RollStartingWith => "S" + Value.ToString(CultureInfo.InvariantCulture),
        ChoiceKind.Accept => "A" + Value.ToString(CultureInfo.InvariantCulture),
        ChoiceKind.Move => "M" + Value.ToString(CultureInfo.InvariantCulture),
        ChoiceKind.Continue => "C",
        ChoiceKind.Leave => "L" + Value.ToString(CultureInfo.InvariantCulture),
        _ => "T",
    };
}

/// <summary>Where a log was refused: the index of the first choice the rules did not allow, and why.</summary>
public readonly record struct LogRefusal(int Index, Choice Choice, Refusal Reason)
{
    public override string ToString() => $"choice {Index} ({Choice}) refused: {Reason}";
}

/// <summary>
/// A game as the seed of its die, its number of players and the list of choices made in it. The rules rebuild every
/// position from it; a log with a choice the rules refuse is refused at that choice. Its text form is one line:
/// "tavrolo-game 1 players 4 seed 0123456789abcdef: R M1 C R C …"; a game by another rule set than the classic one
/// names it after the seed ("… seed 0123456789abcdef variant quick: …").
/// </summary>
public sealed class GameLog
{
    public const string Magic = "tavrolo-game";
    public const int FormVersion = 1;
    public const int MaxChoices = 1_000_000;

    private readonly List<Choice> choices = new();

    public GameLog(int players, ulong seed, Variant variant = Variant.Classic)
    {
        if (players is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(players), players, "a game has 2 to 4 players");
        if (!variant.Allows(players))
            throw new ArgumentOutOfRangeException(nameof(variant), variant, $"a {variant.Name()} game cannot have {players} players");
        Players = players;
        Seed = seed;
        Variant = variant;
    }

    public int Players { get; }
    public Variant Variant { get; }
    public ulong Seed { get; }
    public IReadOnlyList<Choice> Choices => choices;

    public void Add(Choice choice) => choices.Add(choice);

    /// <summary>The state the game starts from.</summary>
    public GameState Start() => GameRules.NewGame(Players, Seed, Variant);

    /// <summary>Plays the whole log; the refusal is null when every choice was allowed. <paramref name="afterEach"/>
    /// sees the state after every choice that was applied (its index first).</summary>
    public LogRefusal? Replay(out GameState final, Action<int, GameState>? afterEach = null)
    {
        var s = Start();
        var none = new NoEvents();
        for (var k = 0; k < choices.Count; k++)
        {
            var r = choices[k].ApplyTo(ref s, ref none);
            if (r != Refusal.None)
            {
                final = s;
                return new LogRefusal(k, choices[k], r);
            }
            afterEach?.Invoke(k, s);
        }
        final = s;
        return null;
    }

    /// <summary>The state after the first <paramref name="count"/> choices (they must all be allowed).</summary>
    public GameState PositionAfter(int count)
    {
        var s = Start();
        var none = new NoEvents();
        for (var k = 0; k < count && k < choices.Count; k++)
            if (choices[k].ApplyTo(ref s, ref none) is var r and not Refusal.None)
                throw new InvalidOperationException(new LogRefusal(k, choices[k], r).ToString());
        return s;
    }

    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append(Magic).Append(' ').Append(FormVersion).Append(" players ").Append(Players)
            .Append(" seed ").Append(Seed.ToString("x16", CultureInfo.InvariantCulture));
        if (Variant != Variant.Classic) b.Append(" variant ").Append(Variant.Name());
        b.Append(':');
        foreach (var c in choices) b.Append(' ').Append(c);
        return b.ToString();
    }

    /// <summary>Reads the text form; false (with a reason) for anything else.</summary>
    public static bool TryParse(string text, out GameLog? log, out string error)
    {
        log = null;
        error = "";
        var colon = text.IndexOf(':');
        if (colon < 0) { error = "no ':' after the header"; return false; }
        var head = text[..colon].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length is not (6 or 8) || head[0] != Magic || head[2] != "players" || head[4] != "seed"
            || (head.Length == 8 && head[6] != "variant"))
        {
            error = "the header is not 'tavrolo-game 1 players N seed HEX [variant NAME]'";
            return false;
        }
        var variant = Variant.Classic;
        if (head.Length == 8 && !Variants.TryParse(head[7], out variant))
        {
            error = $"'{(head[7].Length > 12 ? head[7][..12] + "…" : head[7])}' is not a variant";
            return false;
        }
        if (head[1] != FormVersion.ToString(CultureInfo.InvariantCulture)) { error = $"form version {head[1]} is not known"; return false; }
        if (!int.TryParse(head[3], NumberStyles.None, CultureInfo.InvariantCulture, out var players) || players is < 2 or > 4)
        {
            error = $"'{head[3]}' is not 2, 3 or 4 players";
            return false;
        }
        if (head[5].Length > 16 || !ulong.TryParse(head[5], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var seed))
        {
            error = $"'{head[5]}' is not a 64-bit hex seed";
            return false;
        }
        if (!variant.Allows(players))
        {
            error = $"a {variant.Name()} game cannot have {players} players";
            return false;
        }
        var result = new GameLog(players, seed, variant);
        var words = text[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > MaxChoices) { error = $"more than {MaxChoices} choices"; return false; }
        for (var k = 0; k < words.Length; k++)
        {
            if (!TryParseChoice(words[k], out var c))
            {
                error = $"choice {k} '{(words[k].Length > 12 ? words[k][..12] + "…" : words[k])}' is not a choice";
                return false;
            }
            result.Add(c);
        }
        log = result;
        return true;
    }

    private static bool TryParseChoice(string w, out Choice c)
    {
        c = default;
        if (w.Length == 1)
        {
            switch (w[0])
            {
                case 'R': c = Choice.Roll; return true;
                case 'C': c = Choice.Continue; return true;
                case 'T': c = Choice.TimeUp; return true;
                default: return false;
            }
        }
        if (w.Length != 2 || w[1] is < '0' or > '9') return false;
        var v = w[1] - '0';
        switch (w[0])
        {
            case 'S': c = Choice.RollStartingWith(v); return true;
            case 'A': c = Choice.Accept(v); return true;
            case 'M': c = Choice.Move(v); return true;
            case 'L': c = Choice.Leave(v); return true;
            default: return false;
        }
    }
}
