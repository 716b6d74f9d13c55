using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The main menu in windows of several shapes: every control in sight and clear of the others.</summary>
public class MenuWindowLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1728, 720)]
    [InlineData(960, 720)]
    [InlineData(720, 1280)]
    [InlineData(720, 1600)]
    public async Task Every_control_of_the_main_menu_is_inside_the_window_and_clear_of_the_others(float width, float height)
    {
        await using var backend = await MenuScreenBackend.StartAsync();
        using var rig = new MenuScreenRig(backend.BaseUrl);
        ScreenCanvas.Of(rig.Engine).Resize(new Vector2(width, height));
        rig.OpenMenu();

        var controls = new List<(SceneObject Obj, Vector4 Box)>();
        foreach (var root in rig.MenuScene.Roots) Collect(root, controls);
        Assert.NotEmpty(controls);
        foreach (var (obj, box) in controls)
            Assert.True(box.X >= -width / 2 - 0.5f && box.Z <= width / 2 + 0.5f && box.Y >= -height / 2 - 0.5f && box.W <= height / 2 + 0.5f,
                $"{obj.Name} {box} is outside the {width}x{height} window");
        for (var i = 0; i < controls.Count; i++)
        for (var j = i + 1; j < controls.Count; j++)
        {
            var (a, b) = (controls[i], controls[j]);
            if (IsUnder(a.Obj, b.Obj) || IsUnder(b.Obj, a.Obj)) continue;
            var overlap = a.Box.X < b.Box.Z - 0.5f && a.Box.Z > b.Box.X + 0.5f && a.Box.Y < b.Box.W - 0.5f && a.Box.W > b.Box.Y + 0.5f;
            Assert.False(overlap, $"{a.Obj.Name} {a.Box} overlaps {b.Obj.Name} {b.Box} in {width}x{height}");
        }
    }

    private static void Collect(SceneObject obj, List<(SceneObject, Vector4)> into)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Button>() is not null)
        {
            var scale = obj.LossyScale;
            var half = new Vector2(MathF.Abs(obj.Size.X * scale.X), MathF.Abs(obj.Size.Y * scale.Y)) / 2;
            var at = new Vector2(obj.WorldPosition.X, obj.WorldPosition.Y);
            into.Add((obj, new Vector4(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y)));
        }
        foreach (var child in obj.Children) Collect(child, into);
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
