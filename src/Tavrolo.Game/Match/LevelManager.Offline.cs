using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>The offline turn cycle: start, turn choice, the roll with its no-stack re-roll, the forced turn and the
/// clock of a timed game.</summary>
public sealed partial class LevelManager
{
    private bool rolling;

    /// <summary>How the computer boxes of a computer game choose their moves (the set-up screen's choice).</summary>
    public ComputerLevel ComputerLevel;

    private void StartOffline()
    {
        if (StartReplayIfAsked()) return;
        var variant = R.Variant.Classic;
        if (MenuScreenHandler.instance?.localOrComptuterHandler is { } setup)
        {
            ComputerLevel = setup.ComputerLevel;
            variant = setup.Variant;
            if (setup.RupeeTimerGame)
            {
                Clock?.SetActive(true);
                startTimer = true;
            }
        }
        if (MenuScreenHandler.instance is { OfflineBotMode: true, ServerComputerMatch.Length: > 0 } menu)
        {
            PlayOnServer(menu.ServerComputerMatch);
            menu.ServerComputerMatch = "";
        }
        DisableDiceTouchOnAllBoxesOffline();
        BuildPlayers();
        StartRules(variant);
        ShowTokensOutOfSpawn();
        if (HasRuleGame) FirstTurnOffline();
        ReadProfileBalances();
        HideTokensNotInPlay();
    }

    /// <summary>Boxes in play, in turn order, from <see cref="PlayersLimit"/>.</summary>
    private void BuildPlayers()
    {
        Players.Clear();
        foreach (var box in BoxesInPlay(PlayersLimit)) Players.Add(Boxes[box - 1]);
    }

    /// <summary>Box numbers in play in turn order, as the rules seat them: 2 → box1, box3; 3 → box1 to box3; 4 → all;
    /// otherwise none.</summary>
    public static int[] BoxesInPlay(int players)
    {
        var boxes = R.Board.BoxesInPlay(players);
        var list = new int[boxes.Length];
        for (var i = 0; i < list.Length; i++) list[i] = boxes[i];
        return list;
    }

    /// <summary>Takes the balances and the score this game starts from, and whether they were loaded.</summary>
    public void ReadProfileBalances()
    {
        if (UserInfo.instance is not { } user) return;
        CurrentScore = user.score;
        CurrentGold = user.Gold;
        CurrentRupee = user.Rupee;
        NoteWhatWasLoaded(user);
    }

    /// <summary>Tokens a game starts with on the track (the quick game's first tokens) stand on their squares.</summary>
    private void ShowTokensOutOfSpawn()
    {
        if (!HasRuleGame) return;
        foreach (var box in BoxesInPlay(PlayersLimit))
        {
            foreach (var t in Boxes[box - 1].tokens)
            {
                var at = RuleState.Token(box, t.TokenNumber);
                if (at.Place != R.Place.Track || SquareObject(t, R.Square.Track(at.Index)) is not { } square) continue;
                if (square.GetComponent<RestPointTokenHandler>() is { } rest) rest.AddTokens(t);
                else t.HoldBy(square);
            }
        }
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

    /// <summary>The first turn, given by the rules when the game starts.</summary>
    private void FirstTurnOffline()
    {
        ReachCheckpoint(CheckpointKind.Turn);
        if (BoxOfTurn(whichPlayerTurn) is { } box) ChosenPlayerTurnOffline(box);
    }

    /// <summary>The pause after a move is over: the rules pass the turn or give the same player another roll.</summary>
    public void ChoosePlayerturnOffline()
    {
        if (!ContinueTurn(out var toNext) || BoxOfTurn(whichPlayerTurn) is not { } box) return;
        if (toNext) ChosenPlayerTurnOffline(box);
        else box.GivenAnotherChanceOffline();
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
            bot.Level = ComputerLevel;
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
        else if (OnServer) AskServerForDie();
    }

    private IEnumerator Rolling()
    {
        yield return Wait.Seconds(BoardTimings.RollWait);
        if (OnServer)
        {
            // The die animates on until the server's value is here (over a near server within a frame or two).
            yield return Wait.Until(() => ServerDieReady);
            rolling = false;
            RollFromServer();
            yield break;
        }
        rolling = false;
        RollOffline(R.Choice.Roll);
    }

    /// <summary>Plays a roll whose first throw showed <paramref name="steps"/>: the rules throw again while the value
    /// would put two of the box's tokens on one plain square.</summary>
    public void rollingDiceOffline(int steps) => RollOffline(R.Choice.RollStartingWith(steps));

    private void RollOffline(R.Choice roll)
    {
        if (!AllowDiceRoll || playerhandler is null) return;
        if (ApplyRule(roll) != R.Refusal.None) return;
        if (LastEvent(R.RuleEventKind.DieAccepted) is { } accepted) DieValueAccepted?.Invoke(accepted.Value, accepted.Count);
        ShowValueOffline();
    }

    /// <summary>A value that stands as it is (no re-roll), shown and looked at.</summary>
    public void DiceRolledOffline(int steps)
    {
        if (playerhandler is null || ApplyRule(R.Choice.Accept(steps)) != R.Refusal.None) return;
        ShowValueOffline();
    }

    /// <summary>Shows the value that stands and lets the box look at it.</summary>
    private void ShowValueOffline()
    {
        ClearPendingPath();
        var face = DiceFace(Steps);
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
        WatchConnection();
        TakeOverTurnTheServerPlayed();
        if (!startTimer || RuleState.GameOver) return;
        TimeGiven -= TimeSpan.FromSeconds(Engine.Clock.DeltaTime);
        // The last frame overshoots zero; the clock shows zero rather than a negative time.
        if (TimeGiven < ZeroTime) TimeGiven = ZeroTime;
        timeleft = TimeGiven.ToString();
        if (ClockTimeText is not null) ClockTimeText.Content = timeleft;
        if (TimeGiven <= ZeroTime)
        {
            YouranOutOfCanvasPanel?.SetActive(true);
            ApplyRule(R.Choice.TimeUp);
            if (OnServer) Me?.CmdComputerTimeUp();
        }
    }
}
