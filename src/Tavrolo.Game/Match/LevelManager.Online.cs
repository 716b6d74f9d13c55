using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// The online start, turn choice and die: every client of the match chooses the same next player and asks the
/// server to confirm it; only the client whose turn it is asks for a roll, and the server draws the value for
/// every client of the match, the roller included (<see cref="DiceRolledForMe"/> is set while it is on its way).
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>Seconds between applying a value and looking at the tokens, so the die is seen to roll.</summary>
    public const float OnlineValueWait = 0.5f;

    /// <summary>A move relayed by the server, made by player <paramref name="FromPlayerId"/>: held until this board's
    /// box of that player has looked at the value (the mover's own move too: it was a request).</summary>
    public void WhichTokenToMoveforAllOtherClients(int tokennumber, string whereToMove, int FromPlayerId) =>
        Hold(new HeldRelay(RelayKind.Move, FromPlayerId, tokennumber, whereToMove, "", 0));

    /// <summary>A token taken out of a rest point by player <paramref name="FromPlayerId"/>, relayed by the server to
    /// every board of the match; held like a move.</summary>
    public void TellServerToMoveTokenFromRestPoint(string Respointname, string tokenName, int FromPlayerId) =>
        Hold(new HeldRelay(RelayKind.RestPoint, FromPlayerId, 0, tokenName, Respointname, 0));

    protected override void OnDestroy()
    {
        if (Engine.Instance<IOnlineBoard>() == this) Engine.SetInstance<IOnlineBoard>(null);
        LeaveServerMatch();
        EndMatchLog("the board closed before the game was over");
    }

    /// <summary>Online, each client records its own user's side of a capture: the capturer's client "killon",
    /// the captured player's client "killedon".</summary>
    private void RecordCaptureOnline()
    {
        if (!isOnline) return;
        if (whichPlayerTurn == MyOnlinePlayerId) updateInGameStats(UserStats.killon);
        if (TokenWhichgotkilled is { } victim && victim.PlayerHandler.Name == WhichBoxIControl) updateInGameStats(UserStats.killedon);
    }

    public const float ConnectionLostSeconds = 3f;

    /// <summary>The notice that the game server can no longer be reached during a game.</summary>
    public SceneObject? ConnectionLostPanel;

    private bool sawConnection, connectionLost;

    /// <summary>This board was connected to the game server and is no longer.</summary>
    private bool OwnConnectionLost => sawConnection && !OnlineSeams.ServerLink(Engine).IsClientConnected;

    /// <summary>The connection dropped during a running game (online, or against the computer on the game server): a
    /// notice, then a fresh menu. The fee was taken at the begin and nothing more is charged; the server records the
    /// departure.</summary>
    private void WatchConnection()
    {
        if ((!isOnline && !OnServer) || connectionLost) return;
        var connected = OnlineSeams.ServerLink(Engine).IsClientConnected;
        if (connected)
        {
            sawConnection = true;
            return;
        }
        if (!sawConnection || GameOver) return;
        connectionLost = true;
        Log.Warn("The connection to the game server was lost during the game; back to the menu.");
        ConnectionLostPanel?.SetActive(true);
        Invoke(DisconnectFromGame, ConnectionLostSeconds);
    }

    private bool gameOverShown;

    /// <summary>Once the game has ended on this board, the server hears of it: a player who leaves after that has
    /// not left a running game.</summary>
    private void TellServerOnceGameOver()
    {
        WatchConnection();
        KeepRejoinMemory();
        if (!isOnline || !GameOver || gameOverShown) return;
        EndMatchLog("game over");
        RejoinMemory.Of(Engine)?.Forget();
        if (Player.LocalPlayerOf(Engine) is not { } me) return;
        gameOverShown = true;
        me.CmdGameOver();
    }

    private void StartOnline()
    {
        // The networked player reaches this board for the relays of the match while it lives.
        Engine.SetInstance<IOnlineBoard>(this);
        if (MenuScreenHandler.instance is { } menu) GoldToWinner = menu.GoldToWinner;
        if (UserInfo.instance is { } user)
        {
            CurrentGold = user.Gold;
            CurrentRupee = user.Rupee;
            NoteWhatWasLoaded(user);
        }
        foreach (var box in Boxes) box.SceneObject.SetActive(true);
        DisableDiceTouchOnAllBoxes();
        BuildPlayers();
        // Every board of the match plays the rule set the server named at the host or join, as its referee does.
        StartRules(Player.LocalPlayerOf(Engine)?.matchVariant ?? R.Variant.Classic);
        // A rule set may start with tokens out of spawn: the board shows them where the rules put them.
        ShowTokensOutOfSpawn();
        // A player who came back into his seat: the board takes the server's state, and plays on from there.
        if (TakeRejoinedState())
        {
            if (UserInfo.instance is { } back) CurrentScore = back.score;
            HideTokensNotInPlay();
            return;
        }
        StartLockstepCheck();
        if (HasRuleGame)
        {
            ReachCheckpoint(CheckpointKind.Turn);
            if (BoxOfTurn(whichPlayerTurn) is { } first) ChosenPlayerTurnOnline(first);
        }
        if (UserInfo.instance is { } profile) CurrentScore = profile.score;
        HideTokensNotInPlay();
    }

    /// <summary>The pause after a move is over: the rules pass the turn or give the same player another roll.</summary>
    public void ChoosePlayerturnOnline()
    {
        // Departures heard of during the turn that ends here take effect before the next player is chosen.
        ApplyDueDepartures();
        if (!ContinueTurn(out var toNext) || BoxOfTurn(whichPlayerTurn) is not { } box) return;
        if (toNext) ChosenPlayerTurnOnline(box);
        else box.GivenAnotherChanceOnline();
    }

    private void ChosenPlayerTurnOnline(PlayerHandler box)
    {
        HomeEnterWp = box.homeEnterwp;
        box.TakeTurnOnline();
        if (TurnIndicator is not null) TurnIndicator.Content = box.Name + " Turn";
        if (SeatIsHeld(whichPlayerTurn)) ShowHeldNotice(whichPlayerTurn);
        AwaitDieOnline();
    }

    /// <summary>The turn was given (to the next player, or once more to the same): this board waits for that
    /// player's value, asks the server to confirm the turn and start its timer, and applies what is already held.</summary>
    internal void AwaitDieOnline()
    {
        AllowDiceRoll = false;
        ServerPlaysOwnTurn = false;
        onlinePhase = OnlineTurnPhase.WaitingForDie;
        onlineRelay?.CmdCheckWhichPlayerTurnServer(whichPlayerTurn);
        onlineRelay?.CmdStartChanceTimer();
        PumpRelays();
    }

    /// <summary>The server confirmed whose turn it is: that player's client may roll; every board shows the turn.
    /// An echo of a turn this board has already left (it lags behind the answer) changes nothing.</summary>
    public void CheckWhichPlayerTurn(int turn)
    {
        NoteRelay($"turn {turn} confirmed");
        if (GameOver) return;
        PumpRelays();
        if (turn != whichPlayerTurn) return;
        if (TurnIndicator is not null) TurnIndicator.Content = "box" + turn + "  turn";
        if (turn == MyOnlinePlayerId && MayRollNow)
        {
            AllowDiceRoll = true;
            IsMyTurn = true;
            multiplayerManager?.SelectPlayerToAllowDiceRollOnline(turn);
        }
        multiplayerManager?.StartToBlinkAndEnableTimeBar(turn);
    }

    /// <summary>The online die's control: the rules draw a value at once (no animation wait online).</summary>
    public void rollDiceOnline()
    {
        PumpRelays();
        RollOnline(R.Choice.Roll);
    }

    /// <summary>The acting client's roll whose first throw showed <paramref name="steps"/>, with the same no-stack
    /// re-roll as offline.</summary>
    public void rollingDiceOnline(int steps) => RollOnline(R.Choice.RollStartingWith(steps));

    /// <summary>The acting client's roll: a request to the server, which draws the value. The die rolls, with its
    /// sound, while the value is on its way. The request carries this board's own throw only for a relay that
    /// draws nothing itself; the game server never uses it.</summary>
    private void RollOnline(R.Choice roll)
    {
        if (!AllowDiceRoll || !MayRollNow || playerhandler is null) return;
        // The rule state keeps no die of its own online, so the own throw starts from the engine's random source.
        if (roll.Kind == R.ChoiceKind.Roll) roll = R.Choice.RollStartingWith(Engine.Random.Next(1, 7));
        var own = RuleState;
        var none = new R.NoEvents();
        if (roll.ApplyTo(ref own, ref none) != R.Refusal.None) return;
        AllowDiceRoll = false;
        DiceRolledForMe = true;
        NoteRelay("own roll asked");
        PlaySound(DiceRollSound);
        if (VibrationOn) Engine.Services.TryGet<IDevice>()?.Vibrate();
        multiplayerManager?.StartDiceRollAniamtionOnline(whichPlayerTurn);
        onlineRelay?.rollDiceOnline(own.Steps, MyOnlinePlayerId);
    }

    /// <summary>The server's die for player <paramref name="from"/>, sent to every client of the match, the roller
    /// included: held until this board has given that player the turn. <paramref name="draws"/> ("first:values")
    /// names the value and is kept for the check at the end.</summary>
    public void BraodcastStepsOfDiceRolled(int steps, int from, string draws) => Hold(new HeldRelay(RelayKind.Die, from, steps, draws ?? "", "", 0));

    /// <summary>The outcome of checking every roll of this match, once the server revealed its seed.</summary>
    public string? DiceVerdict { get; private set; }

    public void DiceChecked(string verdict)
    {
        DiceVerdict = verdict;
        WinCanvasPanel?.ShowDiceVerdict(verdict);
    }

    /// <summary>Requests the server refused (never one of an honest board in step).</summary>
    public int RequestsRefused { get; private set; }

    public void RequestRefused(string what)
    {
        RequestsRefused++;
        NoteRelay($"refused by the server: {what}");
        if (whichPlayerTurn != MyOnlinePlayerId || ServerPlaysOwnTurn) return;
        // A move refused while this board still waits for its own move: it may choose again.
        if (OwnMoveAwaitingEcho && onlinePhase == OnlineTurnPhase.WaitingForMove && playerhandler is { } box && box == OwnBox)
        {
            ClearOwnMoveRequest();
            box.checkWhichTokenCanMoveOnline();
            return;
        }
        // A roll refused while this board still waits for its own value: it may ask again.
        if (!DiceRolledForMe || onlinePhase != OnlineTurnPhase.WaitingForDie) return;
        DiceRolledForMe = false;
        AllowDiceRoll = true;
    }

    /// <summary>The server's value for the current player: kept for the check, and on the roller's board counted as
    /// its own roll.</summary>
    private void ApplyServerDie(int from, int steps, string record)
    {
        var own = from == MyOnlinePlayerId;
        if (DiceTrail.TryRead(record, out var first, out var draws))
        {
            steps = draws[^1] - '0';
            if (RuleState.Phase == R.Phase.AwaitRoll)
                Player.LocalPlayerOf(Engine)?.Dice?.Add(new R.FairRoll(first, draws, R.FairDice.StackMask(in RuleState)));
        }
        else draws = steps is >= 1 and <= 6 ? ((char)('0' + steps)).ToString() : "";
        if (own)
        {
            DiceRolledForMe = false;
            foreach (var d in draws) DieDrawn?.Invoke(d - '0');
            DieValueAccepted?.Invoke(steps, Math.Max(0, draws.Length - 1));
        }
        NoteRelay($"die {steps} from {from}{(own ? " (own)" : "")}");
        ApplyValueOnline(steps);
    }

    /// <summary>A value that stands for the current player; the roller applied it to the rules already.</summary>
    private void ApplyValueOnline(int steps)
    {
        if (RuleState.Phase == R.Phase.AwaitRoll && ApplyRule(R.Choice.Accept(steps)) != R.Refusal.None) return;
        onlinePhase = OnlineTurnPhase.LookingAtValue;
        ClearPendingPath();
        var face = DiceFace(steps);
        foreach (var die in Dice) die.Picture = face;
        StartRoutine(HandleDiceStepsReceivedOnline());
    }

    /// <summary>The die rolls on the current box for a moment, then the box looks at the value. Every client does
    /// this, so every client counts the "cantMove" reports and passes the turn itself.</summary>
    public IEnumerator HandleDiceStepsReceivedOnline()
    {
        multiplayerManager?.StartDiceRollAniamtionOnline(whichPlayerTurn);
        yield return Wait.Seconds(OnlineValueWait);
        if (GameOver || onlinePhase != OnlineTurnPhase.LookingAtValue) yield break;
        playerhandler?.checkWhichTokenCanMoveOnline();
        PumpRelays();
    }

    /// <summary>The server plays the own player's turn: his time is up. From here this board takes no roll or touch
    /// of its own in this turn; the server's roll and move reach it like any other player's. A notice for a turn
    /// that is not this board's own (one that lags behind the server) changes nothing.</summary>
    public void ForcerollDiceOnline(int from)
    {
        NoteRelay($"time up for {from}");
        if (GameOver) return;
        PumpRelays();
        if (from != MyOnlinePlayerId || whichPlayerTurn != MyOnlinePlayerId || playerhandler is not { } box || box != OwnBox) return;
        // A move already on its way reaches the server within the grace it gives.
        if (ServerPlaysOwnTurn || OwnMoveAwaitingEcho) return;
        ServerPlaysOwnTurn = true;
        ForcedTurnsPlayed++;
        AllowDiceRoll = false;
        box.bot.Enabled = false;
        // The tokens offered: the box's own, or his partner's while he moves them.
        foreach (var t in box.tokens.Concat(box.Mover.tokens))
        {
            t.DisableTouchOnToken();
            t.SetTouch(false);
        }
    }

    /// <summary>The server plays the own player's present turn (his time ran out): this board waits for its roll and
    /// move. Cleared when the next turn is given.</summary>
    public bool ServerPlaysOwnTurn { get; private set; }

    /// <summary>The server removed this client's player from the match as idle.</summary>
    public bool RemovedAsIdle { get; private set; }

    /// <summary>The server removed this client's player as idle: the scene's idle kick, with its notice. The closed
    /// connection that follows is part of it, not a lost one.</summary>
    public void KickedForIdle()
    {
        NoteRelay("removed as idle");
        RemovedAsIdle = true;
        connectionLost = true;
        if (Engine.FindFirst<AutokickIdle>() is { } idle) idle.Raise();
        else KickingForIdle();
    }

    /// <summary>Whether vibration is on (the settings store the inverse of the switch).</summary>
    public bool VibrationOn => SettingHandler.VibrationAllowed(Engine);
}
