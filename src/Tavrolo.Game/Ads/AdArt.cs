/*
 * Draws the advert artwork in code, each picture pairing a name and a size with a paint routine
 * that works in that picture's own coordinates; shapes are painted in order, so later ones cover
 * earlier ones.
 */
using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>Pictures of the stand-in adverts, painted once per process.</summary>
internal static class AdArt
{
    public static readonly Picture RewardedCard = new("ad-rewarded-card", 600, 700, c =>
    {
        c.FillRoundedRect(0, 0, 600, 700, 36, Color.Hex("#ff9f1c"));
        c.FillRoundedRect(12, 12, 576, 676, 28, Color.Hex("#f4845f"));
        c.FillRoundedRect(12, 12, 576, 380, 28, Color.Hex("#ffb347"));
        // Ends at 392 like the panel above (12 + 380), so its square corners cover the panel's
        // rounded lower ones.
        c.FillRect(12, 300, 576, 92, Color.Hex("#f89c52"));
        // A stack of coins in the middle of the card.
        for (var i = 0; i < 5; i++)
        {
            // Runs from 430 down to 294, each coin overlapping the one before; the darker ellipse,
            // offset by 10, shows as its rim.
            var y = 430 - i * 34;
            c.FillEllipse(300, y + 10, 130, 40, Color.Hex("#b8860b"));
            c.FillEllipse(300, y, 130, 40, Color.Hex("#ffd700"));
            c.StrokeCircle(300, y, 30, 4, Color.Hex("#e0b000"));
        }
        c.FillCircle(470, 200, 46, Color.Hex("#ffffff40"));
        c.FillCircle(130, 520, 30, Color.Hex("#ffffff30"));
    });

    public static readonly Picture CloseButton = new("ad-close", 200, 80, c =>
    {
        c.FillRoundedRect(0, 0, 200, 80, 40, Color.Hex("#ffffff30"));
        c.StrokeRoundedRect(2, 2, 196, 76, 38, 3, Color.Hex("#ffffffa0"));
    });

    /// <summary>
    /// Shares the 32:5 proportions of BannerView's 512 by 80 strip; changing either alone would
    /// break that match.
    /// </summary>
    public static readonly Picture Banner = new("ad-banner", 640, 100, c =>
    {
        c.FillRoundedRect(0, 0, 640, 100, 14, Color.Hex("#264653"));
        c.FillGradient(4, 4, 632, 92, Color.Hex("#2a9d8f"), Color.Hex("#1d6f66"));
        c.FillCircle(56, 50, 32, Color.Hex("#ffd700"));
        c.StrokeCircle(56, 50, 22, 4, Color.Hex("#e0b000"));
        // The close box, with its cross.
        c.FillRoundedRect(570, 30, 40, 40, 8, Color.Hex("#ffffff40"));
        // Both strokes stay 10 inside the 40-wide box.
        c.Line(580, 40, 600, 60, 4, Color.White);
        c.Line(600, 40, 580, 60, 4, Color.White);
    });
}
