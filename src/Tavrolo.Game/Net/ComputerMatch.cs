using Tavrolo.Game.Menu;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>
/// Server side: the computer opponents of a paid game against the computer. The user holds seat 1; every other seat
/// is played by the server with the chosen opponent. The user's board asks for each computer turn once it has shown
/// the one before (the server then rolls and moves, and the board shows the die and then the move as the device's
/// computer would), so the game looks as it does on the device; a board that never asks is not waited for beyond
/// <see cref="PatienceSeconds"/>. The user's own turns are his board's, and the match's turn clock plays them for
/// him when they run out, as in any refereed match (his board is told the move and plays it as the server did).
/// </summary>
public sealed class ComputerOpponents
{
    /// <summary>How long a computer turn waits for the user's board to ask for it before the server plays it.</summary>
    public const double PatienceSeconds = 10;

    private readonly StrongPlayer? strong;
    private RandomPlayer random;
    private int stepSeen = -1;
    private double dueSince;

    /// <summary>A timed game ends this long after its begin on the server's clock, unless the user's board says its
    /// clock ran out first (it starts a moment later, and may run faster).</summary>
    public static readonly double TimedGameSeconds = Tavrolo.Game.Match.BoardTimings.TimedGame.TotalSeconds + 2;

    public ComputerOpponents(int players, ComputerLevel level, ulong seed, double? endsAt = null)
    {
        Players = players;
        Level = level;
        EndsAt = endsAt;
        if (level == ComputerLevel.Hard) strong = new StrongPlayer();
        random = new RandomPlayer(seed);
    }

    public int Players { get; }
    public ComputerLevel Level { get; }

    /// <summary>When a timed game's clock runs out on the server; null for a game without a clock.</summary>
    public double? EndsAt { get; }

    /// <summary>Computer turns played because the board did not ask for them in time.</summary>
    public int PlayedUnasked { get; private set; }

    public static bool IsComputerSeat(int seat) => seat >= 2;

    /// <summary>The computer's choice among the movable tokens (already mapped through a rest point).</summary>
    public int Choose(in GameState s)
    {
        if (strong is not null) return strong.Choose(in s);
        var r = random;
        var token = r.Choose(in s);
        random = r;
        return token;
    }

    /// <summary>The board asks for the computer's <paramref name="roll"/> (or its move, when a roll of its own left one
    /// due): played when the rules wait for exactly that of a computer seat.</summary>
    public bool PlayAsked(RefereedMatch referee, bool roll)
    {
        var s = referee.State;
        if (s.GameOver || !IsComputerSeat(s.Turn) || s.Phase != (roll ? Phase.AwaitRoll : Phase.AwaitMove)) return false;
        return referee.ActFor(s.Turn, state => Choose(in state));
    }

    /// <summary>The server's clock: a computer turn the board has not asked for within the patience is played.</summary>
    public void Watch(RefereedMatch referee, double now)
    {
        if (EndsAt is { } end && now >= end) referee.TimeUp();
        var s = referee.State;
        if (s.GameOver || !IsComputerSeat(s.Turn) || s.Phase is not (Phase.AwaitRoll or Phase.AwaitMove))
        {
            stepSeen = -1;
            return;
        }
        var step = referee.Log.Choices.Count;
        if (step != stepSeen)
        {
            stepSeen = step;
            dueSince = now;
            return;
        }
        if (now - dueSince < PatienceSeconds) return;
        stepSeen = -1;
        if (referee.ActFor(s.Turn, state => Choose(in state))) PlayedUnasked++;
    }
}

/// <summary>Server side: where a game against the computer's messages go: all to the user, the only member. His own
/// moves are not echoed (his board made them); the computer's come with their seat, and so does a turn of his that
/// the server's clock played for him (his board was held up), which his board then plays as the server did.</summary>
internal sealed class ComputerMatchOutbox(Match match, Action<Match> ended) : IRefereeOutbox
{
    private Player? User => match.players.Count > 0 ? match.players[0] : null;

    public void Die(int seat, int firstDraw, string draws) => User?.TargetRpcComputerDie(seat, DiceTrail.Record(firstDraw, draws));

    /// <summary>Whether the board is told of this move: the server made it, for the computer or for the user.</summary>
    private bool ServersMove(int seat) => ComputerOpponents.IsComputerSeat(seat) || match.referee?.PlayingForSeat == true;

    public void Moved(int seat, int token, string keyword)
    {
        if (ServersMove(seat)) User?.TargetRpcComputerMoved(seat, token);
    }

    public void RestPointMoved(int seat, string restPoint, string tokenName)
    {
        // The user's own move out of a rest point is his board's; the server's is named by its token.
        if (ServersMove(seat) && tokenName.Length > 0 && tokenName[^1] is >= '1' and <= '4')
            User?.TargetRpcComputerMoved(seat, tokenName[^1] - '0');
    }

    public void Refused(int seat, string what)
    {
        if (seat == 1) User?.TargetRpcRefused(what);
    }

    public void Reveal(string serverSeed, string joinedSeeds)
    {
        User?.TargetRpcDiceReveal(serverSeed, joinedSeeds);
        ended(match);
    }
}

/// <summary>What the user's board of a game against the computer on the game server is told: the server's dice and
/// the computer's moves. The board registers itself as the engine's instance while it plays such a game.</summary>
public interface IComputerMatchBoard
{
    /// <summary>The server's die for <paramref name="seat"/>: "first:values", the standing value last.</summary>
    void ServerDie(int seat, string record);

    /// <summary>The computer's move for <paramref name="seat"/>.</summary>
    void ComputerMoved(int seat, int token);

    /// <summary>Every roll of the game checked against the revealed seed: the outcome to show.</summary>
    void DiceChecked(string verdict);

    /// <summary>The server refused a request of this board.</summary>
    void RequestRefused(string what);
}

/// <summary>The set-up screen that asked the game server for a game against the computer: its answer.</summary>
public interface IComputerMatchSetup
{
    void ComputerMatchAnswered(bool begun, string matchId, string why);
}
