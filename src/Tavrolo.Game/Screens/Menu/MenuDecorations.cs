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
        if (root.Find("Logo") is { Parent: { } parent } logo)
        {
            // The title floats inside a frame over its parent, so that the menu's own layout can still move the title
            // itself when the window changes shape: the frame's place never changes, the float is all it does.
            var frame = Ui.Group(parent, "LogoFloat", Vector2.Zero, parent.Size).Stretched();
            frame.SiblingIndex = logo.SiblingIndex;
            logo.SetParent(frame);
            var mover = frame.AddComponent<AutoloopMove>();
            mover.ValueToBeAddedToGetRequiredPostion = new Vector3(0, LogoFloat, 0);
            mover.period = LogoPeriod;
            // The frame lies over its parent's centre: a new shape of the window moves the place it floats from.
            Ui.OnLayout(frame, _ => mover.InitialPositionOfObject = parent.WorldPosition);
        }
        if (root.Find("SpinWheelBt")?.Find("Icon") is { } icon)
            icon.AddComponent<Rotate>().angle = new Vector3(0, 0, WheelIconDegreesPerSecond);
    }
}
