using System.Numerics;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// The board's own controls while playing: a mute switch for the game's sounds (the settings' sound effects
/// switch, kept as the settings keep it) and, in a game against the computer, a speed switch that runs the game's
/// clock at 1x or 2x. Leaving the board puts the clock back as it was.
/// </summary>
public sealed class PlayControls : Component
{
    public const float FastScale = 2f;

    public Button? MuteButton;
    public Image? MuteIcon;
    public Button? SpeedButton;
    public Text? SpeedLabel;

    /// <summary>Whether the speed switch is offered: only against the computer, where nobody else waits.</summary>
    public bool SpeedOffered;

    /// <summary>The game runs at twice its speed.</summary>
    public bool Fast { get; private set; }

    private float scaleBefore = 1f;

    private IPreferenceStore? Prefs => Engine.Services.TryGet<IPreferenceStore>();

    protected override void Start()
    {
        SpeedButton?.SceneObject.SetActive(SpeedOffered);
        Show();
    }

    /// <summary>Whether the game's sounds play.</summary>
    public bool SoundOn => SettingHandler.SoundAllowed(Engine);

    public void ToggleMute()
    {
        if (Engine.Instance<SettingHandler>() is { IsDestroyed: false } settings) settings.TurnSoundOnOrOff();
        else Prefs?.SetInt(PrefKeys.IsSoundOn, SoundOn ? 1 : 0); // 1 means off, as the settings store it
        Show();
    }

    public void ToggleSpeed()
    {
        if (!SpeedOffered) return;
        if (Fast)
        {
            Clock.TimeScale = scaleBefore;
            Fast = false;
        }
        else
        {
            scaleBefore = Clock.TimeScale;
            Clock.TimeScale = scaleBefore * FastScale;
            Fast = true;
        }
        Show();
    }

    protected override void OnDestroy()
    {
        if (Fast) Clock.TimeScale = scaleBefore;
        Fast = false;
    }

    private void Show()
    {
        if (MuteIcon is not null) MuteIcon.Picture = SoundOn ? Speaker : Muted;
        if (SpeedLabel is not null) SpeedLabel.Content = Fast ? "2x" : "1x";
    }

    // ---- pictures --------------------------------------------------------------------------------------

    public static readonly Picture Plate = new("play_control", 80, 80, c =>
    {
        c.FillCircle(40, 42, 38, Color.Hex("#0b1020").WithAlpha(0.5f));
        c.FillCircle(40, 40, 36, Color.Hex("#3d4f75"));
    });

    private static void SpeakerShape(ICanvas c)
    {
        var w = Color.White;
        c.FillRect(14, 31, 12, 18, w);
        ReadOnlySpan<Vector2> cone = [new(24, 31), new(40, 18), new(40, 62), new(24, 49)];
        c.FillPolygon(cone, w);
    }

    private static readonly Picture Speaker = new("play_speaker", 64, 80, c =>
    {
        SpeakerShape(c);
        c.Line(48, 30, 52, 40, 4, Color.White);
        c.Line(52, 40, 48, 50, 4, Color.White);
    });

    private static readonly Picture Muted = new("play_muted", 64, 80, c =>
    {
        SpeakerShape(c);
        var red = Color.Hex("#ff6b6b");
        c.Line(45, 32, 60, 48, 5, red);
        c.Line(60, 32, 45, 48, 5, red);
    });
}
