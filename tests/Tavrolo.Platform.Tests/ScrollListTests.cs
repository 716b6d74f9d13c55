/*
 * Drives a scrolling list with simulated wheel and pointer input, and by direct calls, and checks
 * its offset and which rows are showing. List builds a viewport with rows below its content
 * object, and Shown turns the active rows into a string of their indexes, so "012" means the first
 * three. The offset grows from 0 at the top towards later rows, and it may not pass either end.
 * Row visibility is read after a stepped frame.
 */
using System.Numerics;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class ScrollListTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A list 300 high showing rows of 100 (three at a time), with <paramref name="count"/> rows.</summary>
    private static (ScrollList List, SceneObject[] Rows) List(int count)
    {
        var viewport = new SceneObject("List") { Size = new Vector2(400, 300), LocalPosition = new Vector3(0, 100, 0) };
        viewport.AddComponent<Image>().Color = Color.Clear;
        var list = viewport.AddComponent<ScrollList>();
        list.RowStep = 100;
        list.Content = new SceneObject("Rows", viewport) { Size = viewport.Size };
        // Rows get no position here because the list places them; they are made after Content is
        // set, as that is their parent.
        var rows = Enumerable.Range(0, count).Select(i => new SceneObject($"Row{i}", list.Content) { Size = new Vector2(380, 90) }).ToArray();
        return (list, rows);
    }

    private static string Shown(SceneObject[] rows) => string.Concat(rows.Select((r, i) => r.ActiveSelf ? i.ToString() : ""));

    [Fact]
    public void Rows_stand_from_the_top_and_only_those_wholly_inside_show()
    {
        using var engine = Engines.Create();
        var (_, rows) = List(5);
        engine.Step(Dt);

        Assert.Equal("012", Shown(rows));
        // The viewport reaches from 150 to -150 about its centre, so row 0 stands half a step
        // below the top, at 100. Row 3 would stand at -200, outside.
        Assert.Equal([100f, 0f, -100f], rows.Take(3).Select(r => r.LocalPosition.Y));
    }

    [Fact]
    public void The_wheel_over_the_list_and_a_drag_from_it_scroll_within_the_ends_and_the_wheel_elsewhere_does_not()
    {
        using var engine = Engines.Create();
        var (list, rows) = List(5);
        engine.Step(Dt);

        engine.Input.PointerMove(new Vector2(0, -400)); // below the list
        engine.Input.Scroll(-1);
        engine.Step(Dt);
        Assert.Equal("012", Shown(rows));

        engine.Input.PointerMove(new Vector2(0, 100));
        engine.Input.Scroll(-1); // towards the player: later rows
        engine.Step(Dt);
        Assert.Equal("123", Shown(rows));
        // One notch moved the list by 100; five more would ask for 600, but the end is at 5 * 100
        // - 300 = 200.
        engine.Input.Scroll(-5);
        engine.Step(Dt);
        Assert.Equal(200, list.Offset); // five rows, three shown: two rows of travel
        Assert.Equal("234", Shown(rows));

        // Dragging down brings the first rows back; the drag ends with the release.
        engine.Input.PointerDown(new Vector2(0, 100));
        // The pointer goes down by 150, taking the offset from 200 to 50.
        engine.Input.PointerMove(new Vector2(0, -50));
        engine.Step(Dt);
        Assert.Equal(50, list.Offset);
        engine.Input.PointerUp(new Vector2(0, -50));
        engine.Input.PointerMove(new Vector2(0, -300));
        engine.Step(Dt);
        Assert.Equal(50, list.Offset);
        Assert.Equal("12", Shown(rows)); // half a row scrolled: row 0 and row 3 are cut, so hidden
    }

    [Fact]
    public void A_short_list_does_not_scroll_and_a_bad_offset_goes_back_to_the_top()
    {
        using var engine = Engines.Create();
        var (list, rows) = List(2);
        // Two rows take 200 of the 300 available, so there is no travel at all.
        list.ScrollBy(3);
        Assert.Equal(0, list.Offset);
        // Kept as the offset, NaN would spread through arithmetic into the row positions.
        list.ScrollTo(float.NaN);
        Assert.Equal(0, list.Offset);
        engine.Step(Dt);
        Assert.Equal("01", Shown(rows));
    }
}
