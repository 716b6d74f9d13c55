using System.Numerics;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// The full-screen overlay of a rewarded advert: it catches every touch, counts the watch time down in real
/// seconds, pays once when the countdown ends and closes through its close control. Kept across scene loads, so
/// an advert asked for while leaving a game stays on screen while the menu comes back. An advert shown without a
/// reward counts down the same way but speaks of the advert's end, not of a reward.
/// </summary>
public sealed class RewardedAdOverlay : Component
{
    public const int Layer = 1000;

    private Action? onEarned;
    private Action? onClosed;
    private Text? countdown;
    private Text? hint;
    private Text? closeLabel;

    public float SecondsLeft { get; private set; }
    /// <summary>True once the countdown has ended (and, for an advert with a reward, the reward was paid).</summary>
    public bool RewardEarned { get; private set; }
    /// <summary>False for an advert that pays nothing: its texts then promise no reward.</summary>
    public bool PaysReward { get; private set; } = true;
    public Button? CloseButton { get; private set; }

    /// <summary>The line under the card: the countdown, then what happened.</summary>
    public string CountdownText => countdown?.Content ?? "";
    /// <summary>The small print under the countdown; empty for an advert without a reward.</summary>
    public string HintText => hint is { SceneObject.ActiveSelf: true } shown ? shown.Content : "";

    internal static RewardedAdOverlay Open(float watchSeconds, bool paysReward, Action onEarned, Action onClosed)
    {
        var root = Ui.Panel(null, "RewardedAdOverlay", Vector2.Zero, ScreenCanvas.Of(Engine.Current).Size, color: Color.Hex("#05070dF0")).Stretched();
        root.DrawLayer = Layer;
        root.KeepAcrossLoads();
        var overlay = root.AddComponent<RewardedAdOverlay>();
        overlay.onEarned = onEarned;
        overlay.onClosed = onClosed;
        overlay.SecondsLeft = Math.Max(0, watchSeconds);
        overlay.PaysReward = paysReward;
        overlay.Build(root);
        // Laid out now that it has its parts: in a landscape window the whole advert is scaled into view.
        root.GetComponent<DesignColumn>()?.Arrange();
        // Esc closes it as its Close control does: the player is never held by an advert.
        root.AddComponent<EscapeCloses>().Close = overlay.Close;
        overlay.Refresh();
        return overlay;
    }

    private void Build(SceneObject root)
    {
        Ui.Label(root, "AdTag", "Advert", new Vector2(0, 560), new Vector2(600, 60), 34, Color.Hex("#9aa4b8"), bold: true);

        var card = Ui.Panel(root, "AdCard", new Vector2(0, 60), new Vector2(600, 700), AdArt.RewardedCard);
        Ui.Label(card, "AdHeadline", "Tavrolo Gold Club", new Vector2(0, 250), new Vector2(540, 80), 46, Color.White, bold: true);
        Ui.Label(card, "AdBody", "Roll every day, win every day.\nYour coins are waiting!", new Vector2(0, -200), new Vector2(540, 140), 32,
            Color.Hex("#fff5d6"));

        countdown = Ui.Label(root, "AdCountdown", "", new Vector2(0, -380), new Vector2(640, 70), 38, Color.White);
        hint = Ui.Label(root, "AdHint", "Closing before the end gives no reward", new Vector2(0, -450), new Vector2(640, 50), 28,
            Color.Hex("#9aa4b8"));
        hint.SceneObject.SetActive(PaysReward);

        CloseButton = Ui.Button(root, "AdClose", "Close", new Vector2(240, 560), new Vector2(200, 80),
            ButtonLook.Of(AdArt.CloseButton) with { Inset = new Vector2(20, 10) }, Close);
        closeLabel = CloseButton.SceneObject.Find("Label")!.GetComponent<Text>();
    }

    protected override void Update()
    {
        if (RewardEarned) return;
        SecondsLeft = Math.Max(0, SecondsLeft - Clock.UnscaledDeltaTime);
        if (SecondsLeft <= 0) Earn();
        Refresh();
    }

    private void Earn()
    {
        if (RewardEarned) return;
        RewardEarned = true;
        var earned = onEarned;
        onEarned = null;
        earned?.Invoke();
    }

    private void Refresh()
    {
        if (countdown is not null)
            countdown.Content = (RewardEarned, PaysReward) switch
            {
                (true, true) => "Reward earned! Close the advert to go on.",
                (true, false) => "Advert finished. Close it to go on.",
                (false, true) => $"Reward in {Math.Ceiling(SecondsLeft):0} s",
                (false, false) => $"Advert ends in {Math.Ceiling(SecondsLeft):0} s",
            };
        if (closeLabel is not null) closeLabel.Content = RewardEarned ? "Done" : "Close";
    }

    /// <summary>Ends the advert; the reward is only what the countdown already paid.</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        onEarned = null;
        var closed = onClosed;
        onClosed = null;
        SceneObject.Destroy();
        closed?.Invoke();
    }
}
