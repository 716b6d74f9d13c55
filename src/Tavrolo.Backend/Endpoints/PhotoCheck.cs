using System.Buffers.Binary;
using StbImageSharp;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// What a stored photo must be: a PNG or a JPEG that decodes completely, no larger than the configured side. The
/// file's structure is walked first (every PNG chunk or JPEG segment inside the file, the size from its header):
/// the decoder reads past the end of a truncated file without end, so it only ever sees a file whose structure
/// holds and whose size is within bounds. The content type stored is the one of the format found.
/// </summary>
public static class PhotoCheck
{
    public static string? ContentTypeOf(byte[] bytes, int maxSide)
    {
        var found = IsPng(bytes) ? PngSize(bytes) is { } png ? ("image/png", png) : default
            : IsJpeg(bytes) ? JpegSize(bytes) is { } jpeg ? ("image/jpeg", jpeg) : default
            : default((string, (int, int))?);
        if (found is not var (type, (width, height)) || width <= 0 || height <= 0 || width > maxSide || height > maxSide) return null;
        try
        {
            var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return decoded is { } image && image.Width == width && image.Height == height ? type : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException
                                      or OverflowException)
        {
            // The decoder reports malformed input through these.
            return null;
        }
    }

    private static bool IsPng(byte[] b) =>
        b.Length >= 8 && b.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });

    private static bool IsJpeg(byte[] b) => b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>The size from IHDR, when every chunk lies inside the file and IEND ends it.</summary>
    private static (int Width, int Height)? PngSize(byte[] b)
    {
        (int, int)? size = null;
        var at = 8;
        while (at + 12 <= b.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            if (length > (uint)(b.Length - at - 12)) return null;
            var type = b.AsSpan(at + 4, 4);
            if (at == 8)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return null;
                var w = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
                var h = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 12));
                if (w > int.MaxValue || h > int.MaxValue) return null;
                size = ((int)w, (int)h);
            }
            if (type.SequenceEqual("IEND"u8)) return size;
            at += 12 + (int)length;
        }
        return null;
    }

    /// <summary>The size from the frame header, when every segment up to the scan lies inside the file and the
    /// file ends with the end-of-image marker.</summary>
    private static (int Width, int Height)? JpegSize(byte[] b)
    {
        if (b[^2] != 0xFF || b[^1] != 0xD9) return null;
        (int, int)? size = null;
        var at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return null;
            var marker = b[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 2));
            if (length < 2 || at + 2 + length > b.Length) return null;
            // Start-of-frame markers (all but DHT C4, JPG C8 and DAC CC) carry precision, height and width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7) return null;
                size = (BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 7)), BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at + 5)));
            }
            if (marker == 0xDA) return size; // the scan: entropy-coded data follows, up to the end marker
            at += 2 + length;
        }
        return null;
    }
}
