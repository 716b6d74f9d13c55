/*
 * Carries typed values to and from a compact byte form in which every value starts with a tag byte
 * naming its type. NetWriter appends to one growing buffer, and NetReader walks a span with a
 * cursor, throwing MalformedMessageException when the bytes do not match the read asked for. Tags
 * give types but not names, so reads must follow the order of the writes. Wire<T> picks the
 * matching method pair from a generic type argument, while INetCodec<T> lets a composite type
 * write and read its own row of values.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tavrolo.Net;

/// <summary>A message that does not parse: truncated, of the wrong types, too long, or with bytes left over.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);

internal enum MessageKind : byte
{
    Command = 1,
    Spawn = 10,
    Despawn = 11,
    Field = 12,
    Call = 13,
}

/// <summary>
/// These numbers are the tag bytes in the encoded data, so writer and reader must agree on them;
/// changing one changes the format.
/// </summary>
internal enum ValueTag : byte
{
    Text = 1,
    Bool = 2,
    Int = 3,
    Long = 4,
    None = 5,
}

/// <summary>Writes typed values into a reusable buffer: every value carries its type, texts their length.</summary>
public sealed class NetWriter
{
    /// <summary>
    /// No byte order mark, and strict: an unpaired surrogate throws instead of being replaced
    /// silently.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private byte[] buffer = new byte[256];
    private int length;

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next Reset or write, which may
    /// overwrite the bytes or move to a new array.
    /// </summary>
    internal ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    internal void Reset() => length = 0;

    private Span<byte> Take(int n)
    {
        // Doubles, or grows to the exact need if that is more: with 250 of 256 bytes used, taking
        // 300 gives 550, not 512.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    internal void Byte(byte b) => Take(1)[0] = b;

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow: 300 becomes AC
    /// 02.
    /// </summary>
    internal void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void Text(string value)
    {
        Byte((byte)ValueTag.Text);
        // The length prefix counts UTF-8 bytes, not characters, so the reader knows how much to
        // take before decoding.
        var n = Utf8.GetByteCount(value);
        VarUInt((uint)n);
        Utf8.GetBytes(value, Take(n));
    }

    public void Bool(bool value)
    {
        Byte((byte)ValueTag.Bool);
        Byte(value ? (byte)1 : (byte)0);
    }

    public void Int(int value)
    {
        Byte((byte)ValueTag.Int);
        BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    }

    public void Long(long value)
    {
        Byte((byte)ValueTag.Long);
        BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    }

    /// <summary>An absent value (a composite field that holds nothing).</summary>
    public void None() => Byte((byte)ValueTag.None);
}

/// <summary>Reads what <see cref="NetWriter"/> wrote, refusing anything that does not fit.</summary>
public ref struct NetReader
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private readonly ReadOnlySpan<byte> data;
    private int position;

    internal NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    internal readonly bool AtEnd => position == data.Length;

    /// <summary>
    /// Call after the last expected value; the typed reads do not check for surplus bytes
    /// themselves.
    /// </summary>
    internal void ExpectEnd()
    {
        if (!AtEnd) throw new MalformedMessageException($"{data.Length - position} bytes left over");
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before the cursor moves, and by subtraction, so a huge length cannot overflow
        // the sum.
        if (n < 0 || data.Length - position < n) throw new MalformedMessageException("truncated");
        var span = data.Slice(position, n);
        position += n;
        return span;
    }

    internal byte Byte() => Take(1)[0];

    internal uint VarUInt()
    {
        uint v = 0;
        // Shifts 0 to 28 allow five bytes, enough for 32 bits; a fifth byte that still announces
        // another is refused.
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new MalformedMessageException("bad number");
    }

    private void Expect(ValueTag tag)
    {
        var got = Byte();
        if (got != (byte)tag) throw new MalformedMessageException($"expected {tag}, got type {got}");
    }

    /// <summary>True (and consumed) when the next value is an absent one.</summary>
    public bool TryNone()
    {
        // Only peeks unless the tag matches, so a typed read can follow. At the end of the data it
        // returns false and that read reports the truncation.
        if (position < data.Length && data[position] == (byte)ValueTag.None)
        {
            position++;
            return true;
        }
        return false;
    }

    public string Text(int maxLength)
    {
        Expect(ValueTag.Text);
        var n = VarUInt();
        // A cheap bound before decoding, since no UTF-16 character needs over four bytes. With
        // maxLength 10, 41 bytes fail here; 40 ASCII bytes pass but fail the exact character check
        // below.
        if (n > (uint)maxLength * 4) throw new MalformedMessageException($"text of {n} bytes is longer than {maxLength} characters");
        string s;
        try { s = Utf8.GetString(Take((int)n)); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("text is not UTF-8"); }
        if (s.Length > maxLength) throw new MalformedMessageException($"text of {s.Length} characters is longer than {maxLength}");
        return s;
    }

    public bool Bool()
    {
        Expect(ValueTag.Bool);
        return Byte() switch
        {
            0 => false,
            1 => true,
            var b => throw new MalformedMessageException($"bad bool {b}"),
        };
    }

    public int Int()
    {
        Expect(ValueTag.Int);
        return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    }

    public long Long()
    {
        Expect(ValueTag.Long);
        return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    }
}

/// <summary>How a value of a composite type is carried: as a row of typed values.</summary>
public interface INetCodec<T>
{
    void Write(NetWriter writer, T value);
    /// <summary>
    /// By reference because the reader is a struct: a copy would advance its own cursor and leave
    /// the caller's behind.
    /// </summary>
    T Read(ref NetReader reader);
}

/// <summary>The parameter types a call can carry: text, bool, 32-bit and 64-bit integers.</summary>
internal static class Wire<T>
{
    public static void Write(NetWriter w, T value)
    {
        // The cast goes through object because T has no direct conversion to string. Null is sent
        // as empty text, so the receiver cannot tell them apart.
        if (typeof(T) == typeof(string)) w.Text((string)(object)value! ?? "");
        else if (typeof(T) == typeof(bool)) w.Bool((bool)(object)value!);
        else if (typeof(T) == typeof(int)) w.Int((int)(object)value!);
        else if (typeof(T) == typeof(long)) w.Long((long)(object)value!);
        else throw new NotSupportedException($"{typeof(T).Name} cannot be carried");
    }

    public static T Read(ref NetReader r, int maxText)
    {
        if (typeof(T) == typeof(string)) return (T)(object)r.Text(maxText);
        if (typeof(T) == typeof(bool)) return (T)(object)r.Bool();
        if (typeof(T) == typeof(int)) return (T)(object)r.Int();
        if (typeof(T) == typeof(long)) return (T)(object)r.Long();
        throw new NotSupportedException($"{typeof(T).Name} cannot be carried");
    }

    /// <summary>
    /// Must list the same types as the branches of Write and Read, which throw
    /// NotSupportedException for others.
    /// </summary>
    public static bool Supported => typeof(T) == typeof(string) || typeof(T) == typeof(bool) || typeof(T) == typeof(int) || typeof(T) == typeof(long);

    /// <summary>Too long to send under the given bound (the receiver would refuse it).</summary>
    public static bool TooLong(T value, int maxText) => typeof(T) == typeof(string) && ((string)(object)value!)?.Length > maxText;
}
