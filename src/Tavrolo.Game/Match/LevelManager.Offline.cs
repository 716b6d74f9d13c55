using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>The offline turn cycle: start, turn choice, the roll with its no-stack re-roll, the forced turn and the
/// clock of a timed game.</summary>
public sealed partial class LevelManager
{
    /// <summary>
    /// Redraws a value may get before the last draw stands. With four tokens whose gaps cover 1 to 6 every value
    /// stacks, and the re-roll would never end; when some value does not stack, a draw misses all of them 64 times
    /// running with a chance below one in a hundred thousand, and the redraws cost no time, so the bound only ever
    /// decides the hopeless case.
    /// </summary>
    public const int MaxReRolls = 64;

    private bool rolling;

    private void StartOffline()
    {
        if (MenuScreenHandler.instance?.localOrComptuterHandler is { RupeeTimerGame: true })
        {
            Clock?.SetActive(true);
            startTimer = true;
        }
        DisableDiceTouchOnAllBoxesOffline();
        BuildPlayers();
        ChoosePlayerturnOffline();
        ReadProfileBalances();
        HideTokensNotInPlay();
    }

    /// <summary>Boxes in play, in turn order, from <see cref="PlayersLimit"/>.</summary>
    private void BuildPlayers()
    {
        Players.Clear();
        foreach (var box in BoxesInPlay(PlayersLimit)) Players.Add(Boxes[box - 1]);
    }

    /// <summary>Box numbers in play in turn order: 2 → box1, box3; 3 → box1 to box3; 4 → all; otherwise none.</summary>
    public static int[] BoxesInPlay(int players) => players switch
    {
        2 => [1, 3],
        3 => [1, 2, 3],
        4 => [1, 2, 3, 4],
        _ => [],
    };

    /// <summary>Takes the balances and the score this game starts from, and whether they were loaded.</summary>
    public void ReadProfileBalances()
    {
        if (UserInfo.instance is not { } user) return;
        CurrentScore = user.score;
        CurrentGold = user.Gold;
        CurrentRupee = user.Rupee;
        NoteWhatWasLoaded(user);
    }

    private void HideTokensNotInPlay()
    {
        var inPlay = BoxesInPlay(PlayersLimit);
        for (var b = 1; b <= 4; b++)
        {
            if (inPlay.Contains(b)) continue;
            foreach (var t in Boxes[b - 1].tokens) t.SceneObject.SetActive(false);
        }
    }

    // ---- turn choice ---------------------------------------------------------------------------

    public void ChoosePlayerturnOffline()
    {
        if (NextPlayerInTurn() is { } box) ChosenPlayerTurnOffline(box);
    }

    /// <summary>Moves the turn on to the next player not skipped, or null when there is none (game over, no
    /// players, or everyone skipped).</summary>
    private PlayerHandler? NextPlayerInTurn()
    {
        // One lap over every position at most: a list where every player is skipped must not spin for ever.
        for (var guard = 0; guard <= 2 * Math.Max(1, Players.Count) + 1; guard++)
        {
            if (GameOver) return null;
            ActivePlayers = Players.Count;
            var n = ActivePlayers;
            if (n is < 2 or > 4) return null;
            if (Nextturn < 0 || Nextturn >= n)
            {
                Nextturn = 0;
                continue;
            }
            currentTurn = Nextturn;
            whichPlayerTurn = Nextturn + 1;
            Nextturn++;
            if (PlayersSkippped.Contains(whichPlayerTurn)) continue;
            ReachCheckpoint(CheckpointKind.Turn);
            return Players[currentTurn];
        }
        return null;
    }

    public void ChosenPlayerTurnOffline(PlayerHandler box)
    {
        HomeEnterWp = box.homeEnterwp;
        box.TakeTurnOffline();
        if (TurnIndicator is not null) TurnIndicator.Content = box.Name + " Turn";
        multiplayerManager?.SelectPlayerToAllowDiceRollOffline(whichPlayerTurn);
        IsMyTurn = true;
    }

    /// <summary>In a computer game the computer boxes play every turn they get: box3 with two players, box2 to
    /// box4 with four.</summary>
    public void turnOnBotOfflineBotMode()
    {
        foreach (var b in ComputerBoxes(PlayersLimit))
        {
            var bot = Boxes[b - 1].bot;
            bot.Enabled = true;
            bot.chancetaken = false;
        }
    }

    /// <summary>The boxes the computer plays in a computer game of <paramref name="players"/>; the user has box 1.</summary>
    public static int[] ComputerBoxes(int players) => players switch
    {
        2 => [3],
        4 => [2, 3, 4],
        3 => [2, 3],
        _ => [],
    };

    // ---- the roll ------------------------------------------------------------------------------

    public void rollDiceOffline()
    {
        if (!AllowDiceRoll || rolling) return;
        rolling = true;
        PlaySound(DiceRollSound);
        multiplayerManager?.StartDiceRollAniamtionOffline(whichPlayerTurn);
        if (StartRoutine(Rolling()) is null) rolling = false;
    }

    private IEnumerator Rolling()
    {
        yield return Wait.Seconds(BoardTimings.RollWait);
        rolling = false;
        rollingDiceOffline(ThrowDie());
    }

    /// <summary>Throw away values that would put two of the box's tokens on one plain waypoint.</summary>
    public void rollingDiceOffline(int steps)
    {
        for (var reRolls = 0; ; reRolls++)
        {
            if (!AllowDiceRoll || playerhandler is not { } box) return;
            Steps = steps;
            if (!box.checkIfTokenStacking() || reRolls >= MaxReRolls)
            {
                box.tokenStackAvoidSteps.Clear();
                DieValueAccepted?.Invoke(steps, reRolls);
                DiceRolledOffline(steps);
                return;
            }
            steps = ReDraw(box.tokenStackAvoidSteps);
        }
    }

    /// <summary>A fresh value; a draw equal to the first value thrown away is drawn once more.</summary>
    public int ReDraw(List<int> avoid)
    {
        var a = ThrowDie();
        if (avoid.Count > 0 && a == avoid[0])
        {
            avoid.Add(a);
            a = ThrowDie();
        }
        return a;
    }

    public void DiceRolledOffline(int steps)
    {
        ClearPendingPath();
        Steps = steps;
        var face = DiceFace(steps);
        foreach (var die in DicesOffline) die.Picture = face;
        IsMyTurn = true;
        playerhandler?.checkWhichTokenCanMoveOffline();
        AllowDiceRoll = false;
    }

    /// <summary>The box timer ran out: the computer plays the rest of the turn.</summary>
    public void ForcerollDiceOFFline()
    {
        if (playerhandler is not { } box || GameOver) return;
        if (AllowDiceRoll)
        {
            box.bot.chancetaken = false;
            box.bot.Enabled = true;
            rollDiceOffline();
        }
        else if (IsMyTurn)
        {
            box.bot.chancetaken = false;
            box.bot.WhichtokencanIMove();
        }
    }

    /// <summary>Hide every box's offline die and make it inert.</summary>
    public void DisableDiceTouchOnAllBoxesOffline() => multiplayerManager?.SetAllDice(online: false, shown: false);

    /// <summary>Hide every box's online die and make it inert.</summary>
    public void DisableDiceTouchOnAllBoxes() => multiplayerManager?.SetAllDice(online: true, shown: false);

    // ---- the game clock ------------------------------------------------------------------------

    protected override void Update()
    {
        if (!startTimer || GameOver) return;
        TimeGiven -= TimeSpan.FromSeconds(Engine.Clock.DeltaTime);
        // The last frame overshoots zero; the clock shows zero rather than a negative time.
        if (TimeGiven < ZeroTime) TimeGiven = ZeroTime;
        timeleft = TimeGiven.ToString();
        if (ClockTimeText is not null) ClockTimeText.Content = timeleft;
        if (TimeGiven <= ZeroTime)
        {
            YouranOutOfCanvasPanel?.SetActive(true);
            GameOver = true;
        }
    }
}
