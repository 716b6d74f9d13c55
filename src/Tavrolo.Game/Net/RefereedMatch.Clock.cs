using Tavrolo.Game.Scenes;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>The lengths of a refereed match's turn clock, in seconds of the server's clock.</summary>
public sealed record TurnTimes
{
    /// <summary>One roll and its move before the server plays the turn itself (the players' chance timer).</summary>
    public double TurnSeconds { get; init; } = GameServerSettings.DefaultTimeGiven;

    /// <summary>What the player of a turn is given for lag: his own board's claim of the turn counts up to this long
    /// after another board's, and once he is told his time is up the server waits this long for a roll or move
    /// already on its way.</summary>
    public double GraceSeconds { get; init; } = GameServerSettings.DefaultTurnGraceSeconds;

    /// <summary>A turn no board claims runs from this long after the server gave it (every board is silent).</summary>
    public double UnclaimedSeconds { get; init; } = 60;

    /// <summary>Turns in a row the server had to play for one member before he is removed as idle.</summary>
    public int IdleTurns { get; init; } = 3;
}

// The turn clock: the server knows whose turn it is and times every roll and its move. A turn starts when the boards
// show it: at its player's own board's claim of it (each board claims every turn once, when its own turn choice
// gives it), or a grace after another board's claim when his own does not come, or a while after the server gave it
// when no board claims it at all. Once the turn's time is up its player is told, and after the grace the server plays
// the turn: it rolls if the roll is due and moves the token the match's seeds choose, exactly as a member's own
// request would be played, so every board applies it in order. A member whose turn the server played so many times
// in a row is removed as idle; a turn he plays himself starts his count again.
public sealed partial class RefereedMatch
{
    private readonly Func<double>? now;
    private readonly TurnTimes times = new();

    /// <summary>Turns given so far (the first turn is 1); each board claims them in this order.</summary>
    private int turnNumber;

    /// <summary>The seat whose turn the clock times, 0 when none (the game is over).</summary>
    private int clockSeat;
    private double givenAt;
    private double? ownClaimAt, otherClaimAt, noticeAt;
    private bool playedBySeat, playedByServer;
    private int[] claimsHeard = [];
    private int[] forcedInARow = [];

    /// <summary>Turns the server played for a member when his time was up.</summary>
    public int ForcedTurns { get; private set; }

    /// <summary>The server's plays of <paramref name="seat"/>'s turns since he last played one himself.</summary>
    public int ForcedInARow(int seat) => IsSeat(seat) ? forcedInARow[seat - 1] : 0;

    /// <summary>The seat whose turn the clock runs for, 0 when none.</summary>
    public int ClockSeat => clockSeat;

    private double Now => now?.Invoke() ?? 0;

    private void StartClockAtBegin()
    {
        claimsHeard = new int[memberSeeds.Length];
        forcedInARow = new int[memberSeeds.Length];
        StartClock();
    }

    /// <summary>A turn was given (another player's or the same player's once more) or the game ended.</summary>
    private void StartClock()
    {
        // The turn that ends here was played by its own player: his count of turns played for him starts again.
        if (clockSeat > 0 && playedBySeat && !playedByServer) forcedInARow[clockSeat - 1] = 0;
        var s = session.State;
        clockSeat = s.GameOver || s.Phase != Phase.AwaitRoll ? 0 : s.Turn;
        turnNumber++;
        givenAt = Now;
        ownClaimAt = otherClaimAt = noticeAt = null;
        playedBySeat = playedByServer = false;
    }

    /// <summary>The board of <paramref name="seat"/> gives the turn to <paramref name="turn"/> (its next claim). A
    /// claim counts only for the turn it belongs to: one a board sends late, for a turn the server has left, or one
    /// sent out of order changes nothing.</summary>
    public void Claimed(int seat, int turn)
    {
        if (!IsSeat(seat) || claimsHeard.Length == 0) return;
        var number = ++claimsHeard[seat - 1];
        if (number != turnNumber || clockSeat == 0 || turn != clockSeat || noticeAt is not null) return;
        if (seat == clockSeat) ownClaimAt ??= Now;
        else otherClaimAt ??= Now;
    }

    /// <summary>When a board first showed the present turn (its claim of it), or a moment after the server gave it
    /// when no board has claimed it yet.</summary>
    public double TurnShownAt => ownClaimAt ?? otherClaimAt ?? givenAt + 2 * times.GraceSeconds + 1;

    /// <summary>A member came back into <paramref name="seat"/> with a board built from the present state: his
    /// board's next claim is the present turn's.</summary>
    public void Rejoined(int seat)
    {
        if (!IsSeat(seat) || claimsHeard.Length == 0) return;
        claimsHeard[seat - 1] = turnNumber - 1;
        forcedInARow[seat - 1] = 0;
    }

    /// <summary>When the present turn's time started to run.</summary>
    private double TurnStartedAt =>
        Math.Min(Math.Min(ownClaimAt ?? double.PositiveInfinity, (otherClaimAt ?? double.PositiveInfinity) + times.GraceSeconds),
            givenAt + times.UnclaimedSeconds);

    /// <summary>The clock, once a frame of the server. Returns the seat the server found idle (its turns played for
    /// it <see cref="TurnTimes.IdleTurns"/> times in a row), to be removed by the caller, or 0.</summary>
    public int Step()
    {
        if (clockSeat == 0 || session.State.GameOver) return 0;
        var t = Now;
        if (noticeAt is null)
        {
            if (t - TurnStartedAt < times.TurnSeconds) return 0;
            noticeAt = t;
            outbox.TimeUp(clockSeat);
            return 0;
        }
        if (t - noticeAt < times.GraceSeconds) return 0;
        var seat = clockSeat;
        playedByServer = true;
        ForcedTurns++;
        var inARow = ++forcedInARow[seat - 1];
        ActFor(seat);
        return inARow >= times.IdleTurns && !session.State.GameOver ? seat : 0;
    }

    /// <summary>The server plays <paramref name="seat"/>'s present turn: it rolls if the roll is due, then moves the
    /// token <paramref name="choose"/> names (by default the one the match's seeds choose among those that may
    /// move), and sends both to every member as if the seat had asked. False when it is not the seat's turn.</summary>
    public bool ActFor(int seat, Func<GameState, int>? choose = null)
    {
        var s = session.State;
        if (!IsSeat(seat) || s.GameOver || s.Turn != seat) return false;
        PlayingForSeat = true;
        try
        {
            return PlayFor(seat, choose);
        }
        finally
        {
            PlayingForSeat = false;
        }
    }

    /// <summary>Set while the server plays a seat's turn itself (<see cref="ActFor"/>): what the outbox is given then
    /// is the server's, not a request of the seat's board.</summary>
    public bool PlayingForSeat { get; private set; }

    private bool PlayFor(int seat, Func<GameState, int>? choose)
    {
        var s = session.State;
        if (s.Phase == Phase.AwaitRoll)
        {
            Roll(seat);
            s = session.State;
            // Nothing could move: the rules passed the turn already.
            if (s.Phase != Phase.AwaitMove) return true;
        }
        if (s.Phase != Phase.AwaitMove || s.Turn != seat) return false;
        var token = choose?.Invoke(s) ?? SeedsChoice(in s);
        if (!MayMove(seat, token)) token = SeedsChoice(in s);
        token = GameRules.ChosenThroughRestPoint(in s, token);
        var at = s.Token(s.CurrentBox, token);
        if (at.Place == Place.Track && Board.IsRest(at.Index)) return RestPointMove(seat, $"wp{at.Index}", $"box{s.CurrentBox}token{token}", bySeat: false);
        return Move(seat, token, KeywordOf(token), bySeat: false);
    }

    /// <summary>Choices the server made for members so far (numbers the derivation of the next).</summary>
    private int choicesMade;

    /// <summary>The seeds' choice among the tokens that may move (<see cref="FairDice.Choice"/>); each choice made
    /// numbers the next.</summary>
    private int SeedsChoice(in GameState s)
    {
        var token = FairDice.Choice(in s, serverSeed, joinedSeeds ?? [], choicesMade);
        if (token != 0) choicesMade++;
        return token;
    }
}
