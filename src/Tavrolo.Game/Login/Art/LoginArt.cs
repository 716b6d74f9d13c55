using System.Collections.Concurrent;
using System.Numerics;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Login.Art;

/// <summary>The login screen's pictures, drawn by code and made once per size and colour.</summary>
public static class LoginArt
{
    private static readonly ConcurrentDictionary<string, Picture> Made = new();

    public static readonly Color Night = Color.Hex("#14213d");
    public static readonly Color Dusk = Color.Hex("#2b4c7e");
    public static readonly Color FacebookBlue = Color.Hex("#1877f2");
    public static readonly Color GuestGreen = Color.Hex("#2a9d8f");
    public static readonly Color Cream = Color.Hex("#fdf6e3");
    public static readonly Color Ink = Color.Hex("#1d2433");

    /// <summary>The login's pill buttons: a rounded face of <paramref name="fill"/> and a bold label.</summary>
    public static ButtonLook Look(Color fill, Color? textColor = null) =>
        new((w, h) => Rounded(w, h, (int)(h / 2.4f), fill)) { TextColor = textColor ?? Color.White };

    /// <summary>The login's white text fields with a grey border; the typed text stays on one line.</summary>
    public static readonly FieldLook Field = new((w, h) => Rounded(w, h, 14, Color.White, Color.Hex("#b8c0cc"), 3))
    {
        TextColor = Ink, PlaceholderColor = Color.Hex("#8a93a3"), SingleLine = true,
    };

    private static Picture Once(string name, int w, int h, Action<ICanvas> paint) =>
        Made.GetOrAdd(name, _ => new Picture(name, w, h, paint));

    public static Picture Background() => Once("login-background", 360, 640, c =>
    {
        c.FillGradient(0, 0, c.Width, c.Height, Dusk, Night);
        // Faint board squares drifting across the sky.
        var tints = new[] { Color.Red, Color.Green, Color.Yellow, Color.Blue };
        for (var k = 0; k < 18; k++)
        {
            var x = (k * 97 % 360) + 4;
            var y = (k * 181 % 640) + 4;
            var size = 10 + k * 7 % 22;
            c.FillRoundedRect(x, y, size, size, size * 0.25f, tints[k % 4].WithAlpha(0.12f));
        }
    });

    /// <summary>The game's mark: a board cross in the four box colours around a home triangle star.</summary>
    public static Picture Logo() => Once("login-logo", 256, 256, c =>
    {
        var s = c.Width;
        c.FillRoundedRect(4, 4, s - 8, s - 8, 36, Cream);
        var q = (s - 8) / 2f - 14;
        c.FillRoundedRect(14, 14, q, q, 18, Color.Red);
        c.FillRoundedRect(s - 14 - q, 14, q, q, 18, Color.Green);
        c.FillRoundedRect(s - 14 - q, s - 14 - q, q, q, 18, Color.Yellow);
        c.FillRoundedRect(14, s - 14 - q, q, q, 18, Color.Blue);
        var m = s / 2f;
        var r = s * 0.16f;
        c.FillPolygon([new Vector2(m - r, m - r), new Vector2(m + r, m - r), new Vector2(m, m)], Color.Green);
        c.FillPolygon([new Vector2(m + r, m - r), new Vector2(m + r, m + r), new Vector2(m, m)], Color.Yellow);
        c.FillPolygon([new Vector2(m + r, m + r), new Vector2(m - r, m + r), new Vector2(m, m)], Color.Blue);
        c.FillPolygon([new Vector2(m - r, m + r), new Vector2(m - r, m - r), new Vector2(m, m)], Color.Red);
        foreach (var (cx, cy) in new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.75f, 0.75f), (0.25f, 0.75f) })
        {
            c.FillCircle(cx * s, cy * s, s * 0.09f, Color.White);
            c.FillCircle(cx * s, cy * s, s * 0.055f, Ink.WithAlpha(0.85f));
        }
    });

    public static Picture Rounded(int w, int h, int radius, Color fill, Color? border = null, int borderWidth = 0) =>
        Once($"login-round-{w}x{h}-{radius}-{fill}-{border}-{borderWidth}", w, h, c =>
        {
            c.FillRoundedRect(0, 0, w, h, radius, fill);
            if (border is { } b && borderWidth > 0)
                c.StrokeRoundedRect(borderWidth / 2f, borderWidth / 2f, w - borderWidth, h - borderWidth, radius, borderWidth, b);
        });

    /// <summary>A rectangle rounded at its top corners only: the header of a card.</summary>
    public static Picture RoundedTop(int w, int h, int radius, Color fill) =>
        Once($"login-roundtop-{w}x{h}-{radius}-{fill}", w, h, c =>
        {
            c.FillRoundedRect(0, 0, w, h, radius, fill);
            c.FillRect(0, h / 2f, w, h / 2f, fill);
        });

    /// <summary>A ring drawn as a loading spinner: a bright arc on a faint circle.</summary>
    public static Picture Spinner() => Once("login-spinner", 96, 96, c =>
    {
        c.StrokeCircle(48, 48, 38, 10, Color.White.WithAlpha(0.2f));
        for (var k = 0; k < 24; k++)
        {
            var a0 = -MathF.PI / 2 + k * MathF.PI / 18f;
            var a1 = a0 + MathF.PI / 18f + 0.02f;
            c.Line(48 + MathF.Cos(a0) * 38, 48 + MathF.Sin(a0) * 38, 48 + MathF.Cos(a1) * 38, 48 + MathF.Sin(a1) * 38, 10,
                Color.White.WithAlpha(0.35f + 0.65f * k / 23f));
        }
    });

    /// <summary>The white "f" of the Facebook button, on a round badge.</summary>
    public static Picture FacebookBadge() => Once("login-fb-badge", 64, 64, c =>
    {
        c.FillCircle(32, 32, 30, Color.White);
        c.FillRoundedRect(28, 18, 9, 40, 3, FacebookBlue);
        c.FillRoundedRect(28, 14, 18, 9, 4, FacebookBlue);
        c.FillRect(22, 30, 22, 8, FacebookBlue);
    });

    /// <summary>A guest's head and shoulders, for the guest button.</summary>
    public static Picture GuestBadge() => Once("login-guest-badge", 64, 64, c =>
    {
        c.FillCircle(32, 32, 30, Color.White);
        c.FillCircle(32, 25, 10, GuestGreen);
        c.FillEllipse(32, 50, 17, 11, GuestGreen);
    });

    public static Picture Cross() => Once("login-cross", 48, 48, c =>
    {
        c.FillCircle(24, 24, 22, Color.Hex("#e63946"));
        c.Line(15, 15, 33, 33, 5, Color.White);
        c.Line(33, 15, 15, 33, 5, Color.White);
    });

    /// <summary>The highlight ring of the chosen face.</summary>
    public static Picture FaceHighlight() => Once("login-face-highlight", 128, 128, c =>
    {
        c.StrokeCircle(64, 64, 58, 9, Color.Hex("#ffd166"));
    });
}
