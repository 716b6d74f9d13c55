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

    /// <summary>The colour clicked: its highlight shows and the menu's record takes <paramref name="board"/>.</summary>
    public static Colorss Choose(MenuScreenHandler? menu, Colorss mine, SelectedColor board, SceneObject? chosen, params SceneObject?[] highlights)
    {
        Highlight(chosen, highlights);
        if (menu is not null) menu.selectedColor = board;
        return mine;
    }
}
