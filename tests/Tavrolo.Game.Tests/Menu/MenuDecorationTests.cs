/*
 * Checks the menu's moving ornaments by sampling the title's position over three seconds of
 * frames, first on the canvas the menu opens with and then on a wide one. Each test instance
 * starts its own backend before the menu is opened and disposes of it afterwards.
 */
using System.Numerics;
using Tavrolo.Game.Screens.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

public sealed class MenuDecorationTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public void The_title_floats_within_its_offset_and_the_wheel_icon_turns()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        var logo = rig.Find("Logo");
        var icon = rig.Find("SpinWheelBt").Find("Icon")!;
        var start = logo.WorldPosition;
        var heights = new List<float>();
        for (var frame = 0; frame < 180; frame++)
        {
            rig.Step();
            heights.Add(logo.WorldPosition.Y - start.Y);
        }

        // The title floats on the vertical axis only; its height must come close to both ends of
        // the range from 0 to LogoFloat.
        Assert.Equal(start.X, logo.WorldPosition.X);
        Assert.InRange(heights.Min(), -0.01f, 0.5f);
        Assert.InRange(heights.Max(), MenuDecorations.LogoFloat - 0.5f, MenuDecorations.LogoFloat + 0.01f);
        // Three seconds at 40 degrees a second.
        Assert.Equal(-120f, icon.WorldRotation, 1f);

        // A wide window: the menu's layout moves the title to the left half, and it floats there.
        rig.Client.Do(() => ScreenCanvas.Of(rig.Engine).Resize(new Vector2(2276, 1280)));
        var lows = new List<float>();
        for (var frame = 0; frame < 180; frame++)
        {
            rig.Step();
            lows.Add(logo.WorldPosition.X);
        }
        // The middle of the left half lies a quarter of the width left of the centre, here at
        // -569.
        Assert.All(lows, x => Assert.Equal(-2276f / 4, x, 0.5f));
    }
}
