/*
 * Gives extra images the picture of the colour their box has on this device. The two components
 * differ in holding one image or a list per box; both have a setColor that asks
 * ExtraColours.PictureFor about boxes 1 to 4. The menu's colour and the controlled box are read at
 * the time of that call, so setColor must run once they are known, and again if they change.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>One extra image per box, painted in the colour each box has on this device.</summary>
public sealed class ChangeColorOfExtra : Component
{
    public Image? imgBox1, imgBox2, imgBox3, imgBox4;
    public Picture? greenSprite, yellowSprite, blueSprite, redSprite;
    public LevelManager? levelManager;

    public void SetImageOf(int box, Image image)
    {
        // A box outside 1 to 4 is ignored.
        switch (box)
        {
            case 1: imgBox1 = image; break;
            case 2: imgBox2 = image; break;
            case 3: imgBox3 = image; break;
            case 4: imgBox4 = image; break;
        }
    }

    public void setColor()
    {
        var images = new[] { imgBox1, imgBox2, imgBox3, imgBox4 };
        for (var box = 1; box <= 4; box++)
            if (images[box - 1] is { } image && ExtraColours.PictureFor(box, levelManager, greenSprite, yellowSprite, blueSprite, redSprite) is { } picture)
                image.Picture = picture;
    }
}

/// <summary>A list of extra images per box, each painted in the colour its box has on this device.</summary>
public sealed class ChangeColorOfExtra2 : Component
{
    public List<Image> imgsBox1 = new(), imgsBox2 = new(), imgsBox3 = new(), imgsBox4 = new();
    public Picture? greenSprite, yellowSprite, blueSprite, redSprite;
    public LevelManager? levelManager;

    /// <summary>
    /// Returns the live list, so images added to it are painted by the next setColor. For any other
    /// box the list is a new one that nothing keeps.
    /// </summary>
    public List<Image> ImagesOf(int box) => box switch
    {
        1 => imgsBox1,
        2 => imgsBox2,
        3 => imgsBox3,
        4 => imgsBox4,
        _ => new List<Image>(),
    };

    public void setColor()
    {
        var lists = new[] { imgsBox1, imgsBox2, imgsBox3, imgsBox4 };
        for (var box = 1; box <= 4; box++)
        {
            // Without a picture the box's images keep the one they have.
            if (ExtraColours.PictureFor(box, levelManager, greenSprite, yellowSprite, blueSprite, redSprite) is not { } picture) continue;
            foreach (var image in lists[box - 1]) image.Picture = picture;
        }
    }
}

internal static class ExtraColours
{
    /// <summary>The picture of the colour box <paramref name="box"/> has, or null with no controlled box or colour.</summary>
    public static Picture? PictureFor(int box, LevelManager? levelManager, Picture? green, Picture? yellow, Picture? blue, Picture? red)
    {
        var own = ColorCycle.BoxNumber(levelManager?.WhichBoxIControl);
        var chosen = MenuScreenHandler.instance?.selectedColor ?? SelectedColor.Green;
        if (own == 0 || !ColorCycle.IsColour(chosen)) return null;
        var box1 = ColorCycle.ColourOfBox1(chosen, own);
        // The list starts with box 1's colour, so box must be 1 to 4. If the user controls box 3,
        // box 1's colour is worked back from the chosen one and entry 2 is the chosen colour
        // again.
        return ColorCycle.FromBox1(box1)[box - 1] switch
        {
            SelectedColor.Green => green,
            SelectedColor.yellow => yellow,
            SelectedColor.blue => blue,
            _ => red,
        };
    }
}
