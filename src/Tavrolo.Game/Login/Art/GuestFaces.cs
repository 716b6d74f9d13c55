/*
 * Builds guest avatar pictures from nothing but a face number, so the same number gives the same
 * face. Face checks the number and looks in a shared cache, creating a Picture on a miss whose
 * paint callback is Paint. Paint derives the features from remainders of the zero-based index,
 * then draws back to front, since later shapes cover earlier ones. On a pixel canvas,
 * KeepInsideCircle finally trims the result to a round badge.
 */
using System.Collections.Concurrent;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login.Art;

/// <summary>
/// The sixteen built-in guest faces, drawn by code: each face number has its own background colour, skin tone,
/// hair and expression, so two guests side by side are told apart at a glance. Face number n is entry n - 1.
/// </summary>
public static class GuestFaces
{
    /// <summary>
    /// Backgrounds is indexed directly by face, so it needs at least this many entries; the skin
    /// and hair tables wrap and may have other lengths.
    /// </summary>
    public const int Count = 16;
    public const int Size = 128;

    /// <summary>
    /// Keyed by face number and never emptied, so it holds at most Count pictures, shared by
    /// callers.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Picture> Made = new();

    private static readonly Color[] Backgrounds =
    [
        Color.Hex("#e63946"), Color.Hex("#f4a261"), Color.Hex("#2a9d8f"), Color.Hex("#457b9d"),
        Color.Hex("#8338ec"), Color.Hex("#ff006e"), Color.Hex("#3a86ff"), Color.Hex("#06d6a0"),
        Color.Hex("#ffbe0b"), Color.Hex("#fb5607"), Color.Hex("#6a994e"), Color.Hex("#9b5de5"),
        Color.Hex("#5e548e"), Color.Hex("#0096c7"), Color.Hex("#d62828"), Color.Hex("#4d908e"),
    ];

    private static readonly Color[] Skins =
        [Color.Hex("#f9d7b9"), Color.Hex("#e8b48f"), Color.Hex("#c68642"), Color.Hex("#8d5524")];

    private static readonly Color[] Hairs =
        [Color.Hex("#2b2118"), Color.Hex("#6f4e37"), Color.Hex("#e0b84f"), Color.Hex("#b33a1d"), Color.Hex("#9a9a9a")];

    /// <summary>All sixteen faces in face-number order.</summary>
    public static List<Picture> All() => Enumerable.Range(1, Count).Select(Face).ToList();

    /// <summary>The picture of face number 1 to 16.</summary>
    public static Picture Face(int number)
    {
        // Checked before the cache is touched, so a bad number throws and leaves no entry behind.
        if (number is < 1 or > Count) throw new ArgumentOutOfRangeException(nameof(number), number, "faces are numbered 1 to 16");
        return Made.GetOrAdd(number, n => new Picture($"guestface{n}", Size, Size, c => Paint(c, n)));
    }

    private static void Paint(ICanvas c, int n)
    {
        var i = n - 1;
        // Nearly every measure below is a fraction of the width, so the face scales with the
        // canvas; the height is not read, which presumes a square.
        var s = c.Width;
        var mid = s / 2f;
        // The step of 3 shares no factor with the four skins, so neighbouring faces differ: face 1
        // gets entry 1, face 2 entry 0, face 3 entry 3. Hair steps by 7 through five entries in
        // the same way.
        var skin = Skins[(i * 3 + 1) % Skins.Length];
        var hair = Hairs[(i * 7 + 2) % Hairs.Length];
        // Hair style repeats every 4 faces and hair colour every 5, so a pairing would recur only
        // after 20, beyond the 16 faces.
        var style = i % 4;

        c.FillCircle(mid, mid, mid, Backgrounds[i]);
        c.FillCircle(mid, mid, mid * 0.92f, Backgrounds[i].Lighter(0.18f));

        // Shoulders.
        var shirt = Backgrounds[(i + 5) % Backgrounds.Length].Darker(0.15f);
        // The offset of 5 in the shirt's index keeps it off the face's own background entry; face
        // 12 wraps round to entry 0.
        c.FillEllipse(mid, s * 0.98f, s * 0.36f, s * 0.22f, shirt);

        // Long hair sits behind the head.
        if (style == 2) c.FillRoundedRect(mid - s * 0.27f, s * 0.26f, s * 0.54f, s * 0.52f, s * 0.2f, hair);

        c.FillEllipse(mid, s * 0.76f, s * 0.09f, s * 0.1f, skin.Darker(0.08f)); // neck
        c.FillCircle(mid, s * 0.47f, s * 0.24f, skin);
        c.FillCircle(mid - s * 0.24f, s * 0.49f, s * 0.045f, skin.Darker(0.05f)); // ears
        c.FillCircle(mid + s * 0.24f, s * 0.49f, s * 0.045f, skin.Darker(0.05f));

        switch (style)
        {
            case 0: // short crop
                c.FillEllipse(mid, s * 0.3f, s * 0.23f, s * 0.1f, hair);
                break;
            case 1: // side parting with a fringe
                c.FillEllipse(mid, s * 0.29f, s * 0.24f, s * 0.11f, hair);
                c.FillEllipse(mid - s * 0.1f, s * 0.35f, s * 0.14f, s * 0.06f, hair);
                break;
            case 2: // long hair's top
                c.FillEllipse(mid, s * 0.29f, s * 0.25f, s * 0.12f, hair);
                break;
            default: // bun
                // The bun reaches down to 0.25 of the height and the hair below starts at 0.21, so
                // the two overlap without a gap.
                c.FillCircle(mid, s * 0.17f, s * 0.08f, hair);
                c.FillEllipse(mid, s * 0.3f, s * 0.23f, s * 0.09f, hair);
                break;
        }

        // Eyes, brows and cheeks.
        var eyeY = s * 0.47f;
        var eyeDx = s * 0.09f;
        var dark = Color.Hex("#2d2d2d");
        // True for faces 4, 9 and 14.
        if (i % 5 == 3)
        {
            // Winking.
            c.FillCircle(mid - eyeDx, eyeY, s * 0.028f, dark);
            c.Line(mid + eyeDx - s * 0.03f, eyeY, mid + eyeDx + s * 0.03f, eyeY, s * 0.018f, dark);
        }
        else
        {
            c.FillCircle(mid - eyeDx, eyeY, s * 0.028f, dark);
            c.FillCircle(mid + eyeDx, eyeY, s * 0.028f, dark);
            c.FillCircle(mid - eyeDx + s * 0.01f, eyeY - s * 0.01f, s * 0.008f, Color.White);
            c.FillCircle(mid + eyeDx + s * 0.01f, eyeY - s * 0.01f, s * 0.008f, Color.White);
        }
        c.Line(mid - eyeDx - s * 0.035f, eyeY - s * 0.06f, mid - eyeDx + s * 0.03f, eyeY - s * 0.065f, s * 0.014f, hair.Darker(0.2f));
        c.Line(mid + eyeDx - s * 0.03f, eyeY - s * 0.065f, mid + eyeDx + s * 0.035f, eyeY - s * 0.06f, s * 0.014f, hair.Darker(0.2f));
        var blush = Color.Hex("#ff7b7b").WithAlpha(0.35f);
        c.FillCircle(mid - s * 0.15f, s * 0.56f, s * 0.03f, blush);
        c.FillCircle(mid + s * 0.15f, s * 0.56f, s * 0.03f, blush);

        // Mouth: a smile, a grin or an open laugh.
        var mouthY = s * 0.585f;
        switch (i % 3)
        {
            case 0:
                for (var k = 0; k < 8; k++)
                {
                    // Eight joined segments run from 27 to 153 degrees; y grows downward, so the
                    // positive sines make the curve sag into a smile.
                    var a0 = MathF.PI * (0.15f + 0.7f * k / 8f);
                    var a1 = MathF.PI * (0.15f + 0.7f * (k + 1) / 8f);
                    c.Line(mid + MathF.Cos(a0) * s * 0.08f, mouthY - s * 0.03f + MathF.Sin(a0) * s * 0.05f,
                        mid + MathF.Cos(a1) * s * 0.08f, mouthY - s * 0.03f + MathF.Sin(a1) * s * 0.05f, s * 0.016f, dark);
                }
                break;
            case 1:
                c.FillEllipse(mid, mouthY, s * 0.075f, s * 0.035f, Color.Hex("#8b1e2b"));
                c.FillRect(mid - s * 0.06f, mouthY - s * 0.035f, s * 0.12f, s * 0.02f, Color.White);
                break;
            default:
                c.FillEllipse(mid, mouthY + s * 0.005f, s * 0.045f, s * 0.04f, Color.Hex("#8b1e2b"));
                c.FillEllipse(mid, mouthY + s * 0.025f, s * 0.03f, s * 0.015f, Color.Hex("#ff8fa3"));
                break;
        }

        // Glasses on every fifth face.
        if (i % 5 == 1)
        {
            // Remainder 1 here and 3 for the wink never coincide, so glasses always frame two open
            // eyes. The bridge spans the gap between the rims, from 0.035 left of the middle to
            // 0.035 right.
            c.StrokeCircle(mid - eyeDx, eyeY, s * 0.055f, s * 0.014f, dark);
            c.StrokeCircle(mid + eyeDx, eyeY, s * 0.055f, s * 0.014f, dark);
            c.Line(mid - eyeDx + s * 0.055f, eyeY, mid + eyeDx - s * 0.055f, eyeY, s * 0.012f, dark);
        }

        // Must stay the last step, as anything painted later would escape the cut. The scale turns
        // the radius from canvas units into pixels.
        if (c is PixelCanvas canvas) KeepInsideCircle(canvas.Pixels, canvas.PixelWidth, canvas.PixelHeight, mid * canvas.Scale);
    }

    /// <summary>The shoulders reach past the round badge; everything outside the circle is cut away.</summary>
    private static void KeepInsideCircle(Span<byte> pixels, int width, int height, float radius)
    {
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // The half moves to the pixel's centre; the circle's own centre is taken as (radius,
            // radius).
            var dx = x + 0.5f - radius;
            var dy = y + 0.5f - radius;
            // Fades the rim over one pixel: 1 at half a pixel inside the radius, 0.5 on it, 0 at
            // half a pixel outside.
            var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            if (coverage >= 1f) continue;
            // Four bytes per pixel with alpha last, rows unpadded: at width 128, pixel (2, 1)
            // gives 130 * 4 + 3 = 523.
            var i = (y * width + x) * 4 + 3;
            pixels[i] = (byte)MathF.Round(pixels[i] * coverage);
        }
    }
}
