using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavrolo.Rules;

/// <summary>One roll as a client saw it: the number of its first draw, every value drawn in order (the last one
/// stood; those before it were thrown away by the no-stack re-roll), and which values 1-6 would have stacked at that
/// moment (bit v-1 for value v), read from the client's own board before the value was applied.</summary>
public readonly record struct FairRoll(int FirstDraw, string Draws, int StackMask)
{
    public int Value => Draws.Length == 0 ? 0 : Draws[^1] - '0';
}

/// <summary>The outcome of checking a match's rolls: <see cref="FirstBadRoll"/> is 0 when every roll matched,
/// else the 1-based number of the first roll that did not, with the reason.</summary>
public readonly record struct DiceVerdict(int FirstBadRoll, string Reason)
{
    public bool AllChecked => FirstBadRoll == 0;

    public override string ToString() => AllChecked ? "Every roll checked" : $"Roll {FirstBadRoll} does not match: {Reason}";
}

/// <summary>
/// Dice that no single party can choose. The server commits to a secret seed (its SHA-256) before the match; every
/// member adds a random seed of its own; draw number n is HMAC-SHA256(server seed, members' seeds + n) mapped to 1-6
/// by rejecting the bytes that would favour a face. At the end the server reveals its seed and every client checks
/// each roll it saw against the derivation and the no-stack re-roll.
/// </summary>
public static class FairDice
{
    public const int SeedBytes = 32;

    /// <summary>A fresh secret seed.</summary>
    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);

    /// <summary>The commitment to a seed: its SHA-256.</summary>
    public static byte[] Commit(ReadOnlySpan<byte> seed) => SHA256.HashData(seed);

    /// <summary>The members' seeds joined in seat order, each with its length in front, so no two lists join alike.</summary>
    public static byte[] Join(IReadOnlyList<byte[]> memberSeeds)
    {
        var total = 0;
        foreach (var s in memberSeeds) total += 2 + s.Length;
        var joined = new byte[total];
        var at = 0;
        foreach (var s in memberSeeds)
        {
            BinaryPrimitives.WriteUInt16BigEndian(joined.AsSpan(at), (ushort)s.Length);
            s.CopyTo(joined, at + 2);
            at += 2 + s.Length;
        }
        return joined;
    }

    /// <summary>The members' seeds back out of their joined form; null when it is not one.</summary>
    public static List<byte[]>? Split(ReadOnlySpan<byte> joined)
    {
        var seeds = new List<byte[]>();
        while (joined.Length > 0)
        {
            if (joined.Length < 2) return null;
            var n = BinaryPrimitives.ReadUInt16BigEndian(joined);
            if (joined.Length < 2 + n) return null;
            seeds.Add(joined.Slice(2, n).ToArray());
            joined = joined[(2 + n)..];
        }
        return seeds;
    }

    /// <summary>Draw number <paramref name="draw"/> (0-based), 1 to 6.</summary>
    public static int Draw(ReadOnlySpan<byte> serverSeed, ReadOnlySpan<byte> joinedSeeds, int draw) =>
        Below(serverSeed, [], joinedSeeds, draw, 6) + 1;

    /// <summary>The token (1 to 4) that choice number <paramref name="number"/> (0-based) takes among those that may
    /// move in <paramref name="s"/>, or 0 when none may: the server's choice for a turn it plays for a member, derived
    /// like the dice (HMAC-SHA256 of "choice", the joined seeds and the number), so that anyone can re-derive it once
    /// the seed is revealed.</summary>
    public static int Choice(in GameState s, ReadOnlySpan<byte> serverSeed, ReadOnlySpan<byte> joinedSeeds, int number)
    {
        var mask = GameRules.MovableMask(in s);
        var count = System.Numerics.BitOperations.PopCount((uint)mask);
        if (count == 0) return 0;
        var pick = Below(serverSeed, "choice"u8, joinedSeeds, number, count);
        for (var k = 0; k < Board.TokensPerBox; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            if (pick-- == 0) return k + 1;
        }
        return 0;
    }

    /// <summary>0 to <paramref name="count"/> - 1 from HMAC-SHA256(server seed, label, joined seeds, number, block).
    /// 252 is a multiple of 1 to 4 and of 6: a byte below it maps to each outcome equally often. All 32 bytes
    /// rejected (chance 2^-152): the next block.</summary>
    private static int Below(ReadOnlySpan<byte> serverSeed, ReadOnlySpan<byte> label, ReadOnlySpan<byte> joinedSeeds, int number, int count)
    {
        Span<byte> message = stackalloc byte[label.Length + joinedSeeds.Length + 8];
        label.CopyTo(message);
        joinedSeeds.CopyTo(message[label.Length..]);
        var at = label.Length + joinedSeeds.Length;
        BinaryPrimitives.WriteInt32BigEndian(message[at..], number);
        Span<byte> mac = stackalloc byte[32];
        for (var block = 0; ; block++)
        {
            BinaryPrimitives.WriteInt32BigEndian(message[(at + 4)..], block);
            HMACSHA256.HashData(serverSeed, message, mac);
            foreach (var b in mac)
                if (b < 252) return b % count;
        }
    }

    /// <summary>Which values would stack for the player to move (bit v-1 for value v).</summary>
    public static int StackMask(in GameState s)
    {
        var mask = 0;
        for (var v = 1; v <= 6; v++)
            if (GameRules.StackingValue(in s, v)) mask |= 1 << (v - 1);
        return mask;
    }

    /// <summary>The no-stack re-roll over a source of draws: a value that stacks is thrown away and drawn again (a
    /// redraw equal to the first value thrown away is drawn once more), at most <see cref="GameRules.MaxReRolls"/>
    /// times. Returns every value drawn, the standing one last.</summary>
    public static string ReRoll(int stackMask, Func<int, int> drawAt)
    {
        var drawn = new StringBuilder(4);
        int Next()
        {
            var v = drawAt(drawn.Length);
            drawn.Append((char)('0' + v));
            return v;
        }
        var value = Next();
        var avoid = 0;
        for (var reRolls = 0; ; reRolls++)
        {
            if ((stackMask & (1 << (value - 1))) == 0 || reRolls >= GameRules.MaxReRolls) return drawn.ToString();
            if (avoid == 0) avoid = value;
            value = Next();
            if (value == avoid) value = Next();
        }
    }

    /// <summary>Checks every roll of a match against the revealed seed: the seed must be the one committed to, the
    /// rolls must use the draws in order without a gap, and each roll must be exactly what the derivation and the
    /// re-roll give.</summary>
    public static DiceVerdict Check(ReadOnlySpan<byte> commitment, byte[] serverSeed, byte[] joinedSeeds, IReadOnlyList<FairRoll> rolls)
    {
        if (rolls.Count > 0 && !CryptographicOperations.FixedTimeEquals(Commit(serverSeed), commitment))
            return new DiceVerdict(1, "the revealed seed is not the one the server committed to");
        var next = 0;
        for (var i = 0; i < rolls.Count; i++)
        {
            var roll = rolls[i];
            if (roll.FirstDraw != next) return new DiceVerdict(i + 1, $"it starts at draw {roll.FirstDraw}, not {next}");
            var first = roll.FirstDraw;
            var expected = ReRoll(roll.StackMask, k => Draw(serverSeed, joinedSeeds, first + k));
            if (expected != roll.Draws) return new DiceVerdict(i + 1, $"drew {roll.Draws}, the seeds give {expected}");
            next = first + expected.Length;
        }
        return new DiceVerdict(0, "");
    }

    /// <summary>The text form of a match's dice, for a tool to check a saved log:
    /// "tavrolo-dice 1 commit HEX seed HEX members HEX rolls FIRST:DRAWS:MASK ...".</summary>
    public static string Format(ReadOnlySpan<byte> commitment, ReadOnlySpan<byte> serverSeed, ReadOnlySpan<byte> joinedSeeds, IEnumerable<FairRoll> rolls)
    {
        var sb = new StringBuilder("tavrolo-dice 1 commit ").Append(Convert.ToHexString(commitment))
            .Append(" seed ").Append(Convert.ToHexString(serverSeed))
            .Append(" members ").Append(Convert.ToHexString(joinedSeeds)).Append(" rolls");
        foreach (var r in rolls)
            sb.Append(' ').Append(r.FirstDraw.ToString(CultureInfo.InvariantCulture)).Append(':').Append(r.Draws)
                .Append(':').Append(r.StackMask.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Checks a saved log in the text form of <see cref="Format"/>; null when the text is not one.</summary>
    public static DiceVerdict? CheckText(string text) =>
        TryParse(text, out var dice) ? Check(dice.Commitment, dice.Seed, dice.Members, dice.Rolls) : null;

    /// <summary>A match's dice as <see cref="Format"/> writes them.</summary>
    public readonly record struct SavedDice(byte[] Commitment, byte[] Seed, byte[] Members, IReadOnlyList<FairRoll> Rolls);

    /// <summary>Reads the text form of <see cref="Format"/>; false when the text is not one.</summary>
    public static bool TryParse(string text, out SavedDice dice)
    {
        dice = default;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 9 || parts[0] != "tavrolo-dice" || parts[1] != "1" || parts[2] != "commit" || parts[4] != "seed"
            || parts[6] != "members" || parts[8] != "rolls") return false;
        if (!TryHex(parts[3], out var commitment) || !TryHex(parts[5], out var seed) || !TryHex(parts[7], out var members)) return false;
        var rolls = new List<FairRoll>(parts.Length - 9);
        for (var i = 9; i < parts.Length; i++)
        {
            var f = parts[i].Split(':');
            if (f.Length != 3 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                || !IsDraws(f[1]) || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var mask) || mask > 63) return false;
            rolls.Add(new FairRoll(first, f[1], mask));
        }
        dice = new SavedDice(commitment, seed, members, rolls);
        return true;
    }

    /// <summary>A list of drawn values as the wire carries them: 1 to 130 digits 1-6.</summary>
    public static bool IsDraws(string? draws)
    {
        if (draws is not { Length: >= 1 and <= 2 * GameRules.MaxReRolls + 2 }) return false;
        foreach (var c in draws)
            if (c is < '1' or > '6') return false;
        return true;
    }

    public static bool TryHex(string? text, out byte[] bytes)
    {
        bytes = [];
        if (text is null || text.Length % 2 != 0 || text.Length > 4096) return false;
        try
        {
            bytes = Convert.FromHexString(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
