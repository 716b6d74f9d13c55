/*
 * Sets up a match board from the menu's choice, then works the player panels for the turn engine.
 * Start hides the dice, lets HandleLevelManager configure LevelManager, names and dice for the
 * mode, then has SetBoxInfoPosition place the panels and turn the board. That order matters, since
 * placement reads the own box that the mode set-up stored in LevelManager. During play, methods
 * that take a turn number go through PanelOfTurn, which depends on LevelManager.PlayersLimit, and
 * do nothing when no panel answers. CurrentBoxInfo carries the panel of the turn from the methods
 * that start blinking to StopBoxBlinking.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// Prepares the board for the mode chosen in the menu (names, computer opponents, the turn of the board so the
/// device's own box sits bottom right) and then serves the turn engine as the desk of the four player panels:
/// enabling a box's die, starting its timer bar and blinking, the die animation, resetting the timers.
/// </summary>
public sealed partial class MultiplayerManager : Component
{
    /// <summary>
    /// Seconds between hiding the still die and showing it again in StartDieAnimation.
    /// </summary>
    public const float DieAnimationSeconds = 0.5f;

    /// <summary>
    /// HandleLevelManager sets one of these three flags per call, according to the branch it takes,
    /// and clears none.
    /// </summary>
    public bool online;
    public bool OfflineLocal;
    public bool OfflineBots;

    /// <summary>
    /// Must be assigned before Start: the mode set-up, the placement and PanelOfTurn dereference it
    /// without a null check.
    /// </summary>
    public LevelManager levelManager = null!;
    public MenuScreenHandler? menuScreenHandler;
    public ThemeAndColorController? themeAndColorController;

    /// <summary>
    /// Numbered by box, not by turn. The two differ with two players, where player 2 sits in box 3,
    /// so go through PanelOfTurn when all you have is a turn.
    /// </summary>
    public BoxInfo? Box1PlayerInfo, Box2PlayerInfo, Box3PlayerInfo, Box4PlayerInfo;
    /// <summary>
    /// The one panel StopBoxBlinking acts on. It stays set after blinking stops, until another turn
    /// replaces it.
    /// </summary>
    public BoxInfo? CurrentBoxInfo;
    /// <summary>
    /// Fixed positions that panels are parented to. PlaceOfBox decides which box gets which place,
    /// so place 1 need not hold box 1.
    /// </summary>
    public SceneObject? place1BoxInfo, place2BoxInfo, place3BoxInfo, place4BoxInfo;

    /// <summary>
    /// These two get the same angle in SetBoxInfoPosition; turning just one would put the way
    /// points out of line with the drawn board.
    /// </summary>
    public SceneObject? Board;
    public SceneObject? waypoints;

    public SceneObject? Box1BackGroundLight, Box1BackGroundDark, Box1DiceSpawnImg, OtherThemesBlinkableBox1, PlayerLeftGameBox1, PlayerWonGameBox1;
    public SceneObject? Box2BackGroundLight, Box2BackGroundDark, Box2DiceSpawnImg, OtherThemesBlinkableBox2, PlayerLeftGameBox2, PlayerWonGameBox2;
    public SceneObject? Box3BackGroundLight, Box3BackGroundDark, Box3DiceSpawnImg, OtherThemesBlinkableBox3, PlayerLeftGameBox3, PlayerWonGameBox3;
    public SceneObject? Box4BackGroundLight, Box4BackGroundDark, Box4DiceSpawnImg, OtherThemesBlinkableBox4, PlayerLeftGameBox4, PlayerWonGameBox4;

    public Bot? Box1Bot, Box2Bot, Box3Bot, Box4Bot;

    /// <summary>The chat control, shown online only.</summary>
    public SceneObject? Chaticon;

    // Winner panel (filled at the end of the game).
    public SceneObject? playerPositions;
    public SceneObject? FirstPlayerPosition, SecondPlayerPosition, ThirdPlayerPosition, ForthPlayerPosition;
    public SceneObject? ThirdPositionBar, ForthPositionBar, Crown2nd, LostText2nd, Wontext, YellowWinnerBar;

    /// <summary>Display names of computer opponents.</summary>
    public List<string> names = new(DefaultNames);

    /// <summary>On-board label of this client's player ("p1" … "p4"), online.</summary>
    public Text? WhichPlayerText;
    public string WhichPlayerAmi = "";

    public static readonly string[] DefaultNames =
    [
        "aarav", "maya", "liam", "zara", "kabir", "nora", "ishaan", "lena", "rohan", "emma", "arjun", "sofia",
        "dev", "mila", "vikram", "anya", "omar", "priya", "felix", "tara", "neil", "ivy", "kiran", "ruby",
        "sam", "leah", "aditya", "noah", "meera", "theo", "diya", "maya",
    ];

    /// <summary>
    /// Null for a number outside 1 to 4, which includes the 0 that BoxOfTurn gives for a turn
    /// outside the table. PanelOfTurn relies on this.
    /// </summary>
    public BoxInfo? PanelOfBox(int box) => box switch
    {
        1 => Box1PlayerInfo,
        2 => Box2PlayerInfo,
        3 => Box3PlayerInfo,
        4 => Box4PlayerInfo,
        _ => null,
    };

    public SceneObject? Place(int place) => place switch
    {
        1 => place1BoxInfo,
        2 => place2BoxInfo,
        3 => place3BoxInfo,
        4 => place4BoxInfo,
        _ => null,
    };

    public Bot? BotOfBox(int box) => box switch
    {
        1 => Box1Bot,
        2 => Box2Bot,
        3 => Box3Bot,
        4 => Box4Bot,
        _ => null,
    };

    /// <summary>The box that plays turn number <paramref name="turn"/> with <paramref name="players"/> in the game; 0
    /// for a turn outside the table.</summary>
    public static int BoxOfTurn(int players, int turn) => Tavrolo.Rules.Board.BoxOfTurn(players, turn);

    /// <summary>The panel of a turn number, or null when the turn is outside the table.</summary>
    public BoxInfo? PanelOfTurn(int turn) => PanelOfBox(BoxOfTurn(levelManager.PlayersLimit, turn));

    // ---- scene start ---------------------------------------------------------------------------

    /// <summary>The screen stays awake while a board is up, and may sleep again once it is gone.</summary>
    protected override void OnDestroy()
    {
        if (Engine.Services.TryGet<IDevice>() is { } device) device.KeepScreenAwake = false;
    }

    protected override void Start()
    {
        if (Engine.Services.TryGet<IDevice>() is { } device) device.KeepScreenAwake = true;
        // Both dice of each box start hidden and inert; the mode branch then shows the kind it
        // needs. Without a menu or a chosen mode they stay hidden.
        for (var b = 1; b <= 4; b++) ShowDice(PanelOfBox(b), offline: false, online: false);
        // A handler assigned beforehand wins over the shared instance.
        menuScreenHandler ??= MenuScreenHandler.instance;
        if (menuScreenHandler is { } menu)
        {
            // Must run before SetBoxInfoPosition, because it stores WhichBoxIControl, from which
            // the places and the board's turn are worked out.
            HandleLevelManager(menu);
            SetBoxInfoPosition();
        }
        themeAndColorController?.Initialize();
        if (UserInfo.instance is { } user)
        {
            user.InRupeeMenuWatchingAdPlayOnline = false;
            user.InRupeeMenuWatchingAdPlayVsComputer = false;
        }
    }

    /// <summary>Hand the mode of the menu's record to the turn engine and fill the panels.</summary>
    public void HandleLevelManager(MenuScreenHandler menu)
    {
        var lm = levelManager;
        // The online flags are tested first and each branch returns, so they win if an offline
        // flag is set as well.
        if (menu.OnlineMode || menu.FriendOnlineMode)
        {
            online = true;
            Chaticon?.SetActive(true);
            // Hide every panel first; fillBoxInfoOnline shows again those that have a lobby entry,
            // so unused boxes stay hidden.
            for (var b = 1; b <= 4; b++) PanelOfBox(b)?.SceneObject.SetActive(false);
            lm.isOnline = true;
            // Fills both uiplayers and OnlinePlayerIndex. The player count, the own box and the
            // panels below are derived from them, so it has to come first.
            CollectNetworkedPlayers();
            // Set before the two calls below: the same player index maps to a different box when
            // two play.
            lm.PlayersLimit = OnlinePlayers.Count;
            SetOwnBoxOnline(OnlinePlayerIndex, lm.PlayersLimit);
            fillBoxInfoOnline();
            // Enabled last, once the player count, own box and panels are in place.
            lm.Enabled = true;
            return;
        }
        if (menu.OfflineLocalPlayerMode)
        {
            // Offline play uses the DiceOffline objects; the online dice stay hidden.
            for (var b = 1; b <= 4; b++) ShowDice(PanelOfBox(b), offline: true, online: false);
            OfflineLocal = true;
            ActivateOffline(menu.OfflineLocalPlayersCount);
            NameLocalPlayers(menu);
            return;
        }
        if (menu.OfflineBotMode)
        {
            NameComputerGame(menu.OfflineLocalPlayersCount);
            for (var b = 1; b <= 4; b++) ShowDice(PanelOfBox(b), offline: true, online: false);
            OfflineBots = true;
            ActivateOffline(menu.OfflineLocalPlayersCount);
        }
    }

    /// <summary>
    /// Offline the device's own box is box 1 whatever the player count, so SetBoxInfoPosition puts
    /// that panel on place 3 and turns the board by -180.
    /// </summary>
    private void ActivateOffline(int players)
    {
        var lm = levelManager;
        lm.WhichBoxIControl = "box1";
        lm.PlayersLimit = players;
        lm.isOnline = false;
        lm.Enabled = true;
    }

    /// <summary>
    /// Players are named by field number, which equals the box number except with two players. A
    /// count other than 2, 3 or 4 names nobody.
    /// </summary>
    private void NameLocalPlayers(MenuScreenHandler menu)
    {
        var setup = menu.localOrComptuterHandler;
        string NameOf(int field)
        {
            // A missing set-up screen counts as an empty field. An empty or blank field 2 gives
            // "player2", while " Ann " gives "Ann".
            var typed = setup?.PlayerNameField(field) ?? "";
            return string.IsNullOrWhiteSpace(typed) ? $"player{field}" : typed.Trim();
        }
        switch (menu.OfflineLocalPlayersCount)
        {
            case 4:
                for (var b = 1; b <= 4; b++) SetName(b, NameOf(b));
                break;
            case 3:
                for (var b = 1; b <= 3; b++) SetName(b, NameOf(b));
                Box4PlayerInfo?.SceneObject.SetActive(false);
                ForthPositionBar?.SetActive(false);
                LostText2nd?.SetActive(false);
                break;
            case 2:
                SetName(1, NameOf(1));
                // The second name field goes to box 3, because a two-player game uses boxes 1 and
                // 3.
                SetName(3, NameOf(2));
                HideForTwoPlayers();
                Crown2nd?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Box 1 is the user's, with photo; the opponents get drawn names and no photo. Counts other
    /// than 2 and 4 name just box 1.
    /// </summary>
    private void NameComputerGame(int players)
    {
        var user = UserInfo.instance;
        // "You" stands in when there is no user record or its display name is null or empty.
        var userName = user?.DisplayName is { Length: > 0 } n ? n : "You";
        Picture? photo = null;
        if (user is not null)
        {
            // The stored login kind picks the photo: "facebook" takes FbdpSprite, and any other
            // value, or no stored value, takes MyGuestSprite.
            var kind = Engine.Services.TryGet<IPreferenceStore>()?.GetString(PrefKeys.WhichLogin) ?? "";
            photo = kind == "facebook" ? user.FbdpSprite : user.MyGuestSprite;
        }
        PanelOfBox(1)?.SetBoxPlayerInfo(photo, userName);
        if (players == 4)
        {
            for (var b = 2; b <= 4; b++) SetName(b, DrawName());
            // Box 1 is played by the user, so its bot must not act.
            if (Box1Bot is not null) Box1Bot.Enabled = false;
            foreach (var bot in new[] { Box2Bot, Box3Bot, Box4Bot })
                if (bot is not null) bot.Enabled = true;
        }
        else if (players == 2)
        {
            SetName(3, DrawName());
            HideForTwoPlayers();
        }
    }

    /// <summary>
    /// Leaves boxes 1 and 3 in play and drops the third and fourth bars of the winner panel.
    /// </summary>
    private void HideForTwoPlayers()
    {
        Box2PlayerInfo?.SceneObject.SetActive(false);
        Box4PlayerInfo?.SceneObject.SetActive(false);
        ThirdPositionBar?.SetActive(false);
        ForthPositionBar?.SetActive(false);
        LostText2nd?.SetActive(true);
    }

    /// <summary>
    /// Names are drawn with replacement, so two opponents can get the same one. The empty check is
    /// needed because there would be no element to index.
    /// </summary>
    private string DrawName() => names.Count == 0 ? "computer" : names[Engine.Random.Next(names.Count)];

    private void SetName(int box, string name) => PanelOfBox(box)?.SetBoxPlayerInfo(null, name);

    // ---- own box and placement -----------------------------------------------------------------

    /// <summary>The label and the box of an online player index; null for an index the player count does not have.</summary>
    public static (string Label, string Box)? OwnBoxOnline(int playerIndex, int players) => playerIndex switch
    {
        1 => ("p1", "box1"),
        2 => ("p2", players == 2 ? "box3" : "box2"),
        3 when players >= 3 => ("p3", "box3"),
        4 when players >= 3 => ("p4", "box4"),
        _ => null,
    };

    /// <summary>
    /// An index outside the table changes nothing here, so WhichBoxIControl keeps its earlier
    /// value. Index 2 in a two-player match gives label "p2" but box "box3".
    /// </summary>
    private void SetOwnBoxOnline(int playerIndex, int players)
    {
        if (OwnBoxOnline(playerIndex, players) is not { } own) return;
        WhichPlayerAmi = own.Label;
        if (WhichPlayerText is not null) WhichPlayerText.Content = own.Label;
        levelManager.WhichBoxIControl = own.Box;
        levelManager.MyOnlinePlayerId = playerIndex;
    }

    /// <summary>Board turn for each own box, and the turn of box k's decorations that keeps them upright;
    /// null for box3, whose layout is the board's own.</summary>
    public static (float Board, float[] Decorations, float Blinkables)? Rotations(int ownBox) => ownBox switch
    {
        1 => (-180f, [180f, 270f, 0f, 90f], 180f),
        2 => (-90f, [90f, 180f, 270f, 0f], 90f),
        4 => (90f, [270f, 0f, 90f, 180f], 270f),
        _ => null,
    };

    /// <summary>The place (1 to 4) that box <paramref name="box"/>'s panel takes when the device controls
    /// <paramref name="ownBox"/>: own box place 3, then the following boxes places 4, 1 and 2.</summary>
    public static int PlaceOfBox(int ownBox, int box)
    {
        // Indexed by how many boxes past the own one this box lies. The remainder in C# can be
        // negative, hence the added 4: own box 2 and box 1 give -1, then 3, so place 2; box 2
        // itself gives 0, so place 3.
        int[] order = [3, 4, 1, 2];
        return order[((box - ownBox) % 4 + 4) % 4];
    }

    public void SetBoxInfoPosition()
    {
        var own = Tavrolo.Game.BoardView.ColorCycle.BoxNumber(levelManager.WhichBoxIControl);
        // No recognisable own box: lay the board out as for box 1.
        if (own == 0) own = 1;
        for (var b = 1; b <= 4; b++)
        {
            // A box lacking its panel or its place is skipped and the others are still placed.
            if (PanelOfBox(b) is not { } panel || Place(PlaceOfBox(own, b)) is not { } place) continue;
            panel.SceneObject.SetParent(place);
            // Drops any earlier offset so the panel sits exactly on its new parent's origin.
            panel.SceneObject.LocalPosition = System.Numerics.Vector3.Zero;
        }
        // Null for box 3, where the rotations are left untouched.
        if (Rotations(own) is { } turn)
        {
            if (Board is not null) Board.LocalRotation = turn.Board;
            if (waypoints is not null) waypoints.LocalRotation = turn.Board;
            for (var b = 1; b <= 4; b++)
            {
                // Board angle plus decoration angle comes to 0, 90, 180 and 270 degrees for boxes
                // 1 to 4, whichever own box is used. For own box 2, box 3 has -90 + 270 = 180.
                foreach (var deco in Decorations(b))
                    if (deco is not null) deco.LocalRotation = turn.Decorations[b - 1];
                // One angle serves all four, the one that cancels the board's turn: for own box 4,
                // 90 + 270 is a full circle.
                if (Blinkable(b) is { } blink) blink.LocalRotation = turn.Blinkables;
            }
        }
        // Runs for own box 3 too, and after the panels have been moved to their places.
        for (var b = 1; b <= 4; b++) PanelOfBox(b)?.SetMychildBoxesPosition();
    }

    /// <summary>
    /// The blinkable object is left out because it takes a different angle; see Blinkable. Entries
    /// may be null, so callers check each one.
    /// </summary>
    public SceneObject?[] Decorations(int box) => box switch
    {
        1 => [Box1BackGroundLight, Box1BackGroundDark, Box1DiceSpawnImg, PlayerLeftGameBox1, PlayerWonGameBox1],
        2 => [Box2BackGroundLight, Box2BackGroundDark, Box2DiceSpawnImg, PlayerLeftGameBox2, PlayerWonGameBox2],
        3 => [Box3BackGroundLight, Box3BackGroundDark, Box3DiceSpawnImg, PlayerLeftGameBox3, PlayerWonGameBox3],
        4 => [Box4BackGroundLight, Box4BackGroundDark, Box4DiceSpawnImg, PlayerLeftGameBox4, PlayerWonGameBox4],
        _ => [],
    };

    public SceneObject? Blinkable(int box) => box switch
    {
        1 => OtherThemesBlinkableBox1,
        2 => OtherThemesBlinkableBox2,
        3 => OtherThemesBlinkableBox3,
        4 => OtherThemesBlinkableBox4,
        _ => null,
    };

    // ---- per-turn box operations ---------------------------------------------------------------

    public void SelectPlayerToAllowDiceRollOffline(int turn)
    {
        if (PanelOfTurn(turn) is not { } p) return;
        // Recorded so that StopBoxBlinking can later find this panel.
        CurrentBoxInfo = p;
        SetDie(p.DiceOffline, shown: true, touchable: true);
        p.StartTimer(online: false);
        p.StartToBlink();
    }

    public void SelectPlayerToAllowDiceRollOnline(int turn)
    {
        if (PanelOfTurn(turn) is not { } p) return;
        SetDie(p.Dice, shown: true, touchable: true);
        // With two players this ends at the die: CurrentBoxInfo keeps its earlier panel and
        // neither timer nor blinking starts here. StartToBlinkAndEnableTimeBar does those for any
        // player count.
        if (levelManager.PlayersLimit < 3) return;
        CurrentBoxInfo = p;
        p.StartTimer(online: true);
        p.StartToBlink();
    }

    /// <summary>A replay's turn: that box blinks and shows its die, which nobody can touch; no timer runs.</summary>
    public void ShowTurnInReplay(int turn)
    {
        // Clear the previous turn's blinking and die first, so that just one box stands out; this
        // happens even if the turn has no panel.
        StopBoxBlinkingAll();
        SetAllDice(online: false, shown: false);
        if (PanelOfTurn(turn) is not { } p) return;
        CurrentBoxInfo = p;
        // Replays show the offline die, also for a match that was played online.
        SetDie(p.DiceOffline, shown: true, touchable: false);
        p.StartToBlink();
    }

    public void StartToBlinkAndEnableTimeBar(int turn)
    {
        if (PanelOfTurn(turn) is not { } p) return;
        CurrentBoxInfo = p;
        p.StartTimer(online: true);
        p.StartToBlink();
        // Makes the die visible without changing whether it can be touched, unlike
        // SelectPlayerToAllowDiceRollOnline.
        p.Dice?.SetActive(true);
    }

    public void StartDiceRollAniamtionOffline(int turn) => StartDieAnimation(turn, online: false);

    public void StartDiceRollAniamtionOnline(int turn) => StartDieAnimation(turn, online: true);

    private void StartDieAnimation(int turn, bool online)
    {
        if (PanelOfTurn(turn) is not { } p) return;
        // Offline, CurrentBoxInfo was already set when the turn was selected.
        if (online) CurrentBoxInfo = p;
        var die = online ? p.Dice : p.DiceOffline;
        die?.SetActive(false);
        p.DiceAnimated?.SetActive(true);
        // The callback keeps the panel and die picked above, so it restores the right box even if
        // the turn has moved on by then.
        Invoke(() =>
        {
            die?.SetActive(true);
            p.DiceAnimated?.SetActive(false);
        }, DieAnimationSeconds);
    }

    public void ForceTurnOffDiceAnimationOffline(int turn) => StopDieAnimation(turn, online: false);

    public void ForceTurnOffDiceAnimationOnline(int turn) => StopDieAnimation(turn, online: true);

    /// <summary>
    /// Makes at once the swap that StartDieAnimation delays. It does not cancel that callback,
    /// which sets the same two states again when it runs.
    /// </summary>
    private void StopDieAnimation(int turn, bool online)
    {
        if (PanelOfTurn(turn) is not { } p) return;
        (online ? p.Dice : p.DiceOffline)?.SetActive(true);
        p.DiceAnimated?.SetActive(false);
    }

    public void ResetTimerBarOffline() => ResetTimers();

    public void ResetTimerBarOnline() => ResetTimers();

    /// <summary>
    /// Resets the timers of all four boxes, not just the current one, so callers need not know
    /// whose timer is running.
    /// </summary>
    private void ResetTimers()
    {
        for (var b = 1; b <= 4; b++) PanelOfBox(b)?.ResetTimer();
    }

    public void StopBoxBlinking() => CurrentBoxInfo?.StopBlinking();

    /// <summary>
    /// Does not depend on CurrentBoxInfo and leaves it as it is.
    /// </summary>
    public void StopBoxBlinkingAll()
    {
        for (var b = 1; b <= 4; b++) PanelOfBox(b)?.StopBlinking();
    }

    /// <summary>Show or hide every box's offline (or online) die; a hidden die is inert.</summary>
    public void SetAllDice(bool online, bool shown)
    {
        // Touches one kind of die per call; the other kind keeps its state.
        for (var b = 1; b <= 4; b++)
            if (PanelOfBox(b) is { } p) SetDie(online ? p.Dice : p.DiceOffline, shown, touchable: shown);
    }

    private static void ShowDice(BoxInfo? panel, bool offline, bool online)
    {
        if (panel is null) return;
        SetDie(panel.DiceOffline, offline, offline);
        SetDie(panel.Dice, online, online);
    }

    private static void SetDie(SceneObject? die, bool shown, bool touchable)
    {
        if (die is null) return;
        die.SetActive(shown);
        // Visibility and touch are separate settings, since a replay shows a die nobody may press.
        // A die without a Button only has its visibility changed.
        if (die.GetComponent<Button>() is { } button) button.Interactable = touchable;
    }
}
