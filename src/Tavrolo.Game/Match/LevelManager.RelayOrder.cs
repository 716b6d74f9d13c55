using Tavrolo.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>Where an online board stands in the turn: what it waits for, or that it is busy on its own.</summary>
public enum OnlineTurnPhase : byte
{
    /// <summary>Before the first turn choice.</summary>
    Starting = 0,
    /// <summary>The turn was given to <see cref="LevelManager.whichPlayerTurn"/>; its die value is awaited.</summary>
    WaitingForDie = 1,
    /// <summary>A value was applied; the box looks at it once the die has rolled for a moment.</summary>
    LookingAtValue = 2,
    /// <summary>The box looked at the value and has a token to move; the move is awaited.</summary>
    WaitingForMove = 3,
    /// <summary>A token walks, or the pause after a move or a "cantMove" runs; the turn choice follows.</summary>
    Playing = 4,
}

/// <summary>
/// The order in which an online board applies what the server relays. Every board receives the same stream from
/// the server (dice, moves, rest-point moves and departures of one match, in the server's order) but reaches each
/// point of the turn at its own pace. So a relay is held in an ordered queue and applied only when this board is
/// ready for it: a die value once the board has given that player the turn, a move once the box of that player
/// has looked at the value. A relay that cannot apply at a point where the board waits for the network (it names
/// another player, or a move before a value) can never apply: every board drops it at the same point.
///
/// A departure must take effect at the same point of the turn on every board too, and it races with the acting
/// client's own roll and move requests, which that client sends before it has heard of it. The rule: once the
/// relays before it are applied, a departure is looked at where the board next waits for the network. If the board
/// waits for the leaver, the leaver's turn passes at once; otherwise it takes effect at the next turn choice (or
/// at once when the leaver's departure leaves only this board's own player). The acting client, which may have
/// acted before the departure reached it, waits at its turn choice for the echoes of its own roll and move, so it
/// has heard of every departure the server ordered before them.
///
/// A board never throws a held relay away because others came after it: how much a board holds when a relay
/// arrives depends on how far behind it is, so such a choice would differ between boards and part them. A player
/// who floods relays out of turn costs memory only: each of them is dropped at the point where every board waits
/// for another player. The server lets a connection send a burst of 60 commands and 20 a second after that, so
/// <see cref="MaxHeldRelaysPerSender"/> relays of one player take well over a minute of lag to pile up. A board
/// that still reaches that many has lost the stream: it leaves the game with a notice, and the others see it go as
/// any departure, at the same point of the turn.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>Relays of one player held until this board is ready for them: at the server's default limits
    /// (a burst of 60 commands, then 20 a second) a flood takes about a hundred seconds to fill it, while honest
    /// play holds a few relays per turn this board is behind.</summary>
    public const int MaxHeldRelaysPerSender = 2048;

    /// <summary>The limit this board holds to (<see cref="MaxHeldRelaysPerSender"/>; tests make it small).</summary>
    internal int HeldRelaysPerSenderLimit { get; set; } = MaxHeldRelaysPerSender;

    private enum RelayKind : byte { Die, Move, RestPoint, Departure }

    private readonly record struct HeldRelay(RelayKind Kind, int From, int Number, string Text, string Name, long PhotoId);

    private readonly Queue<HeldRelay> heldRelays = new();
    private readonly Dictionary<int, int> heldPerSender = new();
    private RateLimitedLog? dropLog;
    private readonly List<HeldRelay> dueDepartures = new();
    private bool pumping, pumpAgain;
    private Action? heldTurnChoice;

    /// <summary>Where this board stands in the online turn.</summary>
    public OnlineTurnPhase onlinePhase { get; internal set; }

    /// <summary>Relays waiting for this board to reach their point of the turn.</summary>
    public int HeldRelayCount => heldRelays.Count;

    /// <summary>Relays (and departures) that arrived before this board had reached their point of the turn.</summary>
    public int RelaysHeldBack { get; private set; }

    /// <summary>Relays that could never apply and were dropped (the same ones on every board).</summary>
    public int RelaysDropped { get; private set; }

    /// <summary>Relays refused because this board had already lost the stream (see <see cref="StreamBroken"/>).</summary>
    public int RelaysRefused { get; private set; }

    /// <summary>One player's held relays reached <see cref="HeldRelaysPerSenderLimit"/>: this board can no longer
    /// follow the game and leaves it.</summary>
    public bool StreamBroken { get; private set; }

    /// <summary>The notice that this board fell too far behind the game and left it.</summary>
    public SceneObject? OutOfStepPanel;

    /// <summary>Departures heard of that take effect at the next turn choice.</summary>
    public int DueDepartureCount => dueDepartures.Count;

    /// <summary>The board waits for the network: a die value or a move of the current player.</summary>
    private bool WaitsForNetwork => onlinePhase is OnlineTurnPhase.WaitingForDie or OnlineTurnPhase.WaitingForMove;

    /// <summary>This client's own box.</summary>
    private PlayerHandler? OwnBox => BoxOfTurn(MyOnlinePlayerId);

    private PlayerHandler? BoxOfTurn(int turn) => turn >= 1 && turn <= Players.Count ? Players[turn - 1] : null;

    /// <summary>This client rolled or moved and the server's echo of it has not come back yet.</summary>
    public bool OwnActionAwaitingEcho => DiceRolledForMe || OwnMoveAwaitingEcho;

    /// <summary>It is this client's own turn and the board waits for its roll.</summary>
    private bool MayRollNow => whichPlayerTurn == MyOnlinePlayerId && onlinePhase == OnlineTurnPhase.WaitingForDie
        && !DiceRolledForMe && !ServerPlaysOwnTurn && playerhandler is { } box && box == OwnBox && !GameOver;

    /// <summary>It is this client's own turn and the board waits for its token choice.</summary>
    internal bool MayMoveNow(PlayerHandler box) => !isOnline || (whichPlayerTurn == MyOnlinePlayerId
        && onlinePhase == OnlineTurnPhase.WaitingForMove && box == playerhandler && box == OwnBox && !OwnMoveAwaitingEcho
        && !ServerPlaysOwnTurn && !GameOver);

    /// <summary>This client asked for a move (or to take a token out of a rest point) and awaits the server's answer.</summary>
    private bool OwnMoveAwaitingEcho
    {
        get
        {
            if (OwnBox is { iMoved: true }) return true;
            foreach (var rest in RestPoints)
                if (rest.movedAlrready) return true;
            return false;
        }
    }

    private void Hold(HeldRelay relay)
    {
        if (StreamBroken)
        {
            RelaysRefused++;
            return;
        }
        var held = heldPerSender.GetValueOrDefault(relay.From);
        if (held >= HeldRelaysPerSenderLimit)
        {
            BreakStream(relay.From);
            return;
        }
        heldPerSender[relay.From] = held + 1;
        heldRelays.Enqueue(relay);
        PumpRelays();
        // Still queued: this board had not reached the relay's point of the turn when it arrived.
        if (heldRelays.Count > 0) RelaysHeldBack++;
    }

    /// <summary>The relay at the head of the queue leaves it.</summary>
    private void TakeHead()
    {
        var r = heldRelays.Dequeue();
        var n = heldPerSender.GetValueOrDefault(r.From);
        if (n <= 1) heldPerSender.Remove(r.From);
        else heldPerSender[r.From] = n - 1;
    }

    /// <summary>Player <paramref name="sender"/> has more relays waiting here than the server lets anyone send in a
    /// long lag. Throwing some away would leave this board out of step with the others without a word, so it stops
    /// following the game and leaves it; the others see an ordinary departure.</summary>
    private void BreakStream(int sender)
    {
        StreamBroken = true;
        RelaysRefused += 1 + heldRelays.Count;
        heldRelays.Clear();
        heldPerSender.Clear();
        dueDepartures.Clear();
        heldTurnChoice = null;
        NoteRelay($"stream broken: over {HeldRelaysPerSenderLimit} relays of player {sender} held");
        Log.Warn($"Player {sender} sent more than {HeldRelaysPerSenderLimit} relays before this board could reach them; "
            + "this board can no longer follow the game and leaves it.");
        // This notice stands in for the one of a lost connection: the connection is closed on purpose.
        connectionLost = true;
        OutOfStepPanel?.SetActive(true);
        // It leaves the match: the server is told, so that it holds no seat for a return.
        Tavrolo.Game.Net.Player.LocalPlayerOf(Engine)?.LeaveForGood();
        ServerLink.StopClient();
        Invoke(DisconnectFromGame, ConnectionLostSeconds);
    }

    /// <summary>Apply every held relay this board is ready for, in the order the server sent them.</summary>
    public void PumpRelays()
    {
        if (!isOnline) return;
        if (pumping)
        {
            pumpAgain = true;
            return;
        }
        pumping = true;
        try
        {
            do
            {
                pumpAgain = false;
                while (StepRelays()) { }
            } while (pumpAgain);
        }
        finally
        {
            pumping = false;
        }
    }

    /// <summary>One step of the queue; false when nothing more can be done now.</summary>
    private bool StepRelays()
    {
        if (heldTurnChoice is { } choice && !OwnActionAwaitingEcho)
        {
            heldTurnChoice = null;
            choice();
            return true;
        }
        if (WaitsForNetwork && dueDepartures.FindIndex(d => LeavesOnlyMe(d.From)) is var lone and >= 0)
        {
            var d = dueDepartures[lone];
            dueDepartures.RemoveAt(lone);
            ApplyDeparture(d.From, d.PhotoId);
            return true;
        }
        if (GameOver && dueDepartures.Count > 0)
        {
            ApplyDueDepartures();
            return true;
        }
        if (!heldRelays.TryPeek(out var r)) return false;
        if (GameOver)
        {
            TakeHead();
            if (r.Kind == RelayKind.Departure) ApplyDeparture(r.From, r.PhotoId);
            return true;
        }
        if (r.Kind == RelayKind.Departure) return StepDeparture(r);
        // The own die and the own moves are the server's too, applied like any other player's.
        if (ReadyFor(r))
        {
            TakeHead();
            ApplyRelay(r);
            return true;
        }
        // A board whose own roll or move is still out left the point where it waited for its own player by its own
        // action; the other boards judge what comes before that echo at that point, so it does too.
        if (!WaitsForNetwork && !OwnActionAwaitingEcho) return false;
        // The board waits and this relay is not what it waits for: it never will be.
        TakeHead();
        RelaysDropped++;
        NoteRelay($"dropped {Describe(r)}");
        // A flood would write a line for every relay: one line, then a summary now and then.
        dropLog ??= new RateLimitedLog(Log, () => Engine.Clock.UnscaledTime);
        dropLog.Warn($"dropped from {r.From}", $"a relay that does not fit the turn was dropped: {Describe(r)} (turn {whichPlayerTurn}, {onlinePhase})");
        return true;
    }

    private bool ReadyFor(HeldRelay r)
    {
        if (r.From != whichPlayerTurn || BoxOfTurn(r.From) is not { } box || box != playerhandler) return false;
        // The tokens the player on turn moves: his own, or his partner's once his own are home.
        var mover = box.Mover;
        switch (r.Kind)
        {
            case RelayKind.Die:
                return onlinePhase == OnlineTurnPhase.WaitingForDie && r.Number is >= 1 and <= 6;
            case RelayKind.Move:
                if (onlinePhase != OnlineTurnPhase.WaitingForMove) return false;
                if (r.Text == "cantMove") return true;
                // Only a move the rules allow, named as the token's move from where it stands.
                return r.Number is >= 1 and <= 4 && MayMoveToken(mover, mover.tokens[r.Number - 1]) && r.Text == mover.tokens[r.Number - 1].MoveKeyword();
            case RelayKind.RestPoint:
                if (onlinePhase != OnlineTurnPhase.WaitingForMove) return false;
                foreach (var rest in RestPoints)
                    if (rest.Name == r.Name && rest.TokensOnMe.Exists(t => t.Name == r.Text && t.PlayerHandler == mover && MayMoveToken(mover, t))) return true;
                return false;
            default:
                return false;
        }
    }

    /// <summary>The own move request is answered (by the move the server relays, or by a refusal): it is out no
    /// longer, whichever token it named.</summary>
    private void ClearOwnMoveRequest()
    {
        if (OwnBox is { } own) own.iMoved = false;
        foreach (var rest in RestPoints) rest.movedAlrready = false;
    }

    private bool MayMoveToken(PlayerHandler box, Token token) => (MovableTokens(box) & (1 << (token.TokenNumber - 1))) != 0;

    private void ApplyRelay(HeldRelay r)
    {
        switch (r.Kind)
        {
            case RelayKind.Die:
                ApplyServerDie(r.From, r.Number, r.Text);
                break;
            case RelayKind.Move:
                if (r.From == MyOnlinePlayerId) ClearOwnMoveRequest();
                BoxOfTurn(r.From)?.WhichTokenToMoveforAllOtherClients(r.Number, r.Text);
                break;
            case RelayKind.RestPoint:
                if (r.From == MyOnlinePlayerId) ClearOwnMoveRequest();
                foreach (var rest in RestPoints)
                    if (rest.Name == r.Name) rest.DoAfterPressing(r.Text);
                break;
        }
    }

    // ---- departures ------------------------------------------------------------------------------

    /// <summary>A departure at the head of the queue: looked at where the board next waits for the network. A
    /// board whose own roll or move is still out left that point by its own action: it waited for its own player.</summary>
    private bool StepDeparture(HeldRelay d)
    {
        int waitedFor;
        if (OwnActionAwaitingEcho) waitedFor = MyOnlinePlayerId;
        else if (WaitsForNetwork) waitedFor = whichPlayerTurn;
        else return false;
        TakeHead();
        if (!InPlay(d.From))
        {
            // Finished or gone already: the result stands; the panel shows the departure.
            ApplyDeparture(d.From, d.PhotoId);
            return true;
        }
        if (d.From == waitedFor || (LeavesOnlyMe(d.From) && WaitsForNetwork))
        {
            NoteRelay($"player {d.From} left: applied at once (turn {whichPlayerTurn}, {onlinePhase})");
            ApplyDeparture(d.From, d.PhotoId);
        }
        else
        {
            NoteRelay($"player {d.From} left: due at the next turn choice");
            dueDepartures.Add(d);
        }
        return true;
    }

    private bool InPlay(int turn) => turn >= 1 && turn <= PlayersLimit && !PlayersSkippped.Contains(turn);

    /// <summary>Without this leaver only this board's own player would be left, and nobody has finished: no other
    /// board plays or watches, so nobody's timing needs to agree.</summary>
    private bool LeavesOnlyMe(int leaver)
    {
        if (!InPlay(MyOnlinePlayerId) || playerIdFinishedGame.Count > 0 || Places.Finishers.Count > 0) return false;
        for (var t = 1; t <= PlayersLimit; t++)
            if (t != leaver && t != MyOnlinePlayerId && InPlay(t)) return false;
        return true;
    }

    /// <summary>Departures that were waiting for a turn choice take effect now, in the order they came.</summary>
    internal void ApplyDueDepartures()
    {
        if (dueDepartures.Count == 0) return;
        var due = dueDepartures.ToArray();
        dueDepartures.Clear();
        foreach (var d in due) ApplyDeparture(d.From, d.PhotoId);
    }

    /// <summary>The acting client's turn choice waits for the echoes of its own roll and move (see the class
    /// summary); true when <paramref name="choice"/> was held and will run once they are in.</summary>
    internal bool HoldTurnChoice(Action choice)
    {
        if (!isOnline || !OwnActionAwaitingEcho) return false;
        heldTurnChoice = choice;
        NoteRelay("turn choice waits for the own echo");
        return true;
    }

    private static string Describe(HeldRelay r) => r.Kind switch
    {
        RelayKind.Die => $"die {r.Number} from {r.From}",
        RelayKind.Move => $"move token {r.Number} {r.Text} from {r.From}",
        RelayKind.RestPoint => $"rest point {r.Name} {r.Text} from {r.From}",
        _ => $"departure of {r.From}",
    };
}
