using System.Text;

namespace Tavrolo.Game.Match;

/// <summary>Where a token is, as the board's sync check sees it.</summary>
public enum TokenPlace : byte
{
    /// <summary>Held by nothing the board knows (a fault in itself).</summary>
    Nowhere = 0,
    Spawn = 1,
    Track = 2,
    RestPoint = 3,
    Home = 4,
    Finished = 5,
    /// <summary>Walking, or going home after a capture.</summary>
    OnItsWay = 6,
}

/// <summary>One token: its place and the index within it (spawn slot 1-4, track or rest square 0-51, home square
/// 0-5), whether it has passed its box's wrap, and the steps it still has to the finish.</summary>
public readonly record struct TokenSnapshot(TokenPlace Place, int Index, bool LimitCrossed, int StepsLeftToEnd)
{
    public override string ToString() => Place switch
    {
        TokenPlace.Spawn => $"S{Index}",
        TokenPlace.Track => $"T{Index}{(LimitCrossed ? "+" : "")}",
        TokenPlace.RestPoint => $"R{Index}{(LimitCrossed ? "+" : "")}",
        TokenPlace.Home => $"H{Index}",
        TokenPlace.Finished => "F",
        TokenPlace.OnItsWay => "~",
        _ => "?",
    };
}

/// <summary>
/// The position of a board's rule state as a plain value: the sixteen tokens (box1 token1 first, box4 token4 last),
/// the turn and the next turn, the skipped turn numbers in the order they were added, who holds each place, the die
/// value and whether the game is over; a game by another rule set than the classic one adds its variant and which
/// boxes have captured. Two boards in the same position give the same bytes and the same
/// <see cref="Hash"/> on every machine and every run, however they got there. The order in which tokens arrived on
/// a shared rest point is left out: it is not the position, and a relayed move names its token.
/// </summary>
public sealed class BoardSnapshot : IEquatable<BoardSnapshot>
{
    public const int TokenCount = 16;

    private readonly TokenSnapshot[] tokens;
    private readonly int[] skipped;
    private readonly int[] places;
    private byte[]? bytes;

    public BoardSnapshot(IReadOnlyList<TokenSnapshot> tokens, int playersLimit, int whichPlayerTurn, int nextturn,
        IReadOnlyList<int> skipped, IReadOnlyList<int> places, int steps, bool gameOver,
        Tavrolo.Rules.Variant variant = Tavrolo.Rules.Variant.Classic, int capturedBy = 0)
    {
        if (tokens.Count != TokenCount) throw new ArgumentException($"a board has {TokenCount} tokens", nameof(tokens));
        this.tokens = tokens.ToArray();
        this.skipped = skipped.ToArray();
        this.places = places.ToArray();
        PlayersLimit = playersLimit;
        WhichPlayerTurn = whichPlayerTurn;
        Nextturn = nextturn;
        Steps = steps;
        GameOver = gameOver;
        Variant = variant;
        CapturedBy = capturedBy;
    }

    public IReadOnlyList<TokenSnapshot> Tokens => tokens;
    public int PlayersLimit { get; }
    public int WhichPlayerTurn { get; }
    public int Nextturn { get; }
    public IReadOnlyList<int> Skipped => skipped;

    /// <summary>The turn number at place 1 to n, 0 while free.</summary>
    public IReadOnlyList<int> Places => places;

    public int Steps { get; }
    public bool GameOver { get; }
    public Tavrolo.Rules.Variant Variant { get; }

    /// <summary>A bit per box (bit 0 = box1) whose player has captured; kept by the rule sets other than the classic one.</summary>
    public int CapturedBy { get; }

    public TokenSnapshot Token(int box, int token) => tokens[(box - 1) * 4 + token - 1];

    /// <summary>The board of <paramref name="lm"/> as its rules have it now.</summary>
    public static BoardSnapshot Read(LevelManager lm) => Of(lm.RuleState);

    /// <summary>The snapshot of a rule state: its hash is the state's <see cref="Tavrolo.Rules.GameState.PositionHash"/>.</summary>
    public static BoardSnapshot Of(in Tavrolo.Rules.GameState state)
    {
        var list = new TokenSnapshot[TokenCount];
        for (var b = 1; b <= 4; b++)
            for (var n = 1; n <= 4; n++)
                list[(b - 1) * 4 + n - 1] = ReadToken(state.Token(b, n), n);
        var placeCount = Math.Clamp(state.Players, 0, 4);
        var placeList = new int[placeCount];
        for (var p = 1; p <= placeCount; p++) placeList[p - 1] = state.TurnAtPlace(p);
        var skippedList = new int[state.SkippedCount];
        for (var k = 0; k < skippedList.Length; k++) skippedList[k] = state.SkippedAt(k);
        var captured = 0;
        for (var b = 1; b <= 4; b++)
            if (state.HasCaptured(b)) captured |= 1 << (b - 1);
        return new BoardSnapshot(list, state.Players, state.Turn, state.NextTurn, skippedList, placeList, state.Steps, state.GameOver,
            state.Variant, captured);
    }

    private static TokenSnapshot ReadToken(Tavrolo.Rules.TokenState t, int tokenNumber) => t.Place switch
    {
        // A token in spawn stands on its own slot.
        Tavrolo.Rules.Place.Spawn => new(TokenPlace.Spawn, tokenNumber, t.LimitCrossed, t.StepsLeftToEnd),
        Tavrolo.Rules.Place.Track => new(t.OnRestPoint ? TokenPlace.RestPoint : TokenPlace.Track, t.Index, t.LimitCrossed, t.StepsLeftToEnd),
        Tavrolo.Rules.Place.Home => new(TokenPlace.Home, t.Index, t.LimitCrossed, t.StepsLeftToEnd),
        Tavrolo.Rules.Place.Finished => new(TokenPlace.Finished, 0, t.LimitCrossed, t.StepsLeftToEnd),
        _ => new(TokenPlace.Nowhere, 0, t.LimitCrossed, t.StepsLeftToEnd),
    };

    /// <summary>The canonical byte form: fixed order, one byte per small number, lengths before lists.</summary>
    public ReadOnlySpan<byte> CanonicalBytes() => bytes ??= Encode();

    private byte[] Encode()
    {
        var b = new List<byte>(TokenCount * 4 + 16);
        b.Add(1); // form version
        foreach (var t in tokens)
        {
            b.Add((byte)t.Place);
            b.Add(Small(t.Index));
            b.Add(t.LimitCrossed ? (byte)1 : (byte)0);
            b.Add(Small(t.StepsLeftToEnd));
        }
        b.Add(Small(PlayersLimit));
        b.Add(Small(WhichPlayerTurn));
        b.Add(Small(Nextturn));
        b.Add(Small(skipped.Length));
        foreach (var s in skipped) b.Add(Small(s));
        b.Add(Small(places.Length));
        foreach (var p in places) b.Add(Small(p));
        b.Add(Small(Steps));
        b.Add(GameOver ? (byte)1 : (byte)0);
        if (Variant != Tavrolo.Rules.Variant.Classic)
        {
            b.Add((byte)Variant);
            b.Add((byte)CapturedBy);
        }
        return b.ToArray();
    }

    // Every number here is small; anything outside 0-254 (a broken value) still encodes, as 255.
    private static byte Small(int v) => v is >= 0 and < 255 ? (byte)v : (byte)255;

    /// <summary>64-bit FNV-1a over the canonical bytes.</summary>
    public ulong Hash => BoardHash.Of(CanonicalBytes());

    /// <summary>One readable line, for logs and desync reports.</summary>
    public override string ToString()
    {
        var s = new StringBuilder();
        s.Append("turn ").Append(WhichPlayerTurn).Append(" next ").Append(Nextturn).Append(" of ").Append(PlayersLimit);
        s.Append(" die ").Append(Steps).Append(GameOver ? " over" : "");
        s.Append(" skipped [").AppendJoin(',', skipped).Append("] places [").AppendJoin(',', places).Append(']');
        for (var b = 0; b < 4; b++)
        {
            s.Append(" box").Append(b + 1).Append(' ');
            s.AppendJoin(',', tokens.Skip(b * 4).Take(4));
        }
        return s.ToString();
    }

    public bool Equals(BoardSnapshot? other) => other is not null && CanonicalBytes().SequenceEqual(other.CanonicalBytes());
    public override bool Equals(object? obj) => Equals(obj as BoardSnapshot);
    public override int GetHashCode() => (int)Hash;
}

/// <summary>64-bit FNV-1a: the same value for the same bytes everywhere.</summary>
public static class BoardHash
{
    public const ulong OffsetBasis = 14695981039346656037UL;
    public const ulong Prime = 1099511628211UL;

    public static ulong Of(ReadOnlySpan<byte> data)
    {
        var h = OffsetBasis;
        foreach (var d in data)
        {
            h ^= d;
            h *= Prime;
        }
        return h;
    }

    public static string Format(ulong hash) => hash.ToString("x16");
}
