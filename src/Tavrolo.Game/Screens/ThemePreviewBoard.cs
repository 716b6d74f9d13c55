/*
 * Draws a static miniature of the board for one theme. Build lays everything out in the real
 * board's units inside one group and shrinks that group, so a change in BoardGeometry or the
 * theme's pictures shows up here too.
 */
using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens;

/// <summary>
/// A small board in a theme, laid out from the board's own pictures and geometry: the board, each box's yard,
/// spawn area and coloured arm, the waiting tokens and the centre. The store shows one per theme.
/// </summary>
public static class ThemePreviewBoard
{
    public static SceneObject Build(SceneObject parent, string name, Theme theme, float size, Vector2 position)
    {
        var p = ThemePictures.For(theme);
        // Only the root is scaled: a size of half BoardGeometry.Size gives 0.5, and the children
        // keep full board coordinates.
        var scale = size / BoardGeometry.Size;
        var root = Ui.Group(parent, name, position, new Vector2(BoardGeometry.Size, BoardGeometry.Size));
        root.LocalScale = new Vector3(scale, scale, 1);
        Picture(root, "Board", p.Background, new Vector2(BoardGeometry.Size), Vector2.Zero);
        for (var box = 1; box <= 4; box++)
        {
            // Fixed arguments give every theme the same colour arrangement. The number also
            // indexes the theme's picture lists.
            var colour = (int)ColorCycle.ColourOfBox(SelectedColor.Green, 1, box);
            var area = Ui.Group(root, $"Box{box}Area");
            area.LocalRotation = BoardGeometry.BoxAreaRotation(box);
            Picture(area, "Pathways", p.Pathways[colour], BoardGeometry.ArmSize, BoardGeometry.ArmCentre);
            var yard = new Vector2(BoardGeometry.YardSize);
            Picture(area, "Yard", p.BackGroundDark[colour], yard, BoardGeometry.YardCentre);
            Picture(area, "Spawn", p.DiceSpawn[colour], yard, BoardGeometry.YardCentre);
            // Markers and tokens hang from the unrotated root so that they stay upright; only the
            // yard's centre is turned to the box.
            var yardCentre = BoardGeometry.ForBox(BoardGeometry.YardCentre, box);
            foreach (var slot in p.SpawnLayout)
            {
                Picture(root, "Marker", p.SpawnMarker[colour], new Vector2(ArtSizes.Marker), yardCentre + slot);
                Picture(root, "Token", p.Token[colour], BoardScene.TokenPictureSize,
                    yardCentre + slot + new Vector2(BoardScene.TokenPictureOffset.X, BoardScene.TokenPictureOffset.Y));
            }
        }
        Picture(root, "Centre", p.Center, new Vector2(BoardGeometry.CentreSize), Vector2.Zero);
        return root;
    }

    /// <summary>
    /// Size comes before position here, the reverse of Ui.Picture. Both are Vector2, so swapped
    /// arguments would still compile.
    /// </summary>
    private static void Picture(SceneObject parent, string name, Picture picture, Vector2 size, Vector2 at) =>
        Ui.Picture(parent, name, at, size, picture);
}
