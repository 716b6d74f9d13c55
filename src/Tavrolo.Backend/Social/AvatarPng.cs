/*
 * Draws an identicon from the SHA-256 of an id and writes it out as a PNG without an imaging
 * library. Create takes the hue from the first hash byte and the pattern from the next fifteen,
 * paints an RGB buffer, and passes it to EncodeRgb. That method compresses the rows and has Chunk
 * frame each part with its length and CRC. The only shared state is the CRC table, built once and
 * then only read.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tavrolo.Backend.Social;

/// <summary>
/// A generated profile picture: a square of a colour taken from the account id with a symmetric five-by-five
/// pattern on it, encoded as PNG. The same id always gives the same picture.
/// </summary>
public static class AvatarPng
{
    public const int MinSize = 16;
    public const int MaxSize = 512;

    public static byte[] Create(string id, int size)
    {
        // Sizes outside the limits are pulled to the nearest one rather than refused.
        size = Math.Clamp(size, MinSize, MaxSize);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var (r, g, b) = Hsv(hash[0] * 360f / 256f, 0.55f, 0.85f);
        var background = (R: (byte)240, G: (byte)240, B: (byte)244);
        var cells = new bool[5, 5];
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Only the left three columns come from the hash, one low bit each from bytes 1 to
                // 15; column x is copied to 4 - x, and the middle column lands on itself.
                var on = (hash[1 + y * 3 + x] & 1) == 1;
                cells[x, y] = on;
                cells[4 - x, y] = on;
            }
        }

        var margin = size / 10;
        var cell = (size - 2 * margin) / 5f;
        var pixels = new byte[size * size * 3];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                // Floor matters in the margin: with size 100 the margin is 10 and a cell 16, so
                // pixel 9 gives -1 and stays background, where a plain cast would round it to cell
                // 0. Pixel 90 gives 5, also outside.
                var cx = (int)MathF.Floor((px - margin) / cell);
                var cy = (int)MathF.Floor((py - margin) / cell);
                var on = cx is >= 0 and < 5 && cy is >= 0 and < 5 && cells[cx, cy];
                var i = (py * size + px) * 3;
                pixels[i] = on ? r : background.R;
                pixels[i + 1] = on ? g : background.G;
                pixels[i + 2] = on ? b : background.B;
            }
        }

        return EncodeRgb(size, size, pixels);
    }

    /// <summary>An 8-bit RGB PNG of the given rows (top first).</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the zlib stream flushes its final bytes into raw, so raw may be read only
        // after this block; leaveOpen keeps raw itself open.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                zlib.Write(rgb, y * width * 3, width * 3);
            }
        }

        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data. Empty data, as in
    /// IEND, still makes a 12-byte chunk.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        png.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typeBytes, data));
        png.Write(crc);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// Runs one CRC over type and then data, as if they were joined, so the order of the loops
    /// matters.
    /// </summary>
    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static void WriteBigEndian(byte[] buffer, int at, uint value)
    {
        buffer[at] = (byte)(value >> 24);
        buffer[at + 1] = (byte)(value >> 16);
        buffer[at + 2] = (byte)(value >> 8);
        buffer[at + 3] = (byte)value;
    }

    /// <summary>
    /// Expects h from 0 up to but not including 360. With s 0.55 and v 0.85, hue 0 gives c 0.4675,
    /// x 0 and m 0.3825, hence (216, 97, 97) once the fractions are cut off.
    /// </summary>
    private static (byte R, byte G, byte B) Hsv(float h, float s, float v)
    {
        var c = v * s;
        var x = c * (1 - MathF.Abs(h / 60f % 2 - 1));
        var m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
