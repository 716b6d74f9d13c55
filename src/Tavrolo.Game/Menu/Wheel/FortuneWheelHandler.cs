using System.Collections;
using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The menu's daily fortune wheel: one spin per local calendar day while connected to the game server. A spin turns
/// three whole turns plus the stop angle the backend drew (from the bands of <see cref="WheelRules"/>), slows with the
/// double ease, and pays by the stop angle: gold (booked by the backend with the spin), nothing, or one more spin. After the day's spin the wheel counts
/// down to local midnight; when the count reaches zero on a new day, the new day's spin is offered at once.
/// </summary>
public sealed class FortuneWheelHandler : Component
{
    public const float SoundDelay = 0.3f;
    public const float ResultDelay = 0.5f;

    public List<int> TargetAngles = WheelRules.TargetAngles.ToList();
    public int targetangle;
    public int currentAngle;
    /// <summary>Unit of spin time in seconds; a spin lasts three of them.</summary>
    public int SpinDuration = 2;
    public bool SpinnedAlready;
    public bool Spinagain;
    public bool spinning;
    public string todayDate = "";
    public TimeSpan currenttime;
    public string timeleftfoenextspin = "";
    public bool ShowOneMoreSpinCanvas;
    public bool ShowBetterLuckNextTimeCanvas;
    public bool showWheelCanvas;

    public MenuScreenHandler? menuScreenHandler;
    public Sound? Spinsound;
    public IAudioService? audioSource;

    // ---- panels and controls, set with the scene ----
    public SceneObject? SpinWheelCanvas;
    public SceneObject? WheelObjects;
    public SceneObject? wheel;
    public SceneObject? NextDaySpinCanvas;
    public List<Text> nextTimeText = new();
    public SceneObject? congratulationsCanvas;
    public SceneObject? CoinsImgInCongsCanvas;
    public SceneObject? RuppesImgInCongsCanvas;
    public Text? wintypeText;
    public Text? WinText;
    public SceneObject? oneMoreSpinCanvas;
    public SceneObject? BetterLuckNextTimeCanvas;

    /// <summary>The SPIN control: it takes no taps while the wheel turns.</summary>
    public Button? SpinButton;

    /// <summary>Set by a wide layout: the result stands beside the wheel, which stays in sight where it stopped.</summary>
    public bool KeepWheelInSight;

    private Routine? motion;

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    private DateTime LocalNow => Engine.Services.TryGet<IDeviceClock>()?.Now ?? DateTime.Now;

    private MenuScreenHandler? Menu => menuScreenHandler is { IsDestroyed: false } m ? m : MenuScreenHandler.instance;

    private bool Connected => Menu?.IsConnectedToserver() ?? false;

    protected override void Awake()
    {
        audioSource ??= Engine.Services.TryGet<IAudioService>();
        spinning = false;
        targetangle = DrawTargetAngle();
        ReadToday(LocalNow);
    }

    /// <summary>The daily rule: the day's spin is used when the stored date is today's.</summary>
    private void ReadToday(DateTime now)
    {
        todayDate = MenuScreenHandler.DateText(now);
        SpinnedAlready = Prefs.GetString(PrefKeys.LastSpinDate) == todayDate;
        currenttime = WheelRules.UntilMidnight(now);
        ShowCountdown();
    }

    private int DrawTargetAngle() =>
        TargetAngles.Count == 0 ? WheelRules.TargetAngles[0] : Math.Abs(TargetAngles[Engine.Random.Next(TargetAngles.Count)]);

    protected override void Update()
    {
        if (SpinButton is not null) SpinButton.Interactable = !spinning;
        if (!SpinnedAlready) return;
        currenttime -= TimeSpan.FromSeconds(Clock.DeltaTime);
        if (currenttime <= TimeSpan.Zero && !spinning && !Spinagain) NewDayCheck();
        ShowCountdown();
    }

    /// <summary>At the end of the countdown: a new day brings its spin; the same day (a clock that ran ahead) counts on.</summary>
    private void NewDayCheck()
    {
        var now = LocalNow;
        if (MenuScreenHandler.DateText(now) == todayDate)
        {
            currenttime = WheelRules.UntilMidnight(now);
            return;
        }
        ReadToday(now);
        if (SpinnedAlready) return;
        NextDaySpinCanvas?.SetActive(false);
        if (showWheelCanvas && !(congratulationsCanvas?.ActiveSelf ?? false) && !(BetterLuckNextTimeCanvas?.ActiveSelf ?? false))
            WheelObjects?.SetActive(true);
        if (wheel is not null) wheel.LocalRotation = 0;
        targetangle = DrawTargetAngle();
    }

    private void ShowCountdown()
    {
        timeleftfoenextspin = WheelRules.CountdownText(currenttime);
        foreach (var text in nextTimeText) text.Content = timeleftfoenextspin;
    }

    // ---- controls ---------------------------------------------------------------------------------------

    /// <summary>Opens the wheel while connected; after the day's spin it also shows the countdown.</summary>
    public void EnableWheel()
    {
        if (!Connected) return;
        SpinWheelCanvas?.SetActive(true);
        // A won extra spin closed unused is still this visit's: its panel comes back instead of the countdown.
        if (Spinagain && !spinning && !IsInvoking(AfterWheelStopped))
        {
            WheelObjects?.SetActive(KeepWheelInSight);
            SpinButton?.SceneObject.SetActive(false);
            oneMoreSpinCanvas?.SetActive(true);
            return;
        }
        WheelObjects?.SetActive(true);
        SpinButton?.SceneObject.SetActive(true);
        if (!SpinnedAlready) return;
        NextDaySpinCanvas?.SetActive(true);
        showWheelCanvas = true;
    }

    /// <summary>The layout's choice for the window's shape: beside a result (wide) the wheel stays in sight; over
    /// it (upright) the result takes the wheel's place.</summary>
    public void SetWheelInSight(bool inSight)
    {
        if (KeepWheelInSight == inSight) return;
        KeepWheelInSight = inSight;
        if (!ResultShown) return;
        WheelObjects?.SetActive(inSight);
        SpinButton?.SceneObject.SetActive(false);
    }

    /// <summary>Whether one of the result cards is up.</summary>
    public bool ResultShown =>
        (congratulationsCanvas?.ActiveSelf ?? false) || (oneMoreSpinCanvas?.ActiveSelf ?? false) || (BetterLuckNextTimeCanvas?.ActiveSelf ?? false);

    /// <summary>Back or Esc: while the wheel turns the screen waits for it to stop and show what it gave; after
    /// that it closes as <see cref="DisableWheel"/> does.</summary>
    public void Back()
    {
        if (spinning || IsInvoking(AfterWheelStopped)) return;
        DisableWheel();
    }

    public void DisableWheel()
    {
        SpinWheelCanvas?.SetActive(false);
        congratulationsCanvas?.SetActive(false);
        oneMoreSpinCanvas?.SetActive(false);
        BetterLuckNextTimeCanvas?.SetActive(false);
        showWheelCanvas = false;
        ShowOneMoreSpinCanvas = false;
        ShowBetterLuckNextTimeCanvas = false;
    }

    /// <summary>True while the backend is asked where the day's spin stops.</summary>
    public bool askingForSpin;

    /// <summary>
    /// The day's spin, once; a request while a spin runs or after the day's spin is ignored. The backend draws the
    /// band, once per account and its day (one more after a band that gives one), and the wheel stops there.
    /// </summary>
    public void SpinWheel()
    {
        if (!Connected)
        {
            DisableWheel();
            return;
        }
        if (SpinnedAlready || askingForSpin) return;
        if (WebRequest.instance is not { } client)
        {
            Log.Warn("The wheel cannot spin: there is no backend client.");
            return;
        }
        askingForSpin = true;
        StartRoutine(client.SpinWheel(Spun));
    }

    private void Spun(LedgerAnswer? answer)
    {
        askingForSpin = false;
        if (IsDestroyed) return;
        if (answer is null)
        {
            Log.Warn("The backend did not answer the spin: the wheel stays.");
            return;
        }
        SpinnedAlready = true;
        if (!Spinagain) Prefs.SetString(PrefKeys.LastSpinDate, todayDate);
        if (!answer.Booked || answer.Angle is not { } angle)
        {
            // Spun already today (on another device): the countdown, no spin.
            Spinagain = false;
            Prefs.SetString(PrefKeys.LastSpinDate, todayDate);
            NextDaySpinCanvas?.SetActive(true);
            showWheelCanvas = true;
            return;
        }
        targetangle = angle;
        spinning = true;
        if (SpinButton is not null) SpinButton.Interactable = false;
        motion = StartRoutine(Spin(currentAngle, WheelRules.EndAngle(targetangle), 3f * SpinDuration, payOut: true));
        if (SettingHandler.SoundAllowed(Engine)) Invoke(PlaySound, SoundDelay);
    }

    public void PlaySound()
    {
        if (Spinsound is not null) audioSource?.PlayOneShot(Spinsound);
    }

    /// <summary>A spin for looking at the wheel: no payout, no date, no sound.</summary>
    public void SpeenWheelTest()
    {
        if (spinning) return;
        targetangle = DrawTargetAngle();
        var turns = Engine.Random.Next(2, 6);
        motion = StartRoutine(Spin(currentAngle, WheelRules.EndAngle(targetangle), turns * (float)SpinDuration, payOut: false));
    }

    private IEnumerator Spin(float from, float to, float duration, bool payOut)
    {
        spinning = true;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (wheel is not null) wheel.LocalRotation = WheelRules.AngleAt(from, to, elapsed, duration);
            elapsed += Clock.DeltaTime;
            yield return null;
        }
        if (wheel is not null) wheel.LocalRotation = to;
        spinning = false;
        motion = null;
        if (!payOut)
        {
            SpinnedAlready = false;
            yield break;
        }
        SpinnedAlready = true;
        Spinagain = false;
        PayOut();
        if (!Spinagain) Prefs.SetString(PrefKeys.LastSpinDate, todayDate);
        Invoke(AfterWheelStopped, ResultDelay);
    }

    private void PayOut()
    {
        var (kind, gold) = WheelRules.Payout(targetangle);
        switch (kind)
        {
            case WheelPrizeKind.Gold:
                CoinsImgInCongsCanvas?.SetActive(true);
                RuppesImgInCongsCanvas?.SetActive(false);
                if (wintypeText is not null) wintypeText.Content = "Coins";
                if (WinText is not null) WinText.Content = gold.ToString(CultureInfo.InvariantCulture);
                CreditGold(gold);
                break;
            case WheelPrizeKind.Nothing:
                CoinsImgInCongsCanvas?.SetActive(false);
                RuppesImgInCongsCanvas?.SetActive(false);
                ShowBetterLuckNextTimeCanvas = true;
                break;
            case WheelPrizeKind.OneMoreSpin:
                CoinsImgInCongsCanvas?.SetActive(false);
                RuppesImgInCongsCanvas?.SetActive(false);
                ShowOneMoreSpinCanvas = true;
                Spinagain = true;
                break;
        }
    }

    /// <summary>The prize was booked by the backend with the spin; the gold shown now is the figure it answered with.</summary>
    private void CreditGold(int prize)
    {
        Log.Info($"The wheel paid {prize} gold.");
        Menu?.ShowGold(UserInfo.instance?.Gold ?? 0);
    }

    public void AfterWheelStopped()
    {
        showWheelCanvas = true;
        if (KeepWheelInSight) SpinButton?.SceneObject.SetActive(false);
        else WheelObjects?.SetActive(false);
        if (!ShowOneMoreSpinCanvas && !ShowBetterLuckNextTimeCanvas)
        {
            congratulationsCanvas?.SetActive(true);
            return;
        }
        if (ShowOneMoreSpinCanvas)
        {
            oneMoreSpinCanvas?.SetActive(true);
            ShowOneMoreSpinCanvas = false;
            congratulationsCanvas?.SetActive(false);
            if (wheel is not null && !KeepWheelInSight) wheel.LocalRotation = 0;
        }
        if (ShowBetterLuckNextTimeCanvas)
        {
            congratulationsCanvas?.SetActive(false);
            oneMoreSpinCanvas?.SetActive(false);
            BetterLuckNextTimeCanvas?.SetActive(true);
            ShowBetterLuckNextTimeCanvas = false;
        }
    }

    /// <summary>The extra spin won on the wheel: the wheel is ready again for this menu visit.</summary>
    public void SpinAgainBtClicked()
    {
        SpinnedAlready = false;
        Spinagain = false;
        BetterLuckNextTimeCanvas?.SetActive(false);
        oneMoreSpinCanvas?.SetActive(false);
        WheelObjects?.SetActive(true);
        SpinButton?.SceneObject.SetActive(true);
        NextDaySpinCanvas?.SetActive(false);
        if (wheel is not null) wheel.LocalRotation = 0;
        targetangle = DrawTargetAngle();
    }

    /// <summary>Whether a spin is running (for screens that hide their close control meanwhile).</summary>
    public bool IsSpinning => motion is { IsRunning: true };
}
