using System.Collections;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// The online start, turn choice and die: every client of the match chooses the same next player and asks the
/// server to confirm it; only the client whose turn it is rolls, applies its value at once and sends it; every
/// other client applies the relayed value. The roller ignores the echo of its own value through
/// <see cref="DiceRolledForMe"/>.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>Seconds between applying a value and looking at the tokens, so the die is seen to roll.</summary>
    public const float OnlineValueWait = 0.5f;

    /// <summary>A move relayed by the server, made by player <paramref name="FromPlayerId"/>: held until this board's
    /// box of that player has looked at the value (the mover ignores its own echo).</summary>
    public void WhichTokenToMoveforAllOtherClients(int tokennumber, string whereToMove, int FromPlayerId) =>
        Hold(new HeldRelay(RelayKind.Move, FromPlayerId, tokennumber, whereToMove, "", 0));

    /// <summary>A token taken out of a rest point by player <paramref name="FromPlayerId"/>, relayed by the server to
    /// every board of the match; held like a move.</summary>
    public void TellServerToMoveTokenFromRestPoint(string Respointname, string tokenName, int FromPlayerId) =>
        Hold(new HeldRelay(RelayKind.RestPoint, FromPlayerId, 0, tokenName, Respointname, 0));

    protected override void OnDestroy()
    {
        if (Engine.Instance<IOnlineBoard>() == this) Engine.SetInstance<IOnlineBoard>(null);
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

    /// <summary>The connection dropped during a running game: a notice, then a fresh menu. The fee was taken at the
    /// begin and nothing more is charged; the server records the departure.</summary>
    private void WatchConnection()
    {
        if (!isOnline || connectionLost) return;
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
        if (!isOnline || !GameOver || gameOverShown) return;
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
        StartRules();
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
        AwaitDieOnline();
    }

    /// <summary>The turn was given (to the next player, or once more to the same): this board waits for that
    /// player's value, asks the server to confirm the turn and start its timer, and applies what is already held.</summary>
    internal void AwaitDieOnline()
    {
        AllowDiceRoll = false;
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

    /// <summary>The acting client's roll; sound and vibration come with every value drawn. The value that stands is
    /// applied here and sent to the others.</summary>
    private void RollOnline(R.Choice roll)
    {
        if (!AllowDiceRoll || !MayRollNow || playerhandler is null) return;
        if (ApplyRule(roll) != R.Refusal.None) return;
        foreach (var e in RuleEvents.Events)
        {
            if (e.Kind != R.RuleEventKind.DieThrown) continue;
            PlaySound(DiceRollSound);
            if (VibrationOn) Engine.Services.TryGet<IDevice>()?.Vibrate();
        }
        if (LastEvent(R.RuleEventKind.DieAccepted) is { } accepted) DieValueAccepted?.Invoke(accepted.Value, accepted.Count);
        rollDiceOnserver(Steps);
    }

    /// <summary>Applies the value here first, then sends it to the server for the other clients.</summary>
    public void rollDiceOnserver(int step)
    {
        if (!AllowDiceRoll || !MayRollNow) return;
        if (RuleState.Phase == R.Phase.AwaitRoll && ApplyRule(R.Choice.Accept(step)) != R.Refusal.None) return;
        AllowDiceRoll = false;
        StepsOfDiceRolledTomeFirst(Steps);
        onlineRelay?.rollDiceOnline(Steps, MyOnlinePlayerId);
    }

    /// <summary>The roller's own value, applied before it goes out; its echo is then ignored once.</summary>
    public void StepsOfDiceRolledTomeFirst(int steps)
    {
        DiceRolledForMe = true;
        NoteRelay($"own die {steps}");
        ApplyValueOnline(steps);
    }

    /// <summary>A value relayed by the server to every client of the match, the roller included: held until this
    /// board has given player <paramref name="from"/> the turn; the roller's own echo only clears
    /// <see cref="DiceRolledForMe"/>.</summary>
    public void BraodcastStepsOfDiceRolled(int steps, int from) => Hold(new HeldRelay(RelayKind.Die, from, steps, "", "", 0));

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

    /// <summary>The server's chance timer ran out for this client's player: roll for it, or let the computer choose
    /// the token when the die was rolled. When it is not this client's own turn (the timers of the others run out
    /// too, a board that lags may still be in the turn before, and the server asks every board when the game has
    /// waited too long for one player) the board only answers whose turn it waits for.</summary>
    public void ForcerollDiceOnline(int from)
    {
        NoteRelay($"forced turn for {from}");
        if (GameOver) return;
        PumpRelays();
        if (whichPlayerTurn != MyOnlinePlayerId)
        {
            onlineRelay?.CmdAwaitedTurn(whichPlayerTurn);
            return;
        }
        if (from != MyOnlinePlayerId || playerhandler is not { } box || box != OwnBox) return;
        if (AllowDiceRoll && MayRollNow)
        {
            ForcedTurnsPlayed++;
            box.bot.chancetaken = false;
            box.bot.Enabled = true;
            RollOnline(R.Choice.Roll);
        }
        else if (IsMyTurn && onlinePhase == OnlineTurnPhase.LookingAtValue)
        {
            // Rolled a moment ago: the computer chooses once the box has looked at the value.
            ForcedTurnsPlayed++;
            box.bot.chancetaken = false;
            box.bot.Enabled = true;
        }
        else if (IsMyTurn && MayMoveNow(box))
        {
            ForcedTurnsPlayed++;
            box.bot.chancetaken = false;
            box.bot.WhichtokencanIMove();
        }
    }

    /// <summary>Whether vibration is on (the settings store the inverse of the switch).</summary>
    public bool VibrationOn => SettingHandler.VibrationAllowed(Engine);
}
