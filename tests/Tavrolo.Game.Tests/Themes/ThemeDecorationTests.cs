/*
 * Checks that a board shows exactly the decorations designed for its theme, and that they move.
 * The design comes from ThemeDecorations.For and the scene objects are found through their
 * parents' names; the two are matched by name before and after some running time.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Tests.Match.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Themes;

public sealed class ThemeDecorationTests
{
    [Theory]
    [InlineData(SelectedTheme.DefaultTheme, Theme.Default)]
    [InlineData(SelectedTheme.MarineTheme, Theme.Marine)]
    [InlineData(SelectedTheme.JungleTheme, Theme.Jungle)]
    [InlineData(SelectedTheme.SpaceTheme, Theme.Space)]
    [InlineData(SelectedTheme.EgyptTheme, Theme.Egypt)]
    [InlineData(SelectedTheme.WinterTheme, Theme.Winter)]
    public void The_boards_theme_shows_its_own_decorations_moving_and_no_other_themes(SelectedTheme selected, Theme theme)
    {
        using var rig = new BoardRig("local", 4, configure: m => m.selectedTheme = selected);
        var designed = ThemeDecorations.For(theme);
        // The first filter tests activity just for Decorations parents, since && binds before ||;
        // the second applies it to Drift parents too.
        var shown = rig.Engine.FindAll<Image>().Select(i => i.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.Parent?.Name.EndsWith("Decorations") == true || o.Parent?.Name.EndsWith("Drift") == true)
            .Where(o => o.ActiveInHierarchy).ToList();
        // Sorted lists keep duplicates, so a missing, doubled or foreign decoration fails.
        Assert.Equal(designed.Select(d => d.Name).OrderBy(n => n), shown.Select(o => o.Name).OrderBy(n => n));

        var before = shown.ToDictionary(o => o, o => (o.WorldPosition, o.WorldRotation));
        // The time must not bring a motion back to its start: a spin of exactly one turn in 1.3
        // seconds would look still.
        rig.RunFor(1.3f);
        foreach (var obj in shown)
        {
            var deco = designed.Single(d => d.Name == obj.Name);
            var (position, rotation) = before[obj];
            if (deco.Motions.OfType<Drift>().Any()) Assert.NotEqual(position, obj.WorldPosition);
            if (deco.Motions.OfType<Spin>().Any()) Assert.NotEqual(rotation, obj.WorldRotation);
        }
    }
}
