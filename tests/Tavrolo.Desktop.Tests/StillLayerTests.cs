using System.Numerics;
using Tavrolo.Desktop.Rendering;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Tests;

/// <summary>
/// The rule that keeps the still part of the frame (the background, the board, its squares and decorations) in one
/// texture, on a real board scene stepped frame by frame: the texture is never shown with content that has since
/// changed, it is drawn anew after a theme or window size change, and a frame that changes nothing is left undrawn.
/// </summary>
public sealed class StillLayerTests : IDisposable
{
    private static readonly Letterbox Portrait = Letterbox.Fit(540, 960);
    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 7);
    private readonly StaticLayerRule rule = new();
    private readonly List<DrawnItem> items = new();
    private readonly List<DrawnItem> inLayer = new();
    private readonly MenuScreenHandler menu;
    private BoardParts parts = null!;

    public StillLayerTests()
    {
        using var scope = engine.Enter();
        engine.Scenes.Register(BuildIndex.Board, "board", s => parts = BoardScene.BuildParts(s));
        // A computer game of four that waits for the player's own roll: only the turn timer moves.
        menu = new SceneObject("Menu").AddComponent<MenuScreenHandler>();
        menu.OfflineBotMode = true;
        menu.OfflineLocalPlayersCount = 4;
        menu.localOrComptuterHandler = new FixedLocalGameSetup();
        engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Steps one frame and plans it; checks that a reused layer still matches what it was drawn with.</summary>
    private FramePlan Frame(Letterbox box)
    {
        engine.Step(1f / 60f);
        DrawnItems.Collect(engine, box.Scale, items);
        var plan = rule.Plan(items, box);
        if (plan.RedrawLayer)
        {
            inLayer.Clear();
            inLayer.AddRange(items.Take(plan.LayerItems));
        }
        else
        {
            Assert.True(plan.LayerItems <= inLayer.Count || plan.LayerItems == 0);
            for (var i = 0; i < plan.LayerItems; i++) Assert.True(items[i].SameAs(inLayer[i]), $"the layer shows a stale {items[i].Object.Name}");
        }

        return plan;
    }

    private List<FramePlan> Frames(int count, Letterbox box) => Enumerable.Range(0, count).Select(_ => Frame(box)).ToList();

    private int IndexOf(Graphic graphic) => items.FindIndex(i => ReferenceEquals(i.Graphic, graphic));

    private bool BoardInLayer(FramePlan plan) => IndexOf(parts.BoardImage) is var at && at >= 0 && at < plan.LayerItems;

    [Fact]
    public void The_board_is_drawn_into_the_layer_once_and_then_reused()
    {
        var settling = Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var after = Frames(120, Portrait);

        Assert.True(BoardInLayer(settling[^1]));
        Assert.All(after, p => Assert.False(p.RedrawLayer));
        Assert.All(after, p => Assert.True(BoardInLayer(p)));
    }

    [Fact]
    public void A_theme_change_draws_the_layer_anew_with_the_new_pictures()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var before = items[IndexOf(parts.BoardImage)].Source;

        using (engine.Enter())
        {
            menu.selectedTheme = SelectedTheme.MarineTheme;
            parts.ThemeAndColorController!.setTheme();
        }

        var changed = Frames(StaticLayerRule.StillFrames + 10, Portrait);

        Assert.False(BoardInLayer(changed[0]));
        Assert.Contains(changed, p => p.RedrawLayer);
        Assert.True(BoardInLayer(changed[^1]));
        Assert.NotSame(before, items[IndexOf(parts.Background)].Source);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void A_new_window_size_draws_the_layer_anew(int width, int height)
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var resized = Letterbox.Fit(width, height);

        var changed = Frames(StaticLayerRule.StillFrames + 10, resized);

        Assert.True(changed[0].RedrawLayer || changed[0].LayerItems == 0);
        Assert.False(changed[0].Unchanged);
        Assert.Contains(changed, p => p.RedrawLayer);
        Assert.True(BoardInLayer(changed[^1]));
    }

    [Fact]
    public void A_frame_that_changes_nothing_is_left_undrawn_and_a_moved_token_is_drawn_live()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var still = Frames(30, Portrait);
        Assert.Contains(still, p => p.Unchanged);

        var token = parts.Tokens[0][0];
        token.SceneObject.LocalPosition += new Vector3(0, 5, 0);
        var moved = Frame(Portrait);

        Assert.False(moved.Unchanged);
        Assert.True(BoardInLayer(moved));
        Assert.True(IndexOf(token.picture!) >= moved.LayerItems, "the moved token is drawn live, not from the layer");
    }
}
