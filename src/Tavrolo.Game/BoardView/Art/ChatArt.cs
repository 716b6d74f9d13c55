/*
 * Turns fixed lists of names, words and colours into Picture objects, each holding a size and a
 * callback that paints it on an ICanvas. ChatPictures and EmojiPictures walk the lists in order,
 * and the callbacks hand over to PaintChatPlate and PaintEmoji, whose measurements are fractions
 * of the canvas they get. Plates carry no text: AddCaption makes an empty label under an image,
 * and SetCaption later finds it by its object name and fills it. So AddCaption has to run before
 * SetCaption can have an effect. In the canvas coordinates y grows downwards, so a feature higher
 * on a face has the smaller y.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

/// <summary>
/// The board's fixed chat messages and emoji, drawn by code. A picture's name is its identity on the wire, so the
/// names and their order must stay the same on every client. A chat picture is the message's plate; its words are a
/// caption label laid over it (<see cref="SetCaption"/>), looked up from the picture's name.
/// </summary>
public static class ChatArt
{
    /// <summary>
    /// Links AddCaption, which gives the label object this name, to SetCaption, which searches by
    /// it. An image whose label is named otherwise keeps its old text.
    /// </summary>
    public const string CaptionName = "Caption";

    /// <summary>Wire name and words of each chat message, in the panel's order.</summary>
    public static readonly IReadOnlyList<(string Name, string Words, Color Accent)> Messages =
    [
        ("chat_hello", "Hello!", Color.Hex("#2a9d8f")),
        ("chat_goodluck", "Good luck!", Color.Hex("#e9c46a")),
        ("chat_wellplayed", "Well played!", Color.Hex("#43aa8b")),
        ("chat_hurryup", "Hurry up!", Color.Hex("#e76f51")),
        ("chat_nicemove", "Nice move!", Color.Hex("#4d96ff")),
        ("chat_oops", "Oops!", Color.Hex("#f3722c")),
        ("chat_lucky", "You're lucky!", Color.Hex("#9b5de5")),
        ("chat_thanks", "Thanks!", Color.Hex("#00bbf9")),
        ("chat_goodgame", "Good game!", Color.Hex("#80b918")),
        ("chat_bye", "Bye!", Color.Hex("#adb5bd")),
    ];

    /// <summary>Wire names of the emoji, in the panel's order.</summary>
    public static readonly IReadOnlyList<string> EmojiNames =
    [
        "emoji_smile", "emoji_laugh", "emoji_wink", "emoji_love", "emoji_cool",
        "emoji_surprised", "emoji_sad", "emoji_cry", "emoji_angry", "emoji_thumbsup",
    ];

    /// <summary>
    /// The plate is much wider than high, while the emoji is square because PaintEmoji measures
    /// from the width alone.
    /// </summary>
    public const int ChatWidth = 240, ChatHeight = 72, EmojiSize = 128;

    /// <summary>
    /// A new list on each call. The accent is captured in the callback, so painting needs no lookup
    /// by name; the words are left out here and reach the screen through the caption.
    /// </summary>
    public static List<Picture> ChatPictures() =>
        Messages.Select(m => new Picture(m.Name, ChatWidth, ChatHeight, c => PaintChatPlate(c, m.Accent))).ToList();

    /// <summary>
    /// The name serves twice: as the picture's identity and as the key PaintEmoji branches on. A
    /// name added to the list without a matching case there comes out as a face without eyes or
    /// mouth.
    /// </summary>
    public static List<Picture> EmojiPictures() =>
        EmojiNames.Select(name => new Picture(name, EmojiSize, EmojiSize, c => PaintEmoji(c, name))).ToList();

    /// <summary>The words of a chat picture, or empty for a name that is not a chat message.</summary>
    public static string WordsOf(string? pictureName)
    {
        // Exact, case-sensitive comparison. A null name equals no entry, and neither does an emoji
        // name, so both end at the empty string below.
        foreach (var m in Messages) if (m.Name == pictureName) return m.Words;
        return "";
    }

    /// <summary>Puts the words of <paramref name="picture"/> on the caption label of an image showing it, if it has one.</summary>
    public static void SetCaption(Image image, Picture? picture)
    {
        // A null picture or an emoji gives empty words, which clears the caption, so an image used
        // again does not keep the words of its last message. An image without a caption child is
        // left as it is.
        if (image.SceneObject.FindPath(CaptionName)?.GetComponent<Text>() is { } caption) caption.Content = WordsOf(picture?.Name);
    }

    /// <summary>A caption label over an image, sized to it.</summary>
    public static Text AddCaption(SceneObject imageObject, float fontSize)
    {
        // Worked out once from the image's size at this moment, so the image needs its final size
        // first. For a 240 by 72 plate the label is 240 - 52.8 = 187.2 wide and 66 high.
        var obj = new SceneObject(CaptionName, imageObject) { Size = imageObject.Size - new Vector2(imageObject.Size.X * 0.22f, 6) };
        // Shifted right by 8% of the width (19.2 on a 240 plate), away from the badge that
        // PaintChatPlate puts at the left end.
        obj.LocalPosition = new Vector3(imageObject.Size.X * 0.08f, 0, 0);
        // The content is not set here; SetCaption supplies it once the picture is known.
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = Color.Hex("#1b263b");
        return text;
    }

    /// <summary>The round control that opens the chat panel: a speech bubble with three dots.</summary>
    public static Picture ChatIcon() => new("chat_icon", 96, 96, c =>
    {
        // The dark disc is 2 lower and 2 larger than the green one. Both start at y = 4, so the
        // dark one shows as a shadow at the sides and bottom, ending exactly at the canvas edge
        // (50 + 46 = 96).
        c.FillCircle(48, 50, 46, Color.Hex("#0b1020").WithAlpha(0.5f));
        c.FillCircle(48, 48, 44, Color.Hex("#2a9d8f"));
        c.FillEllipse(48, 44, 28, 20, Color.White);
        // The first two points lie inside the bubble's ellipse and the third outside it, so the
        // tail joins the bubble without a gap.
        Span<Vector2> tail = [new(30, 56), new(42, 60), new(26, 72)];
        c.FillPolygon(tail, Color.White);
        // Centres at x = 36, 48 and 60, in the disc's own green, so the dots look like holes in
        // the bubble.
        for (var i = -1; i <= 1; i++) c.FillCircle(48 + i * 12, 44, 4, Color.Hex("#2a9d8f"));
    });

    /// <summary>The chat panel's sheet.</summary>
    public static Picture PanelSheet(int width, int height) => new("chat_panel", width, height, c =>
    {
        // The border is what stays visible of this darker sheet round the lighter one, which is
        // inset by 3 on each side.
        c.FillRoundedRect(0, 0, c.Width, c.Height, 28, Color.Hex("#0b1020"));
        c.FillRoundedRect(3, 3, c.Width - 6, c.Height - 6, 26, Color.Hex("#1f2a40"));
        // A dividing line at a fixed height, not scaled with the sheet: it shows only on a sheet
        // more than 48 wide and 78 high.
        c.FillRect(24, 78, c.Width - 48, 2, Color.Hex("#46587a"));
    });

    public static Picture CloseIcon() => new("chat_close", 64, 64, c =>
    {
        c.FillCircle(32, 32, 30, Color.Hex("#e63946"));
        c.Line(20, 20, 44, 44, 6, Color.White);
        c.Line(44, 20, 20, 44, 6, Color.White);
    });

    // ---- painters -----------------------------------------------------------------------------------------

    private static void PaintChatPlate(ICanvas c, Color accent)
    {
        // Taken as floats for the fractions below. Corners and badge follow the height, so a
        // longer plate only gains room for words.
        float w = c.Width, h = c.Height;
        c.FillRoundedRect(0, 0, w, h, h * 0.45f, Color.Hex("#f8f9fa"));
        c.StrokeRoundedRect(1.5f, 1.5f, w - 3, h - 3, h * 0.45f, 3, accent);
        // A small round badge with three dots: "someone is talking".
        var r = h * 0.3f;
        // Half the height, not half the width: this centres the badge in the plate's rounded left
        // end. At height 72 the centre is (36, 36), the radius 21.6, and the dots sit at x = 25.2,
        // 36 and 46.8.
        var cx = h * 0.5f;
        var cy = h * 0.5f;
        c.FillCircle(cx, cy, r, accent);
        for (var i = -1; i <= 1; i++) c.FillCircle(cx + i * r * 0.5f, cy, r * 0.16f, Color.White);
    }

    /// <summary>
    /// Shared by the faces and the thumb, so a change here shows in both. The angry face replaces
    /// this colour but keeps the shade below.
    /// </summary>
    private static readonly Color Skin = Color.Hex("#ffcc33");
    private static readonly Color SkinShade = Color.Hex("#f4a300");
    private static readonly Color Ink = Color.Hex("#4a2c0f");

    /// <summary>
    /// Paints one emoji from its name, back to front: shaded rim, face, highlight, then the
    /// features. Sizes come from the canvas width, so the canvas has to be square. At 128 the
    /// centre is (64, 64) and the face radius r is 56.32.
    /// </summary>
    internal static void PaintEmoji(ICanvas c, string name)
    {
        float s = c.Width;
        var cx = s / 2;
        var cy = s / 2;
        var r = s * 0.44f;
        // The thumb has no face under it, so it leaves before the disc is painted.
        if (name == "emoji_thumbsup")
        {
            PaintThumb(c, s);
            return;
        }
        var face = name == "emoji_angry" ? Color.Hex("#ff7b54") : Skin;
        // Painted first and 1.5% of the size lower (1.92 at 128), so that just a thin crescent
        // remains visible below the face.
        c.FillCircle(cx, cy + s * 0.015f, r, SkinShade);
        c.FillCircle(cx, cy, r, face);
        c.FillEllipse(cx - r * 0.35f, cy - r * 0.55f, r * 0.32f, r * 0.16f, face.Lighter(0.35f));

        var eyeY = cy - r * 0.22f;
        var eyeDx = r * 0.36f;
        // There is no default case: an unlisted name keeps the bare face painted above.
        switch (name)
        {
            case "emoji_smile":
                Eyes(c, cx, eyeY, eyeDx, r);
                Smile(c, cx, cy + r * 0.18f, r * 0.5f, r * 0.28f, r, open: false);
                break;
            case "emoji_laugh":
                ClosedEye(c, cx - eyeDx, eyeY, r);
                ClosedEye(c, cx + eyeDx, eyeY, r);
                Smile(c, cx, cy + r * 0.12f, r * 0.6f, r * 0.45f, r, open: true);
                break;
            case "emoji_wink":
                c.FillEllipse(cx - eyeDx, eyeY, r * 0.1f, r * 0.16f, Ink);
                // The winking eye is a flat stroke 0.32r long, centred where the second open eye
                // would be.
                c.Line(cx + eyeDx - r * 0.16f, eyeY, cx + eyeDx + r * 0.16f, eyeY, r * 0.07f, Ink);
                Smile(c, cx, cy + r * 0.18f, r * 0.5f, r * 0.28f, r, open: false);
                break;
            case "emoji_love":
                Heart(c, cx - eyeDx, eyeY, r * 0.26f, Color.Hex("#e63946"));
                Heart(c, cx + eyeDx, eyeY, r * 0.26f, Color.Hex("#e63946"));
                Smile(c, cx, cy + r * 0.16f, r * 0.5f, r * 0.3f, r, open: false);
                break;
            case "emoji_cool":
                var glass = Color.Hex("#14213d");
                // The lenses span 0.12r to 0.78r on either side of the centre. The bar painted
                // after them bridges the gap of 0.24r and runs past their outer edges.
                c.FillRoundedRect(cx - r * 0.78f, eyeY - r * 0.2f, r * 0.66f, r * 0.4f, r * 0.14f, glass);
                c.FillRoundedRect(cx + r * 0.12f, eyeY - r * 0.2f, r * 0.66f, r * 0.4f, r * 0.14f, glass);
                c.Line(cx - r * 0.9f, eyeY - r * 0.12f, cx + r * 0.9f, eyeY - r * 0.12f, r * 0.08f, glass);
                Smile(c, cx, cy + r * 0.2f, r * 0.45f, r * 0.22f, r, open: false);
                break;
            case "emoji_surprised":
                // The larger r passed here enlarges the eyes by 15% and leaves the face alone,
                // since Eyes uses r for the eye size only.
                Eyes(c, cx, eyeY - r * 0.05f, eyeDx, r * 1.15f);
                c.FillEllipse(cx, cy + r * 0.4f, r * 0.18f, r * 0.24f, Ink);
                break;
            case "emoji_sad":
            case "emoji_cry":
                Eyes(c, cx, eyeY, eyeDx, r);
                Frown(c, cx, cy + r * 0.55f, r * 0.4f, r * 0.18f, r);
                // Crying is the sad face plus tears. A tear runs from 0.2r to 0.6r below the eye's
                // centre, starting just under the eye, whose lower edge is at 0.16r.
                if (name == "emoji_cry")
                {
                    var tear = Color.Hex("#48cae4");
                    c.FillEllipse(cx - eyeDx, eyeY + r * 0.4f, r * 0.1f, r * 0.2f, tear);
                    c.FillEllipse(cx + eyeDx, eyeY + r * 0.4f, r * 0.1f, r * 0.2f, tear);
                }
                break;
            case "emoji_angry":
                Eyes(c, cx, eyeY + r * 0.05f, eyeDx, r);
                // Each brow's outer end is 0.28r above the eye line and its inner end 0.12r, so
                // the brows slope down towards the nose. The eyes were lowered by 0.05r to make
                // room.
                c.Line(cx - eyeDx - r * 0.2f, eyeY - r * 0.28f, cx - eyeDx + r * 0.18f, eyeY - r * 0.12f, r * 0.08f, Ink);
                c.Line(cx + eyeDx + r * 0.2f, eyeY - r * 0.28f, cx + eyeDx - r * 0.18f, eyeY - r * 0.12f, r * 0.08f, Ink);
                Frown(c, cx, cy + r * 0.55f, r * 0.36f, r * 0.14f, r);
                break;
        }
    }

    /// <summary>
    /// dx is half the distance between the eyes; r scales the size of each eye, not its place.
    /// </summary>
    private static void Eyes(ICanvas c, float cx, float y, float dx, float r)
    {
        c.FillEllipse(cx - dx, y, r * 0.1f, r * 0.16f, Ink);
        c.FillEllipse(cx + dx, y, r * 0.1f, r * 0.16f, Ink);
    }

    private static void ClosedEye(ICanvas c, float x, float y, float r)
    {
        // Two strokes meeting at (x, y + 0.04r), a shallow V that reads as a closed lid.
        c.Line(x - r * 0.16f, y - r * 0.06f, x, y + r * 0.04f, r * 0.07f, Ink);
        c.Line(x, y + r * 0.04f, x + r * 0.16f, y - r * 0.06f, r * 0.07f, Ink);
    }

    /// <summary>A smile: an arc through points (half ellipse below y), open showing the mouth.</summary>
    private static void Smile(ICanvas c, float cx, float y, float halfWidth, float depth, float r, bool open)
    {
        const int n = 14;
        // One point more than there are segments: 15 points bound 14 strokes.
        Span<Vector2> p = stackalloc Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            // t goes from 0 to π, so the points run from the left corner (cx - halfWidth, y)
            // through the lowest point (cx, y + depth) at i = 7 to the right corner (cx +
            // halfWidth, y).
            var t = MathF.PI * i / n;
            p[i] = new Vector2(cx - MathF.Cos(t) * halfWidth, y + MathF.Sin(t) * depth);
        }
        if (open)
        {
            // Filling closes the shape with a straight edge from the last point to the first,
            // which makes the flat upper lip. The tongue ends at 0.95 of the depth, so it stays
            // above the bottom of the mouth.
            c.FillPolygon(p, Color.Hex("#7b2d26"));
            c.FillEllipse(cx, y + depth * 0.7f, halfWidth * 0.45f, depth * 0.25f, Color.Hex("#ff6b6b"));
            return;
        }
        // Only this closed form uses r, for the stroke width.
        for (var i = 0; i < n; i++) c.Line(p[i].X, p[i].Y, p[i + 1].X, p[i + 1].Y, r * 0.07f, Ink);
    }

    /// <summary>
    /// Here y is the height of the mouth's corners, not of its middle: the arc rises by height from
    /// there. For the sad face the corners are at cy + 0.55r and the top at cy + 0.37r.
    /// </summary>
    private static void Frown(ICanvas c, float cx, float y, float halfWidth, float height, float r)
    {
        const int n = 12;
        var px = cx - halfWidth;
        var py = y;
        for (var i = 1; i <= n; i++)
        {
            var t = MathF.PI * i / n;
            var x = cx - MathF.Cos(t) * halfWidth;
            var yy = y - MathF.Sin(t) * height;
            c.Line(px, py, x, yy, r * 0.07f, Ink);
            // The end of this stroke becomes the start of the next, which keeps the curve
            // unbroken.
            px = x;
            py = yy;
        }
    }

    private static void Heart(ICanvas c, float cx, float cy, float size, Color color)
    {
        // Two overlapping circles form the lobes and the triangle below adds the point. With one
        // opaque colour the overlaps do not show.
        c.FillCircle(cx - size * 0.5f, cy - size * 0.15f, size * 0.55f, color);
        c.FillCircle(cx + size * 0.5f, cy - size * 0.15f, size * 0.55f, color);
        Span<Vector2> p =
        [
            new(cx - size * 1.02f, cy), new(cx + size * 1.02f, cy), new(cx, cy + size * 1.15f),
        ];
        c.FillPolygon(p, color);
    }

    private static void PaintThumb(ICanvas c, float s)
    {
        var skin = Skin;
        var line = SkinShade;
        // Cuff, fist and the raised thumb.
        c.FillRoundedRect(s * 0.12f, s * 0.46f, s * 0.18f, s * 0.42f, s * 0.04f, Color.Hex("#4d96ff"));
        // The fist starts at 0.3 of the size, exactly where the cuff ends (0.12 + 0.18).
        c.FillRoundedRect(s * 0.3f, s * 0.44f, s * 0.5f, s * 0.44f, s * 0.12f, skin);
        Span<Vector2> thumb =
        [
            new(s * 0.34f, s * 0.47f), new(s * 0.44f, s * 0.12f), new(s * 0.56f, s * 0.1f),
            new(s * 0.6f, s * 0.2f), new(s * 0.55f, s * 0.47f),
        ];
        // The thumb's base lies at 0.47, a little below the fist's top edge at 0.44, so the two
        // merge without a seam.
        c.FillPolygon(thumb, skin);
        // Three lines at 0.54, 0.64 and 0.74 of the size divide the fist into four fingers.
        for (var i = 1; i <= 3; i++)
            c.Line(s * 0.56f, s * (0.44f + i * 0.1f), s * 0.78f, s * (0.44f + i * 0.1f), s * 0.025f, line);
    }
}
