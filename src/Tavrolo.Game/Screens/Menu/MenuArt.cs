/*
 * Holds the menu's pictures and button and field looks as drawing code: a picture is a size plus a
 * painter that draws on a canvas whose y grows downward. Pictures of one fixed size are static
 * fields, initialised in the order they are written. Buttons and cards come in many sizes, so
 * Button and Card make them on demand and keep them in dictionaries keyed by size, both under
 * ButtonsLock, so that equal requests share one Picture. Look leads from a style to Button through
 * the Looks table.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The menu's button colours.</summary>
public enum MenuButtonStyle { Green, Blue, Orange, Purple, Red, Small, Facebook }

/// <summary>The menu's pictures, painted by code once per process.</summary>
internal static class MenuArt
{
    /// <summary>
    /// Field's initialiser reads Ink and Muted directly, and static fields initialise in textual
    /// order, so both must stay above Field or it would copy unset colours.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#1f2640");
    public static readonly Color Muted = Color.Hex("#8a8fa0");

    /// <summary>The menu's rounded buttons: a face of the given colour, a bold white label with a soft outline.</summary>
    public static ButtonLook Look(MenuButtonStyle style) => Looks[(int)style];

    /// <summary>
    /// Indexed by (int)style, which works because the enum's values run from 0 without gaps and
    /// GetValues returns them in that order: Orange is 2 and finds the third look. An explicit enum
    /// value that leaves a gap would break the lookup. The lambda puts off the call to Button; run
    /// during this initialiser, it would find Buttons and ButtonsLock still null.
    /// </summary>
    private static readonly ButtonLook[] Looks = Enum.GetValues<MenuButtonStyle>()
        .Select(style => new ButtonLook((w, h) => Button(style, w, h)) { FontSize = 36, Outline = Color.Hex("#00000060") })
        .ToArray();

    /// <summary>The menu's white text boxes with dark ink.</summary>
    public static readonly FieldLook Field = new((_, _) => InputBox) { FontSize = 32, TextColor = Ink, PlaceholderColor = Muted, Inset = new Vector2(30, 20) };

    private static readonly Dictionary<(MenuButtonStyle, int, int), Picture> Buttons = new();
    /// <summary>
    /// Guards SizedPictures as well as Buttons, since a Dictionary does not support a write
    /// alongside other reads or writes.
    /// </summary>
    private static readonly Lock ButtonsLock = new();

    public static readonly Picture Background = new("menu-background", 360, 640, c =>
    {
        c.FillGradient(0, 0, 360, 640, Color.Hex("#243b80"), Color.Hex("#0f1a3d"));
        // Faint board squares in the corners.
        for (var i = 0; i < 6; i++)
        for (var j = 0; j < 6; j++)
        {
            // Keeps only squares where i + j is even, 18 of the 36 in each patch, which gives the
            // chequered pattern.
            if ((i + j) % 2 != 0) continue;
            c.FillRect(i * 14, 560 + j * 14, 14, 14, Color.Hex("#ffffff0c"));
            // The six columns end at 276 + 6 * 14 = 360, flush with the right edge.
            c.FillRect(276 + i * 14, j * 14 + 100, 14, 14, Color.Hex("#ffffff0c"));
        }
        c.FillCircle(330, 520, 70, Color.Hex("#ffffff08"));
        c.FillCircle(30, 200, 50, Color.Hex("#ffffff08"));
    });

    public static readonly Picture HeaderPanel = new("menu-header", 680, 150, c =>
        c.FillRoundedRect(0, 0, 680, 150, 30, Color.Hex("#0b1430b0")));

    public static readonly Picture BottomBar = new("menu-bottom-bar", 720, 120, c =>
        c.FillRect(0, 0, 720, 120, Color.Hex("#0b1430c0")));

    public static readonly Picture PhotoRing = new("menu-photo-ring", 124, 124, c =>
    {
        c.FillCircle(62, 62, 62, Color.Hex("#ffd166"));
        // Leaves a gold rim of 62 - 56 = 6. The inner disc is 112 across, so the 108 wide NoPhoto
        // fits inside with 2 to spare on each side.
        c.FillCircle(62, 62, 56, Color.Hex("#1b2a5c"));
    });

    public static readonly Picture NoPhoto = new("menu-no-photo", 108, 108, c =>
    {
        c.FillCircle(54, 54, 54, Color.Hex("#5c6b99"));
        c.FillCircle(54, 40, 20, Color.Hex("#c9d2ee"));
        c.FillEllipse(54, 92, 34, 24, Color.Hex("#c9d2ee"));
    });

    public static readonly Picture GoldPill = new("menu-gold-pill", 210, 74, c =>
    {
        c.FillRoundedRect(0, 0, 210, 74, 37, Color.Hex("#00000070"));
        c.StrokeRoundedRect(2, 2, 206, 70, 35, 3, Color.Hex("#ffd166"));
    });

    public static readonly Picture Coin = new("menu-coin", 64, 64, c =>
    {
        c.FillCircle(32, 34, 30, Color.Hex("#b8860b"));
        // Sits 3 higher than the dark disc and is 1 smaller, so the dark one shows below it, from
        // 60 to 64, as the coin's thickness.
        c.FillCircle(32, 31, 29, Color.Hex("#ffd700"));
        c.StrokeCircle(32, 31, 22, 3, Color.Hex("#e0a800"));
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even corners lie 14 from the centre and odd ones 6, so ten corners make a
            // five-pointed star. Starting at -90 degrees points the first one straight up: i = 0
            // gives (32, 18), and i = 1, at -54 degrees, gives about (35.5, 27.1).
            var r = i % 2 == 0 ? 14f : 6f;
            var a = (-90 + i * 36) * MathF.PI / 180f;
            star[i] = new Vector2(32 + r * MathF.Cos(a), 32 + r * MathF.Sin(a));
        }
        c.FillPolygon(star, Color.Hex("#e0a800"));
    });

    public static readonly Picture Badge = new("menu-badge", 58, 58, c =>
    {
        c.FillCircle(29, 29, 29, Color.White);
        c.FillCircle(29, 29, 25, Color.Hex("#e63946"));
    });

    public static readonly Picture TileBack = new("menu-tile", 156, 166, c =>
    {
        c.FillRoundedRect(0, 6, 156, 160, 26, Color.Hex("#0a1230"));
        // The face ends at 158 and the slab behind it at 166, which leaves a dark lip 8 high along
        // the bottom.
        c.FillRoundedRect(0, 0, 156, 158, 26, Color.Hex("#34508f"));
        // Ends in the face's own colour, so that no seam shows where the gradient stops.
        c.FillGradient(6, 6, 144, 70, Color.Hex("#4a6ab0"), Color.Hex("#34508f"));
    });

    public static readonly Picture IconVideo = new("menu-icon-video", 84, 84, c =>
    {
        c.FillRoundedRect(4, 14, 76, 56, 12, Color.Hex("#ffd166"));
        ReadOnlySpan<Vector2> play = [new(34, 28), new(34, 56), new(58, 42)];
        c.FillPolygon(play, Color.Hex("#34508f"));
    });

    public static readonly Picture IconWheel = new("menu-icon-wheel", 84, 84, c =>
    {
        Color[] slices = [Color.Hex("#e63946"), Color.Hex("#ffd166"), Color.Hex("#2a9d8f"), Color.Hex("#f4a261")];
        c.FillCircle(42, 42, 40, Color.White);
        for (var i = 0; i < 8; i++)
        {
            var a0 = i * MathF.PI / 4;
            var a1 = a0 + MathF.PI / 4;
            // A 45 degree wedge: the centre, then three points on the rim. The middle point keeps
            // the outer edge close to the circle; a single chord would cut about 2.7 inside the
            // radius of 36, while two halves cut only about 0.7.
            ReadOnlySpan<Vector2> slice =
            [
                new(42, 42), new(42 + 36 * MathF.Cos(a0), 42 + 36 * MathF.Sin(a0)),
                new(42 + 36 * MathF.Cos((a0 + a1) / 2), 42 + 36 * MathF.Sin((a0 + a1) / 2)), new(42 + 36 * MathF.Cos(a1), 42 + 36 * MathF.Sin(a1)),
            ];
            // Four colours over eight wedges, so opposite wedges match: 1 and 5 are both yellow.
            c.FillPolygon(slice, slices[i % 4]);
        }
        c.FillCircle(42, 42, 8, Color.White);
    });

    public static readonly Picture IconStore = new("menu-icon-store", 84, 84, c =>
    {
        c.FillRoundedRect(10, 30, 64, 48, 8, Color.Hex("#2a9d8f"));
        c.StrokeCircle(42, 30, 16, 5, Color.Hex("#ffd166"));
        c.FillRect(10, 30, 64, 10, Color.Hex("#21867a"));
    });

    public static readonly Picture IconShare = new("menu-icon-share", 84, 84, c =>
    {
        c.Line(24, 42, 60, 20, 5, Color.White);
        c.Line(24, 42, 60, 64, 5, Color.White);
        c.FillCircle(24, 42, 12, Color.Hex("#ffd166"));
        c.FillCircle(60, 20, 12, Color.Hex("#ffd166"));
        c.FillCircle(60, 64, 12, Color.Hex("#ffd166"));
    });

    /// <summary>
    /// One flat colour, so this small picture can be stretched to any size without visible
    /// distortion.
    /// </summary>
    public static readonly Picture Dim = new("menu-dim", 8, 8, c => c.Clear(Color.Hex("#000000a8")));

    /// <summary>A light card of the given size, painted at that size so that its border and corners stay even.</summary>
    public static Picture Card(int width, int height) => Sized("card", width, height, c =>
    {
        c.FillRoundedRect(0, 0, width, height, 24, Color.Hex("#fff8e8"));
        c.StrokeRoundedRect(3, 3, width - 6, height - 6, 22, 5, Color.Hex("#ffd166"));
    });

    private static readonly Dictionary<(string, int, int), Picture> SizedPictures = new();

    /// <summary>
    /// Returns the picture already made for this kind and size, or makes and stores it. On a hit
    /// the given painter is ignored, so a kind must stand for one way of painting: two painters
    /// sharing a kind would get whichever picture came first.
    /// </summary>
    private static Picture Sized(string kind, int width, int height, Action<ICanvas> painter)
    {
        lock (ButtonsLock)
        {
            if (SizedPictures.TryGetValue((kind, width, height), out var made)) return made;
            var picture = new Picture($"menu-{kind}-{width}x{height}", width, height, painter);
            SizedPictures[(kind, width, height)] = picture;
            return picture;
        }
    }

    public static readonly Picture Warning = new("menu-warning", 680, 76, c =>
    {
        c.FillRoundedRect(0, 0, 680, 76, 20, Color.Hex("#c1121f"));
        c.StrokeRoundedRect(2, 2, 676, 72, 18, 3, Color.Hex("#ff8fa3"));
    });

    /// <summary>
    /// Field reaches this through a lambda because it is initialised earlier, when InputBox is
    /// still null. That lambda ignores the size it is asked for, so text boxes of other sizes get
    /// this same 380 by 80 picture.
    /// </summary>
    public static readonly Picture InputBox = new("menu-input", 380, 80, c =>
    {
        c.FillRoundedRect(0, 0, 380, 80, 14, Color.White);
        c.StrokeRoundedRect(1.5f, 1.5f, 377, 77, 13, 3, Color.Hex("#9aa4c8"));
    });

    public static readonly Picture SelectionRing = new("menu-selection-ring", 136, 136, c =>
        c.StrokeCircle(68, 68, 64, 7, Color.Hex("#2a9d8f")));

    /// <summary>
    /// Looks up the style and exact size under the lock, and on a miss makes the picture and stores
    /// it before releasing the lock, so two threads cannot make the same button twice.
    /// </summary>
    public static Picture Button(MenuButtonStyle style, int width, int height)
    {
        lock (ButtonsLock)
        {
            if (Buttons.TryGetValue((style, width, height), out var made)) return made;
            // Small has no arm of its own and takes the last one, as would a new style added
            // without colours.
            var (top, bottom) = style switch
            {
                MenuButtonStyle.Green => (Color.Hex("#52c77a"), Color.Hex("#2a9d55")),
                MenuButtonStyle.Blue => (Color.Hex("#4f8ff7"), Color.Hex("#2c63c9")),
                MenuButtonStyle.Orange => (Color.Hex("#ffa94d"), Color.Hex("#e8590c")),
                MenuButtonStyle.Purple => (Color.Hex("#a678f0"), Color.Hex("#7048c4")),
                MenuButtonStyle.Red => (Color.Hex("#ef5b67"), Color.Hex("#c1121f")),
                MenuButtonStyle.Facebook => (Color.Hex("#4c6fc2"), Color.Hex("#30509c")),
                _ => (Color.Hex("#4a5f93"), Color.Hex("#33456f")),
            };
            // Half the height is the largest radius whose corners do not overlap: a height of 76
            // gives 28, a height of 40 gives 20.
            var radius = Math.Min(height / 2f, 28f);
            var picture = new Picture($"menu-button-{style}-{width}x{height}", width, height, c =>
            {
                // The darker base reaches the full height while the face stops 6 short, which
                // leaves the button's lower edge visible.
                c.FillRoundedRect(0, 4, width, height - 4, radius, bottom.Darker(0.35f));
                c.FillRoundedRect(0, 0, width, height - 6, radius, bottom);
                // Inset by half the radius on both sides to stay clear of the round corners: at
                // 150 by 76 it runs from 14 to 136 and is 35 high. It fades into the face's
                // colour, so its end does not show.
                c.FillGradient(radius / 2, 3, width - radius, (height - 6) * 0.5f, top, bottom);
            });
            Buttons[(style, width, height)] = picture;
            return picture;
        }
    }
}
