using System.Numerics;
using Tavrolo.Game.BoardView.Animators;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The main menu's small looping decorations: the title floats gently and the wheel's icon turns.</summary>
public static class MenuDecorations
{
    public const float LogoFloat = 10f;
    public const float LogoPeriod = 3f;
    public const float WheelIconDegreesPerSecond = -40f;

    public static void Compose(SceneObject root)
    {
        if (root.Find("Logo") is { } logo)
        {
            var mover = logo.AddComponent<AutoloopMove>();
            mover.ValueToBeAddedToGetRequiredPostion = new Vector3(0, LogoFloat, 0);
            mover.period = LogoPeriod;
            // The menu's layout places the title anew when the window changes shape: it floats from there on.
            Ui.OnLayout(logo, _ => mover.InitialPositionOfObject = logo.WorldPosition);
        }
        if (root.Find("SpinWheelBt")?.Find("Icon") is { } icon)
            icon.AddComponent<Rotate>().angle = new Vector3(0, 0, WheelIconDegreesPerSecond);
    }
}
