using System.Runtime.CompilerServices;
using System.Text;

namespace Tavrolo.Rules;

/// <summary>Where a turn stands.</summary>
public enum Phase : byte
{
    /// <summary>The player whose turn it is rolls next.</summary>
    AwaitRoll = 0,
    /// <summary>The value stands and at least one token can move: the player chooses one.</summary>
    AwaitMove = 1,
    /// <summary>The move is over (or nothing could move): after the pause the same player rolls again or the turn passes.</summary>
    Settled = 2,
    /// <summary>The game is over; nothing more happens.</summary>
    Over = 3,
}

[InlineArray(Board.TokenCount)]
internal struct TokenBytes
{
    private byte element;
}

[InlineArray(Board.TokenCount)]
internal struct TokenStamps
{
    private int element;
}

[InlineArray(Board.Boxes)]
internal struct FourMasks
{
    private ulong element;
}

[InlineArray(Board.Boxes)]
internal struct FourBytes
{
    private byte element;
}

/// <summary>
/// The whole rule state of one game as a plain value: copy it by assignment. Tokens are numbered box by box
/// (box1 token1 first, box4 token4 last); boxes not in play keep their tokens in spawn. Besides the position it
/// holds the order in which tokens arrived on their squares (the first token on a square is the one a capture or
/// the rest point's choice looks at), whose turn it is, the die value, the phase of the turn and the die's generator.
/// </summary>
public struct GameState
{
    internal TokenBytes place;
    internal TokenBytes index;
    internal TokenBytes crossed;
    internal TokenBytes stepsLeft;
    internal TokenStamps arrival;
    internal int arrivalClock;
    internal FourBytes skipped;
    internal FourBytes places;
    internal byte skippedCount;
    internal byte players;
    internal byte turn;
    internal byte nextTurn;
    internal byte steps;
    internal Phase phase;
    internal bool gameOver;
    internal bool anotherTurn;
    // Derived, kept for speed: the current box and, while a token is to be chosen, the tokens that can move.
    internal byte box;
    internal byte movable;
    // Per box: the track squares (bit = index) and home squares its tokens stand on.
    internal FourMasks trackOf;
    internal FourBytes homeOf;
    internal DieGenerator die;
    internal Variant variant;
    // Bit per box (bit 0 = box1): the box's player has captured at least once (kept in the master game).
    internal byte capturedBy;

    /// <summary>Number of players: 2, 3 or 4.</summary>
    public readonly int Players => players;

    /// <summary>The rule set of the game.</summary>
    public readonly Variant Variant => variant;

    /// <summary>Whether the player of <paramref name="box"/> has captured at least once (counted in the master game,
    /// where it opens the home column).</summary>
    public readonly bool HasCaptured(int box) => box is >= 1 and <= Board.Boxes && (capturedBy & (1 << (box - 1))) != 0;

    /// <summary>Turn number (1-based) of the player whose turn it is.</summary>
    public readonly int Turn => turn;

    /// <summary>0-based position in the turn order of the player who comes next (it wraps to 0 past the last).</summary>
    public readonly int NextTurn => nextTurn;

    /// <summary>The box whose tokens the player whose turn it is moves: his own, or in the game of two against two his
    /// partner's once his own four are home.</summary>
    public readonly int CurrentBox => box;

    /// <summary>The value being played (the last one that stood; 0 before the first roll).</summary>
    public readonly int Steps => steps;

    public readonly Phase Phase => phase;
    public readonly bool GameOver => gameOver;

    /// <summary>Whether the present move gives the same player another roll (a six, a capture, a finish but the last).</summary>
    public readonly bool AnotherTurn => anotherTurn;

    /// <summary>The die's generator state: a copy of the state rolls the same values.</summary>
    public readonly ulong DieState => die.State;

    public readonly int SkippedCount => skippedCount;

    /// <summary>The k-th (0-based) turn number taken out of the turn order, in the order they were taken out.</summary>
    public readonly int SkippedAt(int k) => (uint)k < skippedCount ? skipped[k] : 0;

    public readonly bool IsSkipped(int turnNumber)
    {
        for (var k = 0; k < skippedCount; k++)
            if (skipped[k] == turnNumber) return true;
        return false;
    }

    /// <summary>The turn number holding place <paramref name="place"/> (1 to Players), 0 while free.</summary>
    public readonly int TurnAtPlace(int place) => place >= 1 && place <= players ? places[place - 1] : 0;

    /// <summary>The place of turn number <paramref name="turnNumber"/>, 0 while it has none.</summary>
    public readonly int PlaceOf(int turnNumber)
    {
        for (var p = 0; p < players; p++)
            if (places[p] == turnNumber) return p + 1;
        return 0;
    }

    public readonly TokenState Token(int box, int token)
    {
        var i = Board.Slot(box, token);
        return new TokenState((Place)place[i], index[i], crossed[i] != 0, stepsLeft[i]);
    }

    /// <summary>Whether the box plays in this game.</summary>
    public readonly bool BoxPlays(int box) => Board.TurnOfBox(players, box) > 0;

    /// <summary>How many tokens of <paramref name="box"/> are not finished.</summary>
    public readonly int TokensLeft(int box)
    {
        var n = 0;
        var b = (box - 1) * Board.TokensPerBox;
        for (var k = 0; k < Board.TokensPerBox; k++)
            if (place[b + k] != (byte)Place.Finished) n++;
        return n;
    }

    /// <summary>Token <paramref name="i"/> (0-15) leaves its square: its box's mark there goes unless another of the
    /// box's tokens stays on it. Called before the token's place changes.</summary>
    internal void Vacate(int i)
    {
        var p = (Place)place[i];
        if (p is not (Place.Track or Place.Home)) return;
        var b = i / Board.TokensPerBox;
        var b0 = b * Board.TokensPerBox;
        for (var j = b0; j < b0 + Board.TokensPerBox; j++)
            if (j != i && place[j] == (byte)p && index[j] == index[i]) return;
        if (p == Place.Track) trackOf[b] &= ~(1UL << index[i]);
        else homeOf[b] &= (byte)~(1 << index[i]);
    }

    /// <summary>Token <paramref name="i"/> now stands where its place says: its box marks the square.</summary>
    internal void Occupy(int i)
    {
        var b = i / Board.TokensPerBox;
        if (place[i] == (byte)Place.Track) trackOf[b] |= 1UL << index[i];
        else if (place[i] == (byte)Place.Home) homeOf[b] |= (byte)(1 << index[i]);
    }

    /// <summary>The order of arrival of a token on its present square (lower came first); tokens in spawn have none.</summary>
    public readonly int ArrivalOf(int box, int token) => arrival[Board.Slot(box, token)];

    // ---- hashes ---------------------------------------------------------------------------------

    /// <summary>
    /// The position as every board of a game must hold it: the sixteen tokens, the turn and the next turn, the skipped
    /// turn numbers, the places, the die value and whether the game is over. It leaves out the die's generator, the
    /// phase and the arrival order, which differ between the boards of an online game (only the roller draws).
    /// 64-bit FNV-1a over the canonical bytes (<see cref="PositionBytes"/>), the same on every machine and run.
    /// </summary>
    public readonly ulong PositionHash
    {
        get
        {
            var h = new Fnv();
            WritePosition(ref h);
            return h.Value;
        }
    }

    /// <summary>The whole state, the generator, the phase and the arrival order included: two states with the same
    /// value play on alike.</summary>
    public readonly ulong Hash
    {
        get
        {
            var h = new Fnv();
            WritePosition(ref h);
            h.Add((byte)phase);
            h.Add(anotherTurn ? (byte)1 : (byte)0);
            h.Add64(die.State);
            // Only the order matters, not the clock's reading: the rank of each token among those before it.
            for (var i = 0; i < Board.TokenCount; i++)
            {
                var rank = 0;
                for (var j = 0; j < Board.TokenCount; j++)
                    if (arrival[j] < arrival[i]) rank++;
                h.Add((byte)rank);
            }
            return h.Value;
        }
    }

    /// <summary>The canonical bytes of the position: form version 1; per token its place (1 spawn, 2 track, 3 rest
    /// point, 4 home column, 5 finished), index (spawn slot = token number, track square, home square; 0 finished),
    /// wrap mark and steps left; then players, turn, next turn, the skipped list and the places (each with its length
    /// first), the die value and game over, one byte each. A game by another rule set than the classic one adds its
    /// variant and the boxes that have captured (a bit each), so the classic bytes stay as they are.</summary>
    public readonly byte[] PositionBytes()
    {
        var w = new ByteWriter(new List<byte>(96));
        WritePosition(ref w);
        return w.Bytes.ToArray();
    }

    private readonly void WritePosition<W>(ref W w) where W : struct, IByteSink
    {
        w.Add(1);
        for (var i = 0; i < Board.TokenCount; i++)
        {
            var p = (Place)place[i];
            switch (p)
            {
                case Place.Spawn:
                    w.Add(1);
                    w.Add((byte)(i % Board.TokensPerBox + 1));
                    break;
                case Place.Track:
                    w.Add(Board.IsRest(index[i]) ? (byte)3 : (byte)2);
                    w.Add(index[i]);
                    break;
                case Place.Home:
                    w.Add(4);
                    w.Add(index[i]);
                    break;
                default:
                    w.Add(5);
                    w.Add(0);
                    break;
            }
            w.Add(crossed[i]);
            w.Add(stepsLeft[i]);
        }
        w.Add(players);
        w.Add(turn);
        w.Add(nextTurn);
        w.Add(skippedCount);
        for (var k = 0; k < skippedCount; k++) w.Add(skipped[k]);
        w.Add(players);
        for (var k = 0; k < players; k++) w.Add(places[k]);
        w.Add(steps);
        w.Add(gameOver ? (byte)1 : (byte)0);
        if (variant == Variant.Classic) return;
        w.Add((byte)variant);
        w.Add(capturedBy);
    }

    /// <summary>One readable line, for logs and desync reports.</summary>
    public override readonly string ToString()
    {
        var s = new StringBuilder();
        if (variant != Variant.Classic) s.Append(variant.Name()).Append(' ');
        s.Append("turn ").Append(turn).Append(" next ").Append(nextTurn).Append(" of ").Append(players);
        s.Append(" die ").Append(steps).Append(' ').Append(phase).Append(gameOver ? " over" : "");
        s.Append(" skipped [");
        for (var k = 0; k < skippedCount; k++) s.Append(k > 0 ? "," : "").Append(skipped[k]);
        s.Append("] places [");
        for (var k = 0; k < players; k++) s.Append(k > 0 ? "," : "").Append(places[k]);
        s.Append(']');
        for (var b = 1; b <= Board.Boxes; b++)
        {
            s.Append(" box").Append(b).Append(' ');
            for (var t = 1; t <= Board.TokensPerBox; t++) s.Append(t > 1 ? "," : "").Append(Token(b, t));
        }
        return s.ToString();
    }
}

/// <summary>One token: where it is, the index there (track square 0-51 or home square 0-5), its wrap mark and the
/// steps it still needs to the finish.</summary>
public readonly record struct TokenState(Place Place, int Index, bool LimitCrossed, int StepsLeftToEnd)
{
    public bool OnRestPoint => Place == Place.Track && Board.IsRest(Index);

    public override string ToString() => Place switch
    {
        Place.Spawn => "S",
        Place.Track => $"{(OnRestPoint ? "R" : "T")}{Index}{(LimitCrossed ? "+" : "")}",
        Place.Home => $"H{Index}",
        _ => "F",
    };
}

internal interface IByteSink
{
    void Add(byte b);
}

/// <summary>64-bit FNV-1a, byte by byte.</summary>
internal struct Fnv : IByteSink
{
    public const ulong OffsetBasis = 14695981039346656037UL;
    public const ulong Prime = 1099511628211UL;
    private ulong h;
    private bool started;

    public readonly ulong Value => started ? h : OffsetBasis;

    public void Add(byte b)
    {
        if (!started)
        {
            h = OffsetBasis;
            started = true;
        }
        h ^= b;
        h *= Prime;
    }

    public void Add64(ulong v)
    {
        for (var k = 0; k < 8; k++) Add((byte)(v >> (8 * k)));
    }
}

internal struct ByteWriter : IByteSink
{
    public readonly List<byte> Bytes;
    public ByteWriter(List<byte> bytes) => Bytes = bytes;
    public readonly void Add(byte b) => Bytes.Add(b);
}
