using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>The store's pictures: a pile of coins per pack, bigger for bigger packs, and the tab looks.</summary>
public static class StoreArt
{
    /// <summary>The pack pictures in pack order.</summary>
    public static readonly IReadOnlyList<Picture> Packs =
        [CoinPile("10000", 1), CoinPile("25000", 2), CoinPile("50000", 3), CoinPile("100000", 5), CoinPile("500000", 7), CoinPile("1000000", 9)];

    private static Picture CoinPile(string name, int stacks) => new($"store-coins-{name}", 160, 130, c =>
    {
        // Stacks stand side by side in rows; the taller the pack, the more stacks and coins.
        var rows = (stacks + 2) / 3;
        for (var s = 0; s < stacks; s++)
        {
            var row = s / 3;
            var col = s % 3;
            var inRow = Math.Min(3, stacks - row * 3);
            var x = 80 + (col - (inRow - 1) / 2f) * 44 + (row % 2) * 8;
            var baseY = 118 - (rows - 1 - row) * 14;
            var height = 3 + (stacks + s) % 4 + stacks / 3;
            for (var k = 0; k < height; k++)
            {
                var y = baseY - k * 8;
                c.FillEllipse(x, y + 2, 22, 8, Color.Hex("#a86b00"));
                c.FillEllipse(x, y, 22, 8, k == height - 1 ? Color.Hex("#ffd166") : Color.Hex("#f4b63f"));
            }
            c.FillEllipse(x - 6, baseY - (height - 1) * 8 - 2, 7, 2.5f, Color.Hex("#fff3c4"));
        }
    });

    public static readonly Picture TabPressed = Tab("store-tab-pressed", Color.Hex("#ffd166"), Color.Hex("#f4a020"));
    public static readonly Picture TabUnpressed = Tab("store-tab-unpressed", Color.Hex("#4a5f93"), Color.Hex("#33456f"));

    private static Picture Tab(string name, Color top, Color bottom) => new(name, 300, 90, c =>
    {
        c.FillRoundedRect(0, 0, 300, 90, 24, bottom);
        c.FillGradient(12, 4, 276, 40, top, bottom);
    });

    public static readonly Picture ActiveMark = new("store-active-mark", 200, 64, c =>
    {
        c.FillRoundedRect(0, 0, 200, 64, 30, Color.Hex("#2a9d55"));
        c.StrokeRoundedRect(2, 2, 196, 60, 28, 4, Color.Hex("#b7f0c9"));
    });
}
