/*
 * Holds a colour as four bytes and derives new values from it by parsing hex text, replacing
 * alpha, mixing and tinting. Darker and Lighter both go through Lerp, which limits the amount to 0
 * to 1.
 */
using System.Globalization;

namespace Tavrolo.Platform;

/// <summary>An RGBA colour, 0 to 255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 170, 70);
    public static readonly Color Blue = new(40, 100, 220);
    public static readonly Color Yellow = new(245, 200, 30);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour.");
        // Six digits carry no alpha, so they move up one byte and 255 fills the gap: 102030
        // becomes 102030FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha * 255f) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the mix between both ends, so the cast to byte cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
    }

    /// <summary>Channel-wise product, as a tint multiplies a picture.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Black takes this colour's alpha, so only R, G and B move.
    /// </summary>
    public Color Darker(float amount) => Lerp(this, Black with { A = A }, amount);
    public Color Lighter(float amount) => Lerp(this, White with { A = A }, amount);

    /// <summary>
    /// Clamped before the cast: WithAlpha(1.2f) passes 306 and gets 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
