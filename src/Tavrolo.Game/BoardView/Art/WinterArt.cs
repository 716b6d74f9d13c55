using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView.Art;

internal sealed class WinterArt() : ThemeArt(ThemeStyle.Winter)
{
    public override Vector2[] SpawnLayout { get; } = [new(-48, 48), new(48, 48), new(-48, -48), new(48, -48)];
}
