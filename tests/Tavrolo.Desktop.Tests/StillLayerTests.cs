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
    private readonly Dictionary<Graphic, DrawnItem[]> layers = new(ReferenceEqualityComparer.Instance);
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
    private FramePlan Frame(Letterbox box, float seconds = 1f / 60f)
    {
        engine.Step(seconds);
        DrawnItems.Collect(engine, box.Scale, items);
        var plan = rule.Plan(items, box);
        foreach (var run in plan.Layers)
        {
            var first = items[run.Start].Graphic;
            if (run.Redraw)
            {
                layers[first] = items.Skip(run.Start).Take(run.Count).ToArray();
                continue;
            }

            Assert.True(layers.TryGetValue(first, out var drawn) && drawn.Length == run.Count, "a layer is shown that was never drawn so");
            for (var i = 0; i < run.Count; i++)
                Assert.True(items[run.Start + i].SameAs(drawn[i]), $"the layer shows a stale {items[run.Start + i].Object.Name}");
        }

        return plan;
    }

    private List<FramePlan> Frames(int count, Letterbox box, float seconds = 1f / 60f) =>
        Enumerable.Range(0, count).Select(_ => Frame(box, seconds)).ToList();

    private int IndexOf(Graphic graphic) => items.FindIndex(i => ReferenceEquals(i.Graphic, graphic));

    private bool BoardInLayer(FramePlan plan) => IndexOf(parts.BoardImage) is var at && at >= 0 && plan.InLayer(at);

    [Fact]
    public void The_board_is_drawn_into_the_layer_once_and_then_reused()
    {
        var settling = Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var after = Frames(120, Portrait);

        Assert.True(BoardInLayer(settling[^1]));
        Assert.All(after, p => Assert.False(p.AnyRedraw));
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

        // Pieces of the old layers that the new theme left alone may be shown until the whole stretch is joined.
        var changed = Frames(StaticLayerRule.StillFrames + StaticLayerRule.JoinAfterFrames + 10, Portrait);

        Assert.False(BoardInLayer(changed[0]));
        Assert.Contains(changed, p => p.AnyRedraw);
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

        Assert.All(changed[0].Layers, run => Assert.True(run.Redraw));
        Assert.False(changed[0].Unchanged);
        Assert.Contains(changed, p => p.AnyRedraw);
        Assert.True(BoardInLayer(changed[^1]));
    }

    [Fact]
    public void A_frame_that_changes_nothing_is_left_undrawn_and_a_moved_token_is_drawn_live()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        // With the clock held, the twinkling and turning decorations hold still too.
        var still = Frames(5, Portrait, seconds: 0);
        Assert.All(still, p => Assert.True(p.Unchanged));

        var token = parts.Tokens[0][0];
        token.SceneObject.LocalPosition += new Vector3(0, 5, 0);
        var moved = Frame(Portrait, seconds: 0);

        Assert.False(moved.Unchanged);
        Assert.True(BoardInLayer(moved));
        Assert.False(moved.InLayer(IndexOf(token.picture!)), "the moved token is drawn live, not from a layer");
    }
}
