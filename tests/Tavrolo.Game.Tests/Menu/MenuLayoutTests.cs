using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The menu's screens composed with the widget kit follow the canvas when it changes shape.</summary>
public sealed class MenuLayoutTests : IAsyncLifetime
{
    private static readonly Vector2 Wide = new(1280, 720);
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    private static float Top(SceneObject obj) => obj.WorldPosition.Y + obj.Size.Y * obj.LossyScale.Y / 2;
    private static float Bottom(SceneObject obj) => obj.WorldPosition.Y - obj.Size.Y * obj.LossyScale.Y / 2;

    private static List<(string Path, Vector3 At, Vector2 Size)> Places(Scene scene)
    {
        var places = new List<(string, Vector3, Vector2)>();
        void Visit(SceneObject obj, string path)
        {
            places.Add((path, obj.LocalPosition, obj.Size));
            foreach (var child in obj.Children) Visit(child, path + "/" + child.Name);
        }
        foreach (var root in scene.Roots) Visit(root, root.Name);
        return places;
    }

    private static (Vector2 Min, Vector2 Max) Rect(SceneObject obj)
    {
        var half = obj.Size * new Vector2(obj.LossyScale.X, obj.LossyScale.Y) / 2;
        var at = new Vector2(obj.WorldPosition.X, obj.WorldPosition.Y);
        return (at - half, at + half);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 700)]
    [InlineData(1600, 600)]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    public void The_not_connected_strip_covers_no_other_part_of_the_main_menu(int width, int height)
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        ScreenCanvas.Of(rig.Engine).Resize(new Vector2(width, height));
        var strip = Rect(rig.Find("NotConnectedToServer"));
        var canvas = new Vector2(width, height) / 2;
        Assert.True(strip.Min.X >= -canvas.X && strip.Max.X <= canvas.X && strip.Min.Y >= -canvas.Y && strip.Max.Y <= canvas.Y,
            $"the strip {strip} leaves the window");
        foreach (var part in new[] { "Header", "Logo", "Tagline", "PlayOnlineBt", "PlayWithFriendsBt", "PlayVsComputerBt", "LocalGameBt",
                     "ExtrasRow", "BottomBar", "AccountOfflineNotice" })
            Assert.False(Overlap(strip, Rect(rig.Find(part))), $"the strip {strip} covers {part} {Rect(rig.Find(part))}");
    }

    [Fact]
    public void A_wide_canvas_stretches_the_menus_screens_keeps_its_bars_on_the_edges_and_the_upright_canvas_brings_every_object_back()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        var upright = Places(rig.MenuScene);
        var canvas = ScreenCanvas.Of(rig.Engine);

        canvas.Resize(Wide);

        foreach (var screen in new[] { "MenuCanvas", "StoreScreen", "LocalCanvasPanel", "ComputerCanvasPanel", "Screen2", "gameQuitPanel", "GuestUserEditPanel" })
            Assert.Equal((screen, Wide), (screen, rig.Find(screen).Size));
        // Bars stay on the edges; the header and the bottom bar keep a size of their own there, so that the name reads.
        Assert.Equal(Wide.Y / 2 - 10 * rig.Find("Header").LossyScale.Y, Top(rig.Find("Header")), 0.01f);
        Assert.Equal(-Wide.Y / 2, Bottom(rig.Find("BottomBar")), 0.01f);
        Assert.Equal(Wide.Y / 2 - 0, Top(rig.Find("LocalCanvasPanel").Find("TitleBar")!), 0.01f);

        canvas.Resize(ScreenCanvas.Upright);

        Assert.Equal(upright, Places(rig.MenuScene));
    }
}
