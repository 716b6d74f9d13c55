namespace Tavrolo.Game.BoardView;

/// <summary>
/// The colour rule: the chosen colour sits on the local user's own box and the other boxes follow the cycle
/// Green, Yellow, Blue, Red in box order.
/// </summary>
public static class ColorCycle
{
    public const int Count = 4;

    /// <summary>Box number 1 to 4 from "box1" … "box4"; 0 for anything else.</summary>
    public static int BoxNumber(string? whichBox) => whichBox switch
    {
        "box1" => 1,
        "box2" => 2,
        "box3" => 3,
        "box4" => 4,
        _ => 0,
    };

    /// <summary>The colour box <paramref name="box"/> shows when the user chose <paramref name="chosen"/> and controls box
    /// <paramref name="ownBox"/> (all boxes 1 to 4); <see cref="SelectedColor.notSelected"/> when any of them is not.</summary>
    public static SelectedColor ColourOfBox(SelectedColor chosen, int ownBox, int box)
    {
        if (!IsColour(chosen) || ownBox is < 1 or > 4 || box is < 1 or > 4) return SelectedColor.notSelected;
        return (SelectedColor)Mod((int)chosen + box - ownBox, Count);
    }

    /// <summary>The colour of box 1 on the device of the user who controls <paramref name="ownBox"/>.</summary>
    public static SelectedColor ColourOfBox1(SelectedColor chosen, int ownBox) => ColourOfBox(chosen, ownBox, 1);

    /// <summary>The four colours of boxes 1 to 4 when box 1 has <paramref name="box1"/> (none without a colour).</summary>
    public static SelectedColor[] FromBox1(SelectedColor box1)
    {
        if (!IsColour(box1)) return [];
        var list = new SelectedColor[Count];
        for (var j = 0; j < Count; j++) list[j] = (SelectedColor)Mod((int)box1 + j, Count);
        return list;
    }

    /// <summary>The four colours in cycle order.</summary>
    public static readonly SelectedColor[] Colours = [SelectedColor.Green, SelectedColor.yellow, SelectedColor.blue, SelectedColor.red];

    public static string Name(SelectedColor c) => c switch
    {
        SelectedColor.Green => "green",
        SelectedColor.yellow => "yellow",
        SelectedColor.blue => "blue",
        SelectedColor.red => "red",
        _ => "none",
    };

    public static bool IsColour(SelectedColor c) => c is >= SelectedColor.Green and <= SelectedColor.red;

    /// <summary>The centre picture's rotation that turns the chosen colour's home triangle to the own box.</summary>
    public static float CentreRotation(SelectedColor chosen) => chosen switch
    {
        SelectedColor.Green => 180f,
        SelectedColor.yellow => 270f,
        SelectedColor.blue => 0f,
        SelectedColor.red => 90f,
        _ => 0f,
    };

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
