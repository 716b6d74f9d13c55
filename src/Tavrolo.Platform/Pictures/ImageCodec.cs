using StbImageSharp;
using StbImageWriteSharp;

namespace Tavrolo.Platform;

/// <summary>PNG and JPEG decoding and encoding of RGBA pixels.</summary>
public static class ImageCodec
{
    /// <summary>Decode PNG or JPEG bytes; null when the bytes are not an image this codec reads.</summary>
    public static RgbaImage? Decode(byte[] encoded)
    {
        if (encoded.Length == 0) return null;
        try
        {
            var result = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result.Width <= 0 || result.Height <= 0) return null;
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            // The decoder reports malformed input through these; a bad download is simply not a picture.
            return null;
        }
    }

    public static byte[] EncodePng(RgbaImage image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpeg(RgbaImage image, int quality = 90)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }
}
