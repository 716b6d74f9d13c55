/*
 * Checks that the menu scene follows a change of canvas shape and returns to its upright state.
 * Each test opens the menu on a rig that talks to a backend started for it, resizes the canvas to
 * a wide shape and then back to the upright one. The first compares positions and sizes recorded
 * before and after the round trip; the second makes a choice while wide and reads its pictures
 * once upright.
 */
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

    /// <summary>
    /// The position is an object's centre and Y grows upwards, so the upper edge lies half the
    /// scaled height above it. On a 720-high canvas centred on zero, the edges are at 360 and -360.
    /// </summary>
    private static float Top(SceneObject obj) => obj.WorldPosition.Y + obj.Size.Y * obj.LossyScale.Y / 2;
    private static float Bottom(SceneObject obj) => obj.WorldPosition.Y - obj.Size.Y * obj.LossyScale.Y / 2;

    /// <summary>
    /// Walks the scene depth first, parents before children, and records local placement, so two
    /// calls can be compared entry by entry. An object added, removed or reordered also breaks the
    /// match.
    /// </summary>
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

    [Fact]
    public void A_wide_canvas_stretches_the_menus_screens_keeps_its_bars_on_the_edges_and_the_upright_canvas_brings_every_object_back()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        // Must be recorded before the first resize, as it is the reference for the way back.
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

        // Compared without a tolerance: a rounding error left by the round trip fails here.
        Assert.Equal(upright, Places(rig.MenuScene));
    }

    [Fact]
    public void A_choice_marked_in_a_wide_window_still_shows_once_the_window_is_upright()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        var canvas = ScreenCanvas.Of(rig.Engine);
        var setup = (Tavrolo.Game.Menu.localOrComptuterHandler)rig.Menu.localOrComptuterHandler!;
        canvas.Resize(Wide);
        rig.Tap("LocalGameBt");
        rig.Tap("Player4pBt");

        // The choice was made while wide, so the pictures checked below must outlive the layout
        // change.
        canvas.Resize(ScreenCanvas.Upright);
        rig.Step();

        Assert.Same(setup.Colored4P, setup.Player4pBtImg!.Picture);
        Assert.Same(setup.Polarized2p, setup.Player2pBtImg!.Picture);
        Assert.Equal(new Vector2(660, 1100), rig.Find("LocalCanvasPanel").Find("Card")!.Size);
    }
}
