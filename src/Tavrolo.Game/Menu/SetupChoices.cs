using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>The colour choice the online set-up screens share: one highlight shows, and the menu's record takes
/// the board's colour.</summary>
public static class SetupChoices
{
    /// <summary>Shows <paramref name="chosen"/>'s highlight and hides the others; null hides them all.</summary>
    public static void Highlight(SceneObject? chosen, params SceneObject?[] highlights)
    {
        foreach (var h in highlights) h?.SetActive(h == chosen);
    }

    /// <summary>The look of the chosen one of two or more choices (a tab, a player count) and of the others.</summary>
    public static readonly Color Marked = Color.White, Unmarked = new(140, 140, 150);

    /// <summary>Shows which of <paramref name="choices"/> is <paramref name="chosen"/>: it keeps its own look, the
    /// others are dimmed.</summary>
    public static void Mark(Button? chosen, params Button?[] choices)
    {
        foreach (var c in choices)
            if (c?.TargetGraphic is { } graphic) graphic.Color = c == chosen ? Marked : Unmarked;
    }

    /// <summary>Chooses <paramref name="colour"/> again through its control's action, for a set-up that opens with the
    /// menu's colour (green unless another was chosen) marked as the choice.</summary>
    public static void ChooseAgain(SelectedColor colour, Action green, Action yellow, Action red, Action blue) =>
        (colour switch
        {
            SelectedColor.yellow => yellow,
            SelectedColor.red => red,
            SelectedColor.blue => blue,
            _ => green,
        })();

    /// <summary>The colour clicked: its highlight shows and the menu's record takes <paramref name="board"/>.</summary>
    public static Colorss Choose(MenuScreenHandler? menu, Colorss mine, SelectedColor board, SceneObject? chosen, params SceneObject?[] highlights)
    {
        Highlight(chosen, highlights);
        if (menu is not null) menu.selectedColor = board;
        return mine;
    }
}
