using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// What a player panel needs from the board's turn engine: the turn time, whether the game is over, the number of
/// players (for the chat panel), the forced turn when an offline timer runs out, and the pop-up sound of a bubble.
/// The turn engine implements it; tests use a small fake.
/// </summary>
public interface IBoxTurnEngine
{
    /// <summary>Seconds a player has for a turn (the panel's timer bar runs over this time).</summary>
    float PlayerChanceTime { get; }

    /// <summary>The game has ended: timer bars freeze.</summary>
    bool GameOver { get; }

    /// <summary>Boxes in play: 2, 3 or 4.</summary>
    int PlayersLimit { get; }

    /// <summary>The current box's offline timer ran out: the computer plays the rest of the turn.</summary>
    void ForcerollDiceOFFline();

    /// <summary>Played once when a chat or emoji bubble opens; null plays nothing.</summary>
    Sound? PopUpSound { get; }
}

/// <summary>Finds the board's turn engine among the live components of an engine.</summary>
public static class BoxTurnEngine
{
    /// <summary>How often a part without a turn engine looks for one.</summary>
    public const long LookupEveryFrames = 30;

    public static IBoxTurnEngine? Find(Engine engine)
    {
        if (engine.Instance<IBoxTurnEngine>() is { } registered && registered is not Component { IsDestroyed: true }) return registered;
        foreach (var c in engine.FindAll<Component>())
            if (c is IBoxTurnEngine found && c.SceneObject.ActiveInHierarchy) return found;
        return null;
    }
}

/// <summary>What a lobby entry shows of its player: the photo and the name text (copied into a player panel online).</summary>
public interface IPlayerEntryView
{
    Picture? EntryPhoto { get; }
    string EntryName { get; }
}

/// <summary>
/// A box's player panel: name and photo, the turn highlight that blinks while it is this player's turn, the timer
/// bar that empties over the turn time, the won and left marks, and the chat or emoji bubble.
/// </summary>
public sealed partial class BoxInfo : Component
{
    public const float BubbleSeconds = 8.8f;

    public Image? dp;
    public Text? NameText;
    public long photoid;

    public SceneObject? Dice;
    public SceneObject? DiceOffline;
    public SceneObject? DiceAnimated;

    public SceneObject? DarkBlinkBox;
    public SceneObject? OtherThemeBlinkable;
    public bool blink;
    public bool AskedtoBlink;
    public float BlinkInterval = 0.4f;

    public SceneObject? TimeBar;
    public Image? GreenBoxBarBox;

    /// <summary>The seconds left of the turn, on the timer bar.</summary>
    public Text? TimeBarSeconds;
    private int shownSeconds = -1;

    public float time;
    public float speed;
    public bool startTimerOnline;
    public bool startTimerOffline;

    public SceneObject? WonObj;
    public SceneObject? LeftObj;
    public Text? LeftOrLostText;

    public SceneObject? Left;
    public SceneObject? Right;

    public SceneObject? upChatPosition;
    public SceneObject? downChatPoisiton;

    public SceneObject? AnimatedEffectedUp;
    public SceneObject? ChatBoxexsUpParent;
    public Image? ChatTxtImgUp;
    public SceneObject? EmojiBoxesUpParent;
    public Image? EmojisImgUp;

    public SceneObject? AnimatedEffectedDown;
    public SceneObject? ChatBoxexsDownParent;
    public Image? ChatTxtImgDown;
    public SceneObject? EmojiBoxesDownParent;
    public Image? EmojisImgDown;

    public SceneObject? SelectedAnimatedEffect;
    public SceneObject? SelectedChatBoxParent;
    public SceneObject? SelectedEmojiBoxParent;
    public Image? SelectedChatImg;
    public Image? SelectedEmojiImg;
    public bool ShowingChatOrEmoji;

    public IAudioService? audioSource;
    public IBoxTurnEngine? levelManager;

    private Routine? blinkRoutine;
    private Routine? bubbleRoutine;
    private bool panelStarted;

    /// <summary>Times the offline timer forced a turn (diagnostics and tests).</summary>
    public int ForcedTurns { get; private set; }

    /// <summary>The running blink routine, if any.</summary>
    internal Routine? BlinkRoutine => blinkRoutine is { IsRunning: true } ? blinkRoutine : null;

    private long lookedUpAtFrame = -BoxTurnEngine.LookupEveryFrames;

    // A panel without a turn engine looks for one now and then, not every frame.
    private IBoxTurnEngine? TurnEngine
    {
        get
        {
            if (levelManager is not null) return levelManager;
            var frame = Clock.FrameCount;
            if (frame - lookedUpAtFrame < BoxTurnEngine.LookupEveryFrames) return null;
            lookedUpAtFrame = frame;
            return levelManager = BoxTurnEngine.Find(Engine);
        }
    }

    /// <summary>Seconds of one turn, from the turn engine (0 when there is none yet).</summary>
    public float TurnTime => TurnEngine?.PlayerChanceTime ?? 0f;

    protected override void Start() => PanelStart();

    /// <summary>Takes the sound player and the turn time, and hides the default highlight. Runs once.</summary>
    public void PanelStart()
    {
        if (panelStarted) return;
        panelStarted = true;
        audioSource ??= Engine.Services.TryGet<IAudioService>();
        ResetTime();
        DarkBlinkBox?.SetActive(false);
    }

    private void ResetTime()
    {
        var turnTime = TurnTime;
        time = turnTime;
        speed = turnTime > 0 ? 1f / turnTime : 0f;
        if (turnTime <= 0) Log.Warn($"Player panel '{Name}': the turn engine gives no turn time; the timer bar cannot run.");
    }

    protected override void OnEnable()
    {
        // A panel hidden and shown again mid-turn picks its blinking up where it was asked for.
        if (blink && AskedtoBlink && BlinkRoutine is null && panelStarted) blinkRoutine = StartRoutine(BlinkLoop());
    }

    protected override void OnDisable()
    {
        // The engine ends routines of an inactive object; a bubble that was cut short must not block the next one.
        if (ShowingChatOrEmoji)
        {
            SelectedAnimatedEffect?.SetActive(false);
            ShowingChatOrEmoji = false;
        }
    }

    // ---- timer bar ------------------------------------------------------------------------------------------

    /// <summary>Starts the bar for a turn (the scene set-up does this at a turn start).</summary>
    public void StartTimer(bool online)
    {
        if (online) startTimerOnline = true;
        else startTimerOffline = true;
        ShowSeconds();
        TimeBar?.SetActive(true);
    }

    /// <summary>Stops the bar, fills it, gives it the whole turn time again and hides it.</summary>
    public void ResetTimer()
    {
        startTimerOnline = false;
        startTimerOffline = false;
        if (GreenBoxBarBox is not null) GreenBoxBarBox.FillAmount = 1f;
        time = TurnTime;
        if (time > 0) speed = 1f / time;
        ShowSeconds();
        TimeBar?.SetActive(false);
    }

    /// <summary>Whole seconds left, as a player counts them down: 20 at the start of a 20-second turn, 1 in its
    /// last second, 0 once it ran out.</summary>
    public static int SecondsLeft(float time) => time <= 0 ? 0 : (int)MathF.Ceiling(time - 0.0001f);

    private void ShowSeconds()
    {
        var seconds = SecondsLeft(time);
        if (seconds == shownSeconds || TimeBarSeconds is null) return;
        shownSeconds = seconds;
        TimeBarSeconds.Content = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // After the frame's other updates, so a turn started or reset in this frame is seen in this frame.
    protected override void LateUpdate()
    {
        var turnEngine = TurnEngine;
        if (turnEngine is { GameOver: true }) return;
        var dt = Clock.DeltaTime;
        if (startTimerOnline && Tick(dt))
        {
            startTimerOnline = false;
            time = TurnTime;
        }
        if (startTimerOffline && Tick(dt))
        {
            startTimerOffline = false;
            time = TurnTime;
            ForcedTurns++;
            turnEngine?.ForcerollDiceOFFline();
        }
    }

    /// <summary>Runs the bar down one frame; true when it is empty.</summary>
    private bool Tick(float dt)
    {
        time -= dt;
        var fill = time * speed;
        if (GreenBoxBarBox is not null) GreenBoxBarBox.FillAmount = fill;
        ShowSeconds();
        return fill <= 0;
    }

    // ---- blinking -------------------------------------------------------------------------------------------

    public void StartToBlink()
    {
        if (AskedtoBlink && BlinkRoutine is not null) return;
        blink = true;
        AskedtoBlink = true;
        StopRoutine(blinkRoutine);
        blinkRoutine = SceneObject.ActiveInHierarchy ? StartRoutine(BlinkLoop()) : null;
    }

    public void StopBlinking()
    {
        blink = false;
        AskedtoBlink = false;
        StopRoutine(blinkRoutine);
        blinkRoutine = null;
        SetHighlights(false);
    }

    private IEnumerator BlinkLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(BlinkInterval);
            if (!blink) yield break;
            SetHighlights(true);
            yield return Wait.Seconds(BlinkInterval);
            if (!blink) yield break;
            SetHighlights(false);
        }
    }

    private void SetHighlights(bool on)
    {
        DarkBlinkBox?.SetActive(on);
        OtherThemeBlinkable?.SetActive(on);
    }

    // ---- marks ----------------------------------------------------------------------------------------------

    /// <summary>"won" shows the winner mark; "left" or "lost" shows the leaver mark with that text; anything else nothing.</summary>
    public void WonLeftOrLost(string msg)
    {
        switch (msg)
        {
            case "won":
                WonObj?.SetActive(true);
                break;
            case "left" or "lost":
                WonObj?.SetActive(false);
                ShowLeftMark(msg);
                break;
        }
    }

    /// <summary>The box's player left the match.</summary>
    /// <summary>Neither the won nor the left mark (a replay stepped back before them).</summary>
    public void ClearMarks()
    {
        WonObj?.SetActive(false);
        LeftObj?.SetActive(false);
    }

    public void OnDisconnected()
    {
        startTimerOnline = false;
        TimeBar?.SetActive(false);
        ShowLeftMark("Left");
        StopBlinking();
    }

    private void ShowLeftMark(string text)
    {
        LeftObj?.SetActive(true);
        if (LeftOrLostText is not null) LeftOrLostText.Content = text;
    }

    // ---- name and photo -------------------------------------------------------------------------------------

    /// <summary>Copies the photo and name of a lobby entry.</summary>
    public void SetBoxPlayerInfo(IPlayerEntryView obj) => SetBoxPlayerInfo(obj.EntryPhoto, obj.EntryName);

    public void SetBoxPlayerInfo(Picture? photo, string name)
    {
        if (dp is not null && photo is not null) dp.Picture = photo;
        if (NameText is not null) NameText.Content = name ?? "";
    }

    /// <summary>The name shown on the panel (empty without a name label).</summary>
    public string ShownName => NameText?.Content ?? "";

    /// <summary>"Team 1" or "Team 2" under the name in a game of two against two; nothing otherwise.</summary>
    public Text? TeamText;

    /// <summary>Shows the team of this panel's player (1 or 2), or hides the mark (0).</summary>
    public void ShowTeam(int team)
    {
        if (TeamText is null) return;
        TeamText.Content = team > 0 ? Teams.Label(team) : "";
        TeamText.SceneObject.SetActive(team > 0);
    }

    // ---- bubbles --------------------------------------------------------------------------------------------

    /// <summary>Chooses the bubble variant and the bar's side by the name of the object holding the panel.</summary>
    public void SetMychildBoxesPosition()
    {
        AnimatedEffectedUp?.SetActive(false);
        AnimatedEffectedDown?.SetActive(false);
        ChatBoxexsUpParent?.SetActive(false);
        EmojiBoxesUpParent?.SetActive(false);
        ChatBoxexsDownParent?.SetActive(false);
        EmojiBoxesDownParent?.SetActive(false);
        if (BubblePlaces.For(SceneObject.Parent?.Name) is not { } place) return;
        PutTimeBarAt(place.BarAtRight ? Right : Left);
        SelectBubble(place.BubbleUp);
    }

    private void PutTimeBarAt(SceneObject? side)
    {
        if (TimeBar is null || side is null) return;
        TimeBar.SetParent(side);
        TimeBar.LocalPosition = default;
        TimeBar.LocalRotation = 0;
    }

    /// <summary>Selects the bubble above (true) or below the panel and shows only its marker.</summary>
    public void SelectBubble(bool up)
    {
        upChatPosition?.SetActive(up);
        downChatPoisiton?.SetActive(!up);
        SelectedAnimatedEffect = up ? AnimatedEffectedUp : AnimatedEffectedDown;
        SelectedChatBoxParent = up ? ChatBoxexsUpParent : ChatBoxexsDownParent;
        SelectedEmojiBoxParent = up ? EmojiBoxesUpParent : EmojiBoxesDownParent;
        SelectedChatImg = up ? ChatTxtImgUp : ChatTxtImgDown;
        SelectedEmojiImg = up ? EmojisImgUp : EmojisImgDown;
    }

    /// <summary>Shows a chat picture in the bubble for 8.8 s; dropped while a bubble shows.</summary>
    public void ShowChat(Picture? obj) => StartBubble(obj, chat: true);

    /// <summary>Shows an emoji picture in the bubble for 8.8 s; dropped while a bubble shows.</summary>
    public void ShowEmoji(Picture? emojiSprite) => StartBubble(emojiSprite, chat: false);

    private void StartBubble(Picture? picture, bool chat)
    {
        if (ShowingChatOrEmoji) return;
        if (!SceneObject.ActiveInHierarchy) return; // a hidden panel has no bubble to show
        bubbleRoutine = StartRoutine(Bubble(picture, chat));
    }

    private IEnumerator Bubble(Picture? picture, bool chat)
    {
        if (ShowingChatOrEmoji) yield break;
        if (SoundIsOn && TurnEngine?.PopUpSound is { } pop) audioSource?.PlayOneShot(pop);
        ShowingChatOrEmoji = true;
        SelectedAnimatedEffect?.SetActive(true);
        SelectedChatBoxParent?.SetActive(chat);
        SelectedEmojiBoxParent?.SetActive(!chat);
        if (chat && SelectedChatImg is not null)
        {
            SelectedChatImg.Picture = picture;
            Art.ChatArt.SetCaption(SelectedChatImg, picture);
        }
        else if (!chat && SelectedEmojiImg is not null) SelectedEmojiImg.Picture = picture;
        yield return Wait.Seconds(BubbleSeconds);
        SelectedAnimatedEffect?.SetActive(false);
        ShowingChatOrEmoji = false;
    }

    /// <summary>The settings' sound switch; its preference stores 1 for off.</summary>
    private bool SoundIsOn => SettingHandler.SoundAllowed(Engine);
}

/// <summary>Where a panel's timer bar and bubble go, by the name of the screen place that holds the panel.</summary>
public static class BubblePlaces
{
    public readonly record struct Place(bool BarAtRight, bool BubbleUp);

    /// <summary>"Place1" to "Place4"; null for any other holder (nothing changes).</summary>
    public static Place? For(string? holderName) => holderName switch
    {
        "Place1" => new Place(BarAtRight: true, BubbleUp: true),
        "Place2" => new Place(BarAtRight: false, BubbleUp: true),
        "Place3" => new Place(BarAtRight: false, BubbleUp: false),
        "Place4" => new Place(BarAtRight: true, BubbleUp: false),
        _ => null,
    };
}
