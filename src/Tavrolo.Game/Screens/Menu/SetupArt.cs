/*
 * Holds the colours and pictures of the set-up screens. Token and CountBadge make a picture on the
 * first request and keep it in a dictionary keyed by their arguments, so later calls with the same
 * arguments return the same object. Gate guards both dictionaries. Rupee and Amount do not vary,
 * so they are plain static fields.
 */
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The set-up screens' pictures, painted by code once per process.</summary>
internal static class SetupArt
{
    public static readonly Color Green = Color.Hex("#2a9d4f");
    public static readonly Color Yellow = Color.Hex("#f2c21b");
    public static readonly Color Blue = Color.Hex("#2f6fdd");
    public static readonly Color Red = Color.Hex("#e23b3b");

    private static readonly Dictionary<Color, Picture> Tokens = new();
    private static readonly Dictionary<(int, bool), Picture> Badges = new();
    /// <summary>
    /// Held across the look-up and the store, so two threads asking for the same picture cannot
    /// each make one, and neither dictionary is read while it changes.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>A token seen from above: a rim, a body and a light dome.</summary>
    public static Picture Token(Color colour)
    {
        lock (Gate)
        {
            if (Tokens.TryGetValue(colour, out var made)) return made;
            var dark = Color.Lerp(colour, Color.Black, 0.35f);
            var light = Color.Lerp(colour, Color.White, 0.45f);
            var picture = new Picture($"setup-token-{colour.R:x2}{colour.G:x2}{colour.B:x2}", 96, 96, c =>
            {
                // Painted back to front with y growing downwards. The shadow lies 4 below the rim,
                // and its lowest edge, 52 + 42 = 94, still fits the 96 canvas. The body sits 2
                // above the rim's centre, which leaves 4 of rim at the top and 8 at the bottom.
                c.FillCircle(48, 52, 42, Color.Hex("#00000040"));
                c.FillCircle(48, 48, 42, dark);
                c.FillCircle(48, 46, 36, colour);
                c.FillCircle(48, 40, 18, light);
                c.StrokeCircle(48, 46, 36, 3, Color.White);
            });
            Tokens[colour] = picture;
            return picture;
        }
    }

    /// <summary>The player-count control: coloured when chosen, greyed otherwise; the count drawn as pawns.</summary>
    public static Picture CountBadge(int count, bool chosen)
    {
        lock (Gate)
        {
            if (Badges.TryGetValue((count, chosen), out var made)) return made;
            // One colour per pawn, so a chosen badge can show four at most; a fifth would index
            // past the end.
            Color[] seats = [Green, Yellow, Blue, Red];
            var picture = new Picture($"setup-count-{count}p-{(chosen ? "coloured" : "greyed")}", 170, 110, c =>
            {
                c.FillRoundedRect(0, 6, 170, 104, 22, chosen ? Color.Hex("#6a2c91") : Color.Hex("#555a6e"));
                c.FillRoundedRect(0, 0, 170, 100, 22, chosen ? Color.Hex("#9b4dca") : Color.Hex("#8a8fa0"));
                if (chosen) c.StrokeRoundedRect(3, 3, 164, 94, 19, 4, Color.Hex("#ffd166"));
                var width = count * 34f;
                for (var i = 0; i < count; i++)
                {
                    // Each pawn has a slot 34 wide, and the row is centred on x = 85, the middle
                    // of the badge. For two pawns the width is 68, so the centres are 85 - 34 + 17
                    // = 68 and then 102.
                    var cx = 85 - width / 2 + 17 + i * 34;
                    var tint = chosen ? seats[i] : Color.Hex("#c4c7d2");
                    c.FillCircle(cx, 40, 12, tint);
                    c.FillEllipse(cx, 68, 15, 18, tint);
                }
            });
            Badges[(count, chosen)] = picture;
            return picture;
        }
    }

    public static readonly Picture Rupee = new("setup-rupee", 64, 64, c =>
    {
        c.FillCircle(32, 34, 30, Color.Hex("#1b6e3a"));
        c.FillCircle(32, 31, 29, Color.Hex("#3cb371"));
        // A simple rupee mark: two bars and a slanted leg.
        c.Line(20, 18, 44, 18, 4, Color.White);
        c.Line(20, 27, 44, 27, 4, Color.White);
        c.Line(24, 18, 34, 30, 4, Color.White);
        c.Line(30, 33, 42, 47, 4, Color.White);
        c.Line(22, 33, 32, 33, 4, Color.White);
    });

    public static readonly Picture Amount = new("setup-amount", 200, 80, c =>
        c.FillRoundedRect(0, 0, 200, 80, 18, Color.Hex("#34508f")));
}
