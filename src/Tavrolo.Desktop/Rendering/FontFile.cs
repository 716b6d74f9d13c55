using System.Buffers.Binary;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A font file from the system, as bytes the rasteriser can read (the first face of a collection is copied out on
/// its own), and which characters it has, read from its character map.
/// </summary>
public sealed class FontFile
{
    private readonly byte[] data;
    private readonly int cmapSubtable;
    private readonly int cmapFormat;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        this.data = data;
        (cmapSubtable, cmapFormat) = FindCharacterMap(data);
        var head = FindTable(data, "head");
        var hhea = FindTable(data, "hhea");
        if (head >= 0 && hhea >= 0 && ReadU16(data, head + 18) is var units and > 0)
        {
            Ascent = (short)ReadU16(data, hhea + 4) / (float)units;
            Descent = (short)ReadU16(data, hhea + 6) / (float)units;
        }
    }

    /// <summary>The line's top above the baseline, in ems (as the rasteriser sizes glyphs by ascent minus descent).</summary>
    public float Ascent { get; } = 0.8f;

    /// <summary>The line's bottom, below the baseline, in ems (negative).</summary>
    public float Descent { get; } = -0.2f;

    /// <summary>The height the rasteriser fits into a pixel size, in ems.</summary>
    public float LineEms => Ascent - Descent;

    public string Path { get; }

    /// <summary>The face as a standalone TrueType/OpenType font.</summary>
    public byte[] Data => data;

    /// <summary>".ttf" or ".otf", what the rasteriser is told the data is.</summary>
    public string FileType => BinaryPrimitives.ReadUInt32BigEndian(data) == 0x4F54544F ? ".otf" : ".ttf";

    /// <summary>Reads a font; null when the file is missing or is not a font this reader understands.</summary>
    public static FontFile? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var file = new FontFile(path, FirstFace(File.ReadAllBytes(path)));
            return file.cmapFormat == 0 ? null : file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Whether the font draws this character (a glyph other than the "missing" one).</summary>
    public bool Has(int codepoint)
    {
        if (codepoint < 0) return false;
        try
        {
            return cmapFormat switch
            {
                4 => HasInFormat4(codepoint),
                12 => HasInFormat12(codepoint),
                _ => false,
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            return false; // a damaged map: the character is drawn by another font or as a box
        }
    }

    private bool HasInFormat4(int c)
    {
        if (c > 0xFFFF) return false;
        var t = cmapSubtable;
        var segments = U16(t + 6) / 2;
        var ends = t + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < c) lo = mid + 1;
            else hi = mid;
        }
        var start = U16(starts + lo * 2);
        if (c < start || c > U16(ends + lo * 2)) return false;
        var delta = U16(deltas + lo * 2);
        var rangeOffsetAt = rangeOffsets + lo * 2;
        var rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
        var glyphAt = rangeOffsetAt + rangeOffset + (c - start) * 2;
        if (glyphAt + 2 > data.Length) return false;
        var glyph = U16(glyphAt);
        return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
    }

    private bool HasInFormat12(int c)
    {
        var t = cmapSubtable;
        var groups = (int)U32(t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = t + 16 + mid * 12;
            if (c < U32(g)) hi = mid - 1;
            else if (c > U32(g + 4)) lo = mid + 1;
            else return U32(g + 8) + (uint)(c - (int)U32(g)) != 0;
        }
        return false;
    }

    /// <summary>The best Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4).</summary>
    private static (int Offset, int Format) FindCharacterMap(byte[] font)
    {
        var cmap = FindTable(font, "cmap");
        if (cmap < 0) return (0, 0);
        var count = ReadU16(font, cmap + 2);
        var best = (Offset: 0, Format: 0, Rank: 0);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = ReadU16(font, record);
            var encoding = ReadU16(font, record + 2);
            var offset = cmap + (int)ReadU32(font, record + 4);
            var format = ReadU16(font, offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var rank = format switch { 12 => 2, 4 => 1, _ => 0 };
            if (rank > best.Rank) best = (offset, format, rank);
        }
        return (best.Offset, best.Format);
    }

    private static int FindTable(byte[] font, string tag)
    {
        var tables = ReadU16(font, 4);
        var wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (ReadU32(font, record) == wanted) return (int)ReadU32(font, record + 8);
        }
        return -1;
    }

    /// <summary>
    /// A collection (.ttc) holds several faces sharing tables; the rasteriser reads one standalone face, so the first
    /// face's tables are copied into a font of their own.
    /// </summary>
    public static byte[] FirstFace(byte[] file)
    {
        if (file.Length < 16 || ReadU32(file, 0) != 0x74746366) return file; // "ttcf"
        var face = (int)ReadU32(file, 12);
        var tables = ReadU16(file, face + 4);
        var header = 12 + tables * 16;
        var total = header;
        for (var i = 0; i < tables; i++) total += Align4((int)ReadU32(file, face + 12 + i * 16 + 12));
        var font = new byte[total];
        Array.Copy(file, face, font, 0, 12);
        var at = header;
        for (var i = 0; i < tables; i++)
        {
            var record = face + 12 + i * 16;
            var offset = (int)ReadU32(file, record + 8);
            var length = (int)ReadU32(file, record + 12);
            Array.Copy(file, record, font, 12 + i * 16, 8); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + i * 16 + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + i * 16 + 12), (uint)length);
            Array.Copy(file, offset, font, at, length);
            at += Align4(length);
        }
        return font;
    }

    private static int Align4(int n) => (n + 3) & ~3;
    private int U16(int at) => ReadU16(data, at);
    private uint U32(int at) => ReadU32(data, at);
    private static int ReadU16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
    private static uint ReadU32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
