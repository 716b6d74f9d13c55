using System.Numerics;
using Tavrolo.Desktop.Rendering;
using Tavrolo.Game.BoardView;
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
    private readonly WaitingBoard board = new(seed: 7);
    private readonly StaticLayerRule rule = new();
    private readonly List<DrawnItem> items = new();
    private DrawnItem[] layer = [];

    private Engine engine => board.Engine;

    private BoardParts parts => board.Parts;

    public void Dispose() => board.Dispose();

    /// <summary>Steps one frame and plans it; checks that a reused layer still matches what it was drawn with.</summary>
    private FramePlan Frame(Letterbox box, float seconds = 1f / 60f)
    {
        engine.Step(seconds);
        DrawnItems.Collect(engine, box, items);
        var plan = rule.Plan(items, box);
        if (plan.Redraw)
        {
            layer = plan.Layer.Select(i => items[i]).ToArray();
        }
        else if (plan.Layer.Count > 0)
        {
            Assert.Equal(layer.Length, plan.Layer.Count);
            for (var i = 0; i < layer.Length; i++)
                Assert.True(items[plan.Layer[i]].SameAs(layer[i]), $"the layer shows a stale {items[plan.Layer[i]].Object.Name}");
        }

        // Live items are drawn over the layer: none of them may lie under a layer item it is drawn before.
        for (var i = 0; i < items.Count; i++)
        {
            if (plan.InLayer(i)) continue;
            foreach (var later in plan.Layer.Where(k => k > i))
                Assert.False(items[i].Box.Overlaps(items[later].Box), $"live {items[i].Object.Name} lies under {items[later].Object.Name}");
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
        Assert.All(after, p => Assert.True(BoardInLayer(p)));
        // The yard and the panel of the player to move blink: what they cover leaves and rejoins the layer, now and
        // then, while the board stays in it; nothing is drawn anew frame after frame.
        Assert.InRange(after.Count(p => p.Redraw), 0, after.Count / 10);
    }

    [Theory]
    [InlineData(SelectedTheme.MarineTheme)]
    [InlineData(SelectedTheme.SpaceTheme)]
    [InlineData(SelectedTheme.JungleTheme)]
    [InlineData(SelectedTheme.WinterTheme)]
    [InlineData(SelectedTheme.EgyptTheme)]
    public void A_theme_change_draws_the_layer_anew_with_the_new_pictures(SelectedTheme theme)
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var before = items[IndexOf(parts.Background)].Source;

        board.Reopen(theme);

        var changed = Frames(StaticLayerRule.StillFrames + 10, Portrait);

        Assert.False(BoardInLayer(changed[0]));
        Assert.Contains(changed, p => p.Redraw);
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

        Assert.True(changed[0].Redraw || changed[0].Layer.Count == 0);
        Assert.False(changed[0].Unchanged);
        Assert.Contains(changed, p => p.Redraw);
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

    [Fact]
    public void A_token_that_comes_to_rest_on_a_still_screen_joins_the_layer_in_a_frame_that_is_drawn()
    {
        Frames(StaticLayerRule.StillFrames + 10, Portrait);
        var token = parts.Tokens[0][0];
        token.SceneObject.LocalPosition += new Vector3(0, 5, 0);

        // The clock held: nothing else moves, so the frame in which the token joins the layer changes nothing
        // else; a frame left undrawn would leave the layer as it was while the rule counts the token in it.
        var resting = Frames(StaticLayerRule.StillFrames + 10, Portrait, seconds: 0);

        Assert.Contains(resting, p => p.Redraw && p.InLayer(IndexOf(token.picture!)));
        Assert.All(resting, p => Assert.False(p.Unchanged && p.Redraw, "a frame that draws the layer anew is left undrawn"));
    }
}
