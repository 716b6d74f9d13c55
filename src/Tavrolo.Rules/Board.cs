namespace Tavrolo.Rules;

/// <summary>
/// The fixed shape of the board the rules work on: a track of 52 squares (index 0 to 51 in the direction of travel),
/// four boxes with a start square, a home entry and a home column of six squares (index 5 is the finish), and the
/// rest points. Box k's quarter of the track is 13(k−1) to 13(k−1)+12; its start is the second square of it, and
/// the rest points are every start and the square eight steps further on.
/// </summary>
public static class Board
{
    public const int Boxes = 4;
    public const int TokensPerBox = 4;
    public const int TokenCount = Boxes * TokensPerBox;
    public const int TrackLength = 52;
    public const int LastTrackIndex = TrackLength - 1;
    public const int HomeLength = 6;
    public const int FinishIndex = HomeLength - 1;
    public const int QuarterLength = TrackLength / Boxes;

    /// <summary>The last track square a box's token stands on before it turns into its home column.</summary>
    public static int HomeEntry(int box) => HomeEntries[box - 1];

    private static ReadOnlySpan<byte> HomeEntries => [51, 12, 25, 38];

    /// <summary>The square a token is put on when it leaves spawn.</summary>
    public static int StartIndex(int box) => QuarterLength * (box - 1) + 1;

    // 1, 9, 14, 22, 27, 35, 40, 48 as bits.
    private const ulong RestMask = (1UL << 1) | (1UL << 9) | (1UL << 14) | (1UL << 22)
        | (1UL << 27) | (1UL << 35) | (1UL << 40) | (1UL << 48);

    /// <summary>Whether track square <paramref name="index"/> is a rest point (no capture there, any tokens together).</summary>
    public static bool IsRest(int index) => (uint)index < TrackLength && ((RestMask >> index) & 1) != 0;

    /// <summary>Box numbers in play in turn order: 2 → box1, box3; 3 → box1 to box3; 4 → all four.</summary>
    public static ReadOnlySpan<byte> BoxesInPlay(int players) => players switch
    {
        2 => [1, 3],
        3 => [1, 2, 3],
        4 => [1, 2, 3, 4],
        _ => [],
    };

    /// <summary>The box of turn number <paramref name="turn"/> (1-based) in a game of <paramref name="players"/>; 0 when
    /// there is none.</summary>
    public static int BoxOfTurn(int players, int turn)
    {
        var boxes = BoxesInPlay(players);
        return turn >= 1 && turn <= boxes.Length ? boxes[turn - 1] : 0;
    }

    /// <summary>The turn number of <paramref name="box"/>; 0 when the box does not play.</summary>
    public static int TurnOfBox(int players, int box)
    {
        var boxes = BoxesInPlay(players);
        for (var i = 0; i < boxes.Length; i++)
            if (boxes[i] == box) return i + 1;
        return 0;
    }

    /// <summary>The partner of <paramref name="box"/> in a game of two against two: the box opposite (1 and 3, 2 and 4).</summary>
    public static int Partner(int box) => (box + 1) % Boxes + 1;

    /// <summary>Index 0 to 15 of token <paramref name="token"/> (1 to 4) of <paramref name="box"/> (1 to 4).</summary>
    public static int Slot(int box, int token) => (box - 1) * TokensPerBox + token - 1;
}
