/*
 * Checks the geometry of the sign-in dialog for different numbers of known accounts. Each test
 * enters a headless engine, builds the dialog, calls Ask with a list of accounts and then reads
 * the positions and sizes of the resulting scene objects. No backend or device is involved, and
 * the answer callback is left empty because only the layout matters.
 */
using Tavrolo.Game.Login;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Login;

/// <summary>The sign-in dialog's card fits what it shows: no empty stretch, nothing overlapping, nothing outside.</summary>
public sealed class SignInDialogLayoutTests : IDisposable
{
    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 5);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Y grows upwards and WorldPosition is the centre, so an object at Y 100 with height 40 spans
    /// from 120 down to 80.
    /// </summary>
    private static (float Top, float Bottom) Span(SceneObject obj) =>
        (obj.WorldPosition.Y + obj.Size.Y / 2, obj.WorldPosition.Y - obj.Size.Y / 2);

    /// <summary>
    /// The rows cover the hint shown when nothing is known, a single account, several, and a list
    /// that must be cut at MostAccountsShown.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)] // more than the dialog lists
    public void The_card_ends_just_below_Cancel_and_its_parts_stack_without_overlapping(int knownAccounts)
    {
        using var _ = engine.Enter();
        var dialog = SocialSignInDialog.Build();
        var known = Enumerable.Range(0, knownAccounts).Select(i => new SocialKnownAccount($"{i}", $"Name {i}")).ToList();
        dialog.Ask(["email"], known, _ => { });

        var card = dialog.Card!;
        // The order of this list is the expected order from top to bottom, since the loop below
        // compares each part only with the one before it.
        var parts = new List<SceneObject> { card.Find("SignInButton")! };
        if (knownAccounts == 0) parts.Add(dialog.KnownHint!.SceneObject);
        else parts.Add(dialog.KnownTitle!.SceneObject);
        parts.AddRange(dialog.KnownButtons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.SceneObject));
        parts.Add(card.Find("CancelButton")!);

        Assert.Equal(knownAccounts == 0, dialog.KnownHint!.SceneObject.ActiveSelf);
        Assert.Equal(Math.Min(knownAccounts, SocialSignInDialog.MostAccountsShown), dialog.KnownButtons.Count(b => b.SceneObject.ActiveSelf));
        var (cardTop, cardBottom) = Span(card);
        Assert.True(cardTop <= 640 && cardBottom >= -640, "the card stays on the canvas");
        for (var i = 1; i < parts.Count; i++)
        {
            // With the upper part ending at 100 and the next starting at 88 the gap is 12, which
            // passes. A negative gap means an overlap, and more than 40 counts as an empty
            // stretch.
            var gap = Span(parts[i - 1]).Bottom - Span(parts[i]).Top;
            Assert.True(gap >= 0, $"{parts[i - 1].Name} overlaps {parts[i].Name}");
            Assert.True(gap <= 40, $"an empty stretch of {gap} between {parts[i - 1].Name} and {parts[i].Name}");
        }
        var cancelBottom = Span(parts[^1]).Bottom;
        Assert.InRange(cancelBottom - cardBottom, 10f, 40f); // a margin, not an empty stretch
    }

    [Fact]
    public void The_card_grows_with_the_known_accounts_and_shrinks_again()
    {
        using var _ = engine.Enter();
        var dialog = SocialSignInDialog.Build();
        var one = new SocialKnownAccount("7", "Asha");

        // The copy gets another id so that the list holds two different accounts. Cancel then ends
        // this question before the same dialog is asked again with an empty list, which must bring
        // the height back down.
        dialog.Ask([], [one, one with { Id = "8" }], _ => { });
        var withTwo = dialog.Card!.Size.Y;
        dialog.Cancel();
        dialog.Ask([], [], _ => { });

        Assert.True(dialog.Card.Size.Y < withTwo);
        Assert.Equal(SocialSignInDialog.CardHeightFor(0), dialog.Card.Size.Y);
    }
}
