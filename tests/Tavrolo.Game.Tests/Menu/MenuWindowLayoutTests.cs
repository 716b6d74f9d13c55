/*
 * Opens the menu scene in windows of several shapes and checks by geometry that its controls and
 * texts stay inside the window, keep off each other and stay large enough to read. Each test
 * starts a backend, opens the menu through a MenuScreenRig at a given size, shows the screen under
 * test and measures it. Collect walks the visible objects and stores a rectangle from Box for each
 * control, and AssertInsideAndApart judges that list. Rectangles are copies taken at that moment,
 * so showing, hiding or resizing must come before collecting. Coordinates have their origin in the
 * middle of the window, with x growing to the right and y upwards.
 */
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The main menu and the set-up screens in windows of several shapes: every control in sight and clear of the
/// others, and in a wide window at a size that reads.</summary>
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
        using var rig = MenuIn(backend, width, height);

        var controls = new List<(SceneObject Obj, Vector4 Box)>();
        foreach (var root in rig.MenuScene.Roots) Collect(root, controls);
        // With an empty list the geometry check below would pass without looking at anything, so
        // finding no control has to fail here.
        Assert.NotEmpty(controls);
        AssertInsideAndApart(controls, width, height);
    }

    /// <summary>
    /// In each case the first name in show is the screen whose controls are collected; later names
    /// are parts switched on with it. The hide list switches off pages or notes that must not be
    /// measured together with the shown ones, as with Screen1 when Screen2 is up.
    /// </summary>
    [Theory]
    [InlineData("LocalCanvasPanel,player3rdBox,player4thBox", "")]
    [InlineData("ComputerCanvasPanel", "")]
    [InlineData("ComputerCanvasPanel,Screen2", "Screen1,RupeeTimerNote")]
    [InlineData("PlayOnlinecanvas", "")]
    [InlineData("PlayOnlinecanvas,OnlineScreen2", "onlineScreen1")]
    [InlineData("FrndhotJoinPanel", "FbLoignImgWarning")]
    [InlineData("LeaderboardCanavas", "")]
    [InlineData("FrndhotJoinPanel,JoinPanel", "CreatePanel")]
    public async Task Every_control_of_a_set_up_screen_is_inside_the_window_and_clear_of_the_others(string show, string hide)
    {
        await using var backend = await MenuScreenBackend.StartAsync();
        // The backend serves all sizes, but every size gets a fresh rig, so no state of the menu
        // carries over from one window to the next.
        foreach (var (width, height) in new[] { (1280f, 720f), (1728f, 720f), (960f, 720f), (720f, 1280f), (540f, 960f) })
        {
            using var rig = MenuIn(backend, width, height);
            var (screen, controls) = Showing(rig, show, hide);
            Assert.NotEmpty(controls);
            AssertInsideAndApart(controls, width, height);
            // A control without a Label text is passed over. Font size times world scale gives the
            // drawn height, so a font size of 36 at a scale of 0.5 comes to 18 px and just passes.
            if (width > height)
            {
                // The wide arrangement keeps text at a size that reads: the controls' labels at 18 px or more, the
                // size the renderer stops shrinking text at.
                foreach (var (obj, _) in controls)
                    if (obj.Find("Label")?.GetComponent<Text>() is { } label)
                        Assert.True(label.FontSize * label.SceneObject.LossyScale.Y >= 18f,
                            $"{obj.Name}'s label is {label.FontSize * label.SceneObject.LossyScale.Y} px in {width}x{height}");
            }
        }

        // A wide window turned upright keeps the screen right.
        using var turned = new MenuScreenRig(backend.BaseUrl);
        // The menu is opened wide first and resized only once the screen is showing, so this
        // covers rearranging a live screen, which the loop above, with its size set before
        // opening, does not.
        ScreenCanvas.Of(turned.Engine).Resize(new Vector2(1280, 720));
        turned.OpenMenu();
        foreach (var name in show.Split(',')) turned.Find(name).SetActive(true);
        foreach (var name in hide.Split(',', StringSplitOptions.RemoveEmptyEntries)) turned.Find(name).SetActive(false);
        turned.Step();
        ScreenCanvas.Of(turned.Engine).Resize(new Vector2(540, 960));
        turned.Step();
        // Collected only after the resize and a frame, because a rectangle taken earlier would
        // still describe the wide arrangement.
        var after = new List<(SceneObject Obj, Vector4 Box)>();
        Collect(turned.Find(show.Split(',')[0]), after);
        AssertInsideAndApart(after, 540, 960);
    }

    [Theory]
    [InlineData("StoreScreen", "")]
    [InlineData("StoreScreen,ThemeMenuTab", "CoinsMenuTab,EnableJungleBt,EnableSpaceBt,EnableEgyptBt,EnableMarineBt,EnableWinterBt")]
    [InlineData("SpinWheelScreen", "")]
    [InlineData("SpinWheelScreen,congratulationsCanvas", "SpinBt")]
    [InlineData("SettingCanvasPanel", "")]
    [InlineData("ShareScreen", "")]
    [InlineData("UserStatsPanel", "")]
    [InlineData("GuestUserEditPanel", "")]
    [InlineData("UpiIdPanel", "updatedSuccessfuly")]
    [InlineData("PaymentDialog", "")]
    [InlineData("AreyouSurePanel", "")]
    public async Task A_wide_window_shows_a_screen_whole_with_its_controls_apart_and_its_text_as_large_as_upright(string show, string hide)
    {
        await using var backend = await MenuScreenBackend.StartAsync();
        // Drawn text sizes from the upright window, keyed by the text's path below the screen. The
        // upright size must stay first in the loop: with no entry to compare against, a wide
        // window's size check is skipped silently.
        Dictionary<string, float> upright = new();
        foreach (var (width, height) in new[] { (720f, 1280f), (1280f, 720f), (1728f, 720f), (960f, 720f) })
        {
            using var rig = MenuIn(backend, width, height);
            var (screen, controls) = Showing(rig, show, hide);
            // The list may be empty here, since a screen can consist of text alone; the check that
            // texts were found keeps the case from passing on nothing.
            AssertInsideAndApart(controls, width, height);

            // Every text: inside the window, and in a window of 16:9 or wider at least as large as upright (but for the
            // title row, which every screen shares and keeps low there).
            var texts = screen.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy && !IsUnder(t.SceneObject, screen.Find("wheel")!))
                .ToList();
            Assert.NotEmpty(texts);
            foreach (var text in texts)
            {
                var path = PathOf(text.SceneObject, screen);
                var box = Box(text.SceneObject);
                Assert.True(box.X >= -width / 2 - 0.5f && box.Z <= width / 2 + 0.5f && box.Y >= -height / 2 - 0.5f && box.W <= height / 2 + 0.5f,
                    $"{path} {box} is outside the {width}x{height} window");
                // Title row texts leave the loop after the window check, so they are neither
                // recorded nor compared.
                var px = text.FontSize * text.SceneObject.LossyScale.Y;
                if (path.StartsWith("TitleBar/", StringComparison.Ordinal)) continue;
                // The wide limit is 16:9 less one pixel for rounding: at a height of 720 it is
                // 1279, so 1280 and 1728 are compared and 960 is not. A text of 20 px upright may
                // shrink to 19 px. One that was not showing upright has no entry and is not
                // compared.
                if (width < height) upright[path] = px;
                else if (width >= height * 16 / 9 - 1 && upright.TryGetValue(path, out var designed))
                    Assert.True(px >= designed * 0.95f, $"{path} is {px} px in {width}x{height}, {designed} px upright");
            }
        }
    }

    /// <summary>Shows the objects named in <paramref name="show"/> (the first is the screen), hides those in
    /// <paramref name="hide"/>, runs a frame and returns the screen with its controls.</summary>
    private static (SceneObject Screen, List<(SceneObject Obj, Vector4 Box)> Controls) Showing(MenuScreenRig rig, string show, string hide)
    {
        // Hiding comes after showing, so a name in both lists ends up hidden. The frame that
        // follows lets the menu react before anything is measured. Empty entries are dropped from
        // the hide list because the rig's Find throws for a name it cannot find.
        foreach (var name in show.Split(',')) rig.Find(name).SetActive(true);
        foreach (var name in hide.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Find(name).SetActive(false);
        rig.Step();
        var screen = rig.Find(show.Split(',')[0]);
        var controls = new List<(SceneObject Obj, Vector4 Box)>();
        Collect(screen, controls);
        return (screen, controls);
    }

    private static string PathOf(SceneObject obj, SceneObject top)
    {
        // Builds the path from the object upwards and stops below the top, whose own name is left
        // out; that is why a title text's path begins with "TitleBar/". Siblings with equal names
        // would share one path.
        var path = obj.Name;
        for (var p = obj.Parent; p is not null && p != top; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 700)]
    [InlineData(1600, 600)]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    public async Task The_not_connected_strip_covers_no_other_part_of_the_main_menu(float width, float height)
    {
        await using var backend = await MenuScreenBackend.StartAsync();
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        ScreenCanvas.Of(rig.Engine).Resize(new Vector2(width, height));
        // Box reads position and size without asking whether the object is active, so the strip
        // and the offline card need not be shown to be measured. No frame runs after the resize,
        // so the layout has to be in place once Resize returns.
        var strip = Box(rig.Find("NotConnectedToServer"));
        Assert.True(strip.X >= -width / 2 && strip.Z <= width / 2 && strip.Y >= -height / 2 && strip.W <= height / 2, $"the strip {strip} leaves the window");
        // The offline card can show with it.
        foreach (var part in new[] { "Header", "Logo", "Tagline", "PlayOnlineBt", "PlayWithFriendsBt", "PlayVsComputerBt", "LocalGameBt",
                     "ExtrasRow", "BottomBar", "AccountOfflineNotice" })
        {
            var other = Box(rig.Find(part));
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a strip whose bottom edge lies exactly on another part's top edge passes.
            Assert.False(strip.X < other.Z && other.X < strip.Z && strip.Y < other.W && other.Y < strip.W, $"the strip {strip} covers {part} {other}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    public async Task The_name_in_the_menu_header_has_a_place_of_its_own_clear_of_the_headers_other_items_at_a_size_that_reads(float width, float height)
    {
        await using var backend = await MenuScreenBackend.StartAsync();
        using var rig = MenuIn(backend, width, height);
        // The text is longer than the header has room for, and the frame after it lets the header
        // lay itself out with that name before it is measured.
        rig.Client.Do(() => rig.Menu.MyNameText!.Content = "Bartholomew Featherstonehaugh-Smythe III");
        rig.Step();

        // A long name is drawn inside its rectangle (shrunk, then cut with an ellipsis), so that rectangle is what
        // must stay clear: of the photo, the edit and leaderboard controls and the gold.
        var name = rig.Menu.MyNameText!.SceneObject;
        var header = rig.Find("Header");
        var own = Box(name);
        Assert.True(own.X >= Box(header).X && own.Z <= Box(header).Z, $"the name {own} leaves the header {Box(header)}");
        // Only the header's direct children are compared, and the name is left out by identity. It
        // therefore has to be a direct child itself, or the container around it would count as an
        // overlap.
        foreach (var item in header.Children.Where(c => c != name && c.ActiveInHierarchy))
        {
            var other = Box(item);
            var overlap = own.X < other.Z - 0.5f && own.Z > other.X + 0.5f && own.Y < other.W - 0.5f && own.W > other.Y + 0.5f;
            Assert.False(overlap, $"the name {own} overlaps {item.Name} {other} in {width}x{height}");
        }
        // A wide window keeps the header at a size where the name reads, not shrunk into the design column.
        var text = rig.Menu.MyNameText!;
        if (width > height)
            Assert.True(text.FontSize * name.LossyScale.Y >= 24f, $"the name is {text.FontSize * name.LossyScale.Y} px in {width}x{height}");
    }

    /// <summary>The main menu opened in a window of the given size.</summary>
    private static MenuScreenRig MenuIn(MenuScreenBackend backend, float width, float height)
    {
        // The size is set before the menu opens, so its first frame already runs in the wanted
        // window. The caller owns the rig and must dispose it.
        var rig = new MenuScreenRig(backend.BaseUrl);
        ScreenCanvas.Of(rig.Engine).Resize(new Vector2(width, height));
        rig.OpenMenu();
        return rig;
    }

    private static void AssertInsideAndApart(List<(SceneObject Obj, Vector4 Box)> controls, float width, float height)
    {
        // Half a pixel of slack absorbs rounding: in a window 1280 wide, a box may reach from
        // -640.5 to 640.5.
        foreach (var (obj, box) in controls)
            Assert.True(box.X >= -width / 2 - 0.5f && box.Z <= width / 2 + 0.5f && box.Y >= -height / 2 - 0.5f && box.W <= height / 2 + 0.5f,
                $"{obj.Name} {box} is outside the {width}x{height} window");
        for (var i = 0; i < controls.Count; i++)
        for (var j = i + 1; j < controls.Count; j++)
        {
            // Each pair is compared once. A control nested in another lies over it by nature, so
            // such pairs are skipped. For the rest, an overlap of up to half a pixel on either
            // axis is let through: a right edge at 100.4 against a left edge at 100 passes, 100.6
            // does not if the heights also overlap.
            var (a, b) = (controls[i], controls[j]);
            if (IsUnder(a.Obj, b.Obj) || IsUnder(b.Obj, a.Obj)) continue;
            var overlap = a.Box.X < b.Box.Z - 0.5f && a.Box.Z > b.Box.X + 0.5f && a.Box.Y < b.Box.W - 0.5f && a.Box.W > b.Box.Y + 0.5f;
            Assert.False(overlap, $"{a.Obj.Name} {a.Box} overlaps {b.Obj.Name} {b.Box} in {width}x{height}");
        }
    }

    private static void Collect(SceneObject obj, List<(SceneObject, Vector4)> into)
    {
        // A hidden object ends the walk for its whole branch. A control that is found is still
        // searched for further controls inside it, so the list can hold both a parent and its
        // child.
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Button>() is not null || obj.GetComponent<InputField>() is not null) into.Add((obj, Box(obj)));
        foreach (var child in obj.Children) Collect(child, into);
    }

    /// <summary>Where an object is drawn in the window: left, bottom, right, top.</summary>
    private static Vector4 Box(SceneObject obj)
    {
        var scale = obj.LossyScale;
        // Absolute values keep left below right when a scale is negative. WorldPosition is taken
        // as the centre: an object of 200 by 80 at (100, 50) with a scale of 0.5 gives (50, 30,
        // 150, 70). Rotation is not considered.
        var half = new Vector2(MathF.Abs(obj.Size.X * scale.X), MathF.Abs(obj.Size.Y * scale.Y)) / 2;
        var at = new Vector2(obj.WorldPosition.X, obj.WorldPosition.Y);
        return new Vector4(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y);
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        // Starts at the parent, so an object does not count as under itself. A null ancestor
        // matches nothing, which lets the text check pass the result of looking for "wheel" on
        // screens that have none.
        for (var p = obj.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
