using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>The pictures of a player panel, drawn by code: plate, highlight, photo placeholder, die faces, marks and bubbles.</summary>
public static class BoxInfoArt
{
    public static readonly Color PlateTop = Color.Hex("#25324a");
    public static readonly Color PlateBottom = Color.Hex("#141c2b");
    public static readonly Color Gold = Color.Hex("#ffc93c");
    public static readonly Color BarGreen = Color.Hex("#3ddc84");

    /// <summary>
    /// Entries are never removed, so a picture lives as long as the process. Access goes through
    /// the lock in Cached, since a Dictionary does not allow reads during a write.
    /// </summary>
    private static readonly Dictionary<string, Picture> cache = new();

    private static Picture Cached(string name, int w, int h, Action<ICanvas> painter)
    {
        lock (cache)
        {
            // The name alone is the key: on a hit the size and painter passed in are ignored. A
            // picture that varies needs the variation in its name, as the dice and bubbles have,
            // or the first one made is returned for all.
            if (!cache.TryGetValue(name, out var p)) cache[name] = p = new Picture(name, w, h, painter);
            return p;
        }
    }

    public static Picture Plate => Cached("panel_plate", 300, 120, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 22, Color.Hex("#0b1020"));
        // Three units shorter than the dark shape beneath, which leaves a dark lip along the
        // bottom.
        c.FillRoundedRect(0, 0, c.Width, c.Height - 3, 22, PlateTop);
        // The gradient covers y = 60 to 112 and starts in PlateTop, so it meets the flat upper
        // half without a visible seam.
        c.FillGradient(6, c.Height * 0.5f, c.Width - 12, c.Height * 0.5f - 8, PlateTop, PlateBottom);
        c.StrokeRoundedRect(1.5f, 1.5f, c.Width - 3, c.Height - 3, 21, 3, Color.Hex("#46587a"));
    });

    /// <summary>The turn highlight: a bright rounded frame around the plate.</summary>
    public static Picture Glow => Cached("panel_glow", 324, 144, c =>
    {
        // The picture is 24 units larger than Plate in both directions, 12 a side when centred.
        // The wide, half transparent stroke goes first as a halo and the solid one over it.
        c.StrokeRoundedRect(3, 3, c.Width - 6, c.Height - 6, 30, 9, Gold.WithAlpha(0.55f));
        c.StrokeRoundedRect(7, 7, c.Width - 14, c.Height - 14, 26, 5, Gold);
    });

    /// <summary>The highlight of the other themes: a white inner line, switched with the gold frame.</summary>
    public static Picture InnerGlow => Cached("panel_glow_inner", 300, 120, c =>
        c.StrokeRoundedRect(3, 3, c.Width - 6, c.Height - 6, 20, 4, Color.White.WithAlpha(0.85f)));

    public static Picture PhotoFrame => Cached("panel_photo_frame", 100, 100, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 18, Color.White);
        // The border is what remains of the white shape: 4 units on each side.
        c.FillRoundedRect(4, 4, c.Width - 8, c.Height - 8, 15, Color.Hex("#0b1020"));
    });

    /// <summary>The photo shown until a player's own is known: a plain head and shoulders.</summary>
    public static Picture NoPhoto => Cached("panel_nophoto", 96, 96, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 14, Color.Hex("#8d99ae"));
        c.FillCircle(48, 38, 20, Color.Hex("#edf2f4"));
        // The ellipse spans y = 64 to 124 on a canvas 96 high, so only its upper part shows, as
        // shoulders.
        c.FillEllipse(48, 94, 36, 30, Color.Hex("#edf2f4"));
    });

    /// <summary>The ring that pulses round a die waiting to be tapped.</summary>
    public static Picture DieHint => Cached("panel_die_hint", 112, 112, c =>
    {
        c.StrokeRoundedRect(3, 3, c.Width - 6, c.Height - 6, 26, 6, Gold.WithAlpha(0.5f));
        c.StrokeRoundedRect(8, 8, c.Width - 16, c.Height - 16, 22, 4, Color.White);
    });

    public static Picture DiceTile => Cached("panel_dice_tile", 88, 88, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 18, Color.Hex("#0b1020").WithAlpha(0.6f));
        c.StrokeRoundedRect(2, 2, c.Width - 4, c.Height - 4, 16, 2, Color.Hex("#46587a"));
    });

    /// <summary>A die showing <paramref name="face"/> (1 to 6).</summary>
    public static Picture DieFace(int face)
    {
        // Clamping comes before the name is built, so 0 shares die_1 and 9 shares die_6, and the
        // cache holds at most six dice.
        face = Math.Clamp(face, 1, 6);
        return Cached($"die_{face}", 96, 96, c => PaintDie(c, face));
    }

    private static void PaintDie(ICanvas c, int face)
    {
        float s = c.Width;
        // The grey shape ends at s and the white one at s - 4, which gives the die a 4 unit lower
        // edge.
        c.FillRoundedRect(2, 4, s - 4, s - 4, s * 0.2f, Color.Hex("#adb5bd"));
        c.FillRoundedRect(2, 2, s - 4, s - 6, s * 0.2f, Color.White);
        var pip = Color.Hex("#1b263b");
        // Pips sit on a three by three grid. At s = 96 the lines lie at 26.88, 48 and 69.12 and
        // the radius is 8.16, so neighbouring pips do not touch.
        float lo = s * 0.28f, mid = s * 0.5f, hi = s * 0.72f, r = s * 0.085f;
        void P(float x, float y) => c.FillCircle(x, y, r, face == 1 ? Color.Hex("#e63946") : pip);
        switch (face)
        {
            case 1: P(mid, mid); break;
            case 2: P(lo, lo); P(hi, hi); break;
            case 3: P(lo, lo); P(mid, mid); P(hi, hi); break;
            case 4: P(lo, lo); P(hi, lo); P(lo, hi); P(hi, hi); break;
            case 5: P(lo, lo); P(hi, lo); P(mid, mid); P(lo, hi); P(hi, hi); break;
            // Only 6 gets here, because DieFace clamps the number first.
            default: P(lo, lo); P(hi, lo); P(lo, mid); P(hi, mid); P(lo, hi); P(hi, hi); break;
        }
    }

    public static Picture BarBack => Cached("panel_bar_back", 20, 112, c =>
        c.FillRoundedRect(0, 0, c.Width, c.Height, 8, Color.Hex("#0b1020")));

    /// <summary>
    /// Three units smaller than BarBack on every side, so the dark back shows as a frame when the
    /// two are centred.
    /// </summary>
    public static Picture BarFill => Cached("panel_bar_fill", 14, 106, c =>
    {
        c.FillGradient(0, 0, c.Width, c.Height, BarGreen.Lighter(0.25f), BarGreen.Darker(0.2f));
    });

    /// <summary>A dark round badge with a light rim, for the seconds left on the timer bar.</summary>
    public static Picture SecondsBadge => Cached("panel_bar_seconds", 38, 38, c =>
    {
        c.FillCircle(19, 19, 19, Color.Hex("#e8eef8"));
        c.FillCircle(19, 19, 16, Color.Hex("#0b1020"));
    });

    /// <summary>The winner ribbon with a crown.</summary>
    public static Picture WonRibbon => Cached("panel_won", 120, 40, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 12, Gold.Darker(0.25f));
        c.FillRoundedRect(2, 2, c.Width - 4, c.Height - 6, 11, Gold);
        // The crown takes x = 7 to 33, leaving the ribbon free to its right.
        Crown(c, 20, 20, 13, Color.Hex("#7a4b00"));
    });

    /// <summary>A small crown centred on (cx, cy), about 2·size wide.</summary>
    public static void Crown(ICanvas c, float cx, float cy, float size, Color color)
    {
        // The outline runs from the lower left over three spikes and two notches to the lower
        // right, and the order must be kept. It reaches 0.8 of size above cy and 0.7 below: size
        // 40 at (48, 40) covers y = 8 to 68.
        Span<Vector2> p =
        [
            new(cx - size, cy + size * 0.7f), new(cx - size, cy - size * 0.5f), new(cx - size * 0.45f, cy),
            new(cx, cy - size * 0.8f), new(cx + size * 0.45f, cy), new(cx + size, cy - size * 0.5f),
            new(cx + size, cy + size * 0.7f),
        ];
        c.FillPolygon(p, color);
    }

    public static Picture CrownPicture => Cached("crown", 96, 72, c =>
    {
        Crown(c, 48, 40, 40, Gold.Darker(0.3f));
        // Smaller and 3 units higher than the dark crown, which stays visible as an outline. The
        // jewels below sit near this crown's spikes, at x = 12, 48 and 84.
        Crown(c, 48, 37, 36, Gold);
        c.FillCircle(48, 12, 6, Color.Hex("#e63946"));
        c.FillCircle(12, 24, 5, Color.Hex("#4d96ff"));
        c.FillCircle(84, 24, 5, Color.Hex("#4d96ff"));
    });

    /// <summary>The shade over a panel whose player left.</summary>
    public static Picture LeftShade => Cached("panel_left", 300, 120, c =>
        c.FillRoundedRect(0, 0, c.Width, c.Height, 22, Color.Hex("#0b1020").WithAlpha(0.72f)));

    /// <summary>A speech bubble with its tail pointing down (above a panel) or up (below one).</summary>
    public static Picture Bubble(bool tailDown) => Cached(tailDown ? "bubble_up" : "bubble_down", 250, 96, c =>
    {
        float w = c.Width, h = c.Height, tail = 14;
        // The tail takes 14 of the 96 units: the body covers 0 to 82 with the tail down and 14 to
        // 96 with it up.
        var bodyTop = tailDown ? 0 : tail;
        var bodyH = h - tail;
        c.FillRoundedRect(0, bodyTop + 3, w, bodyH, 26, Color.Hex("#00000055"));
        c.FillRoundedRect(0, bodyTop, w, bodyH, 26, Color.White);
        // The tail's base reaches 1 unit into the body so that no gap shows between the two white
        // shapes.
        Span<Vector2> t = tailDown
            ? [new(w * 0.42f, h - tail - 1), new(w * 0.58f, h - tail - 1), new(w * 0.5f, h)]
            : [new(w * 0.42f, tail + 1), new(w * 0.58f, tail + 1), new(w * 0.5f, 0)];
        c.FillPolygon(t, Color.White);
    });
}
