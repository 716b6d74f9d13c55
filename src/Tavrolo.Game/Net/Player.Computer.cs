using Tavrolo.Game.Menu;
using Tavrolo.Net;

namespace Tavrolo.Game.Net;

// A paid game against the computer, played on the game server: the set-up asks for it with its match ticket, the
// board asks for each of the computer's turns, and the server's dice and the computer's moves come back.
public sealed partial class Player
{
    private static NetCall<string, int, int> cmdPlayComputer = null!;
    private static NetCall<bool, string, string> targetRpcComputerMatch = null!;
    private static NetCall<bool> cmdComputerStep = null!;
    private static NetCall<int, string> targetRpcComputerDie = null!;
    private static NetCall<int, int> targetRpcComputerMoved = null!;
    private static NetCall cmdComputerTimeUp = null!;

    private static void DeclareComputerCalls(NetCallTable<Player> t)
    {
        cmdPlayComputer = t.Call<string, int, int>("CmdPlayComputer", CallKind.Command, static (p, a, b, c) => p.OnCmdPlayComputer(a, b, c), MaxTicketLength);
        targetRpcComputerMatch = t.Call<bool, string, string>("TargetRpcComputerMatch", CallKind.Target, static (p, a, b, c) => p.OnTargetRpcComputerMatch(a, b, c), 64);
        cmdComputerStep = t.Call<bool>("CmdComputerStep", CallKind.Command, static (p, a) => p.OnCmdComputerStep(a));
        targetRpcComputerDie = t.Call<int, string>("TargetRpcComputerDie", CallKind.Target, static (p, a, b) => p.OnTargetRpcComputerDie(a, b), 16 + 2 * Tavrolo.Rules.GameRules.MaxReRolls);
        targetRpcComputerMoved = t.Call<int, int>("TargetRpcComputerMoved", CallKind.Target, static (p, a, b) => p.OnTargetRpcComputerMoved(a, b));
        cmdComputerTimeUp = t.Call("CmdComputerTimeUp", CallKind.Command, static p => p.OnCmdComputerTimeUp());
    }

    /// <summary>Asks for a game against the computer in the match its <paramref name="ticket"/> names:
    /// <paramref name="seats"/> in all, the user on seat 1, the others played with the chosen opponent, by the chosen
    /// rules (<see cref="SetupOf"/>).</summary>
    public void CmdPlayComputer(string ticket, int seats, int setup) => Send(cmdPlayComputer, ticket, seats, setup);

    /// <summary>The opponent, the rule set and whether the game runs on a clock (the timed rupee game), as one number
    /// on the wire.</summary>
    public static int SetupOf(ComputerLevel level, Tavrolo.Rules.Variant variant, bool timed = false) =>
        (int)level | ((int)variant << 8) | (timed ? TimedBit : 0);

    private const int TimedBit = 1 << 16;
    public void TargetRpcComputerMatch(bool begun, string matchId, string why) => Send(targetRpcComputerMatch, begun, matchId, why);

    /// <summary>The board has shown everything before the computer's next step: its <paramref name="roll"/>, or its move.</summary>
    public void CmdComputerStep(bool roll) => Send(cmdComputerStep, roll);
    public void TargetRpcComputerDie(int seat, string record) => Send(targetRpcComputerDie, seat, record);
    public void TargetRpcComputerMoved(int seat, int token) => Send(targetRpcComputerMoved, seat, token);

    /// <summary>The clock of this client's timed game against the computer ran out on its board.</summary>
    public void CmdComputerTimeUp() => Send(cmdComputerTimeUp);

    // ---- server side -----------------------------------------------------------------------------------

    private void OnCmdPlayComputer(string ticket, int seats, int setup)
    {
        ticket ??= "";
        // A ticket names its account and its match in the clear; the backend checks its signature and fee when the
        // begin is reported.
        var parts = ticket.Split('.');
        var matchId = parts.Length == 5 && MatchIds.IsValid(parts[1]) ? parts[1] : "";
        var level = (ComputerLevel)(setup & 0xFF);
        var variant = (Tavrolo.Rules.Variant)((setup >> 8) & 0xFF);
        var timed = (setup & TimedBit) != 0;
        string? why = null;
        if (MatchMaker.instance is not { } registry) why = "no game server";
        else if (registry.MatchOf(this) is not null) why = "already in a match";
        else if (matchId.Length == 0) why = "no ticket for this game";
        else if (seats is < 2 or > 4 || setup is < 0 or > (TimedBit | 0xFFFF) || !Enum.IsDefined(level)
                 || !Enum.IsDefined(variant) || !Tavrolo.Rules.GameRules.TryNewGame(seats, 0, variant, out _)
                 || timed && variant != Tavrolo.Rules.Variant.Classic) why = "a bad request";
        if (why is null)
        {
            matchTicket = ticket;
            if (!MatchMaker.instance!.PlayComputer(matchId, this, seats, level, variant, timed))
            {
                matchTicket = "";
                why = "the game could not begin";
            }
        }
        if (why is not null)
        {
            Refuse($"a game against the computer: {why}");
            if (MatchMaker.instance is { } r && why != "the game could not begin") r.refusedComputerMatches++;
            TargetRpcComputerMatch(false, matchId, why);
            return;
        }
        matchID = matchId;
        TargetRpcComputerMatch(true, matchId, "");
    }

    private void OnCmdComputerStep(bool roll)
    {
        if (RefereeOfMatch is not { } referee || currentMatch?.computer is not { } computer || !computer.PlayAsked(referee, roll))
            Refuse("a computer step that is not due");
    }

    /// <summary>The board's clock ran out: the game ends where it stands. Only its own player can end it so, and
    /// only one on a clock; ending it early only gives up the chance to win it.</summary>
    private void OnCmdComputerTimeUp()
    {
        if (RefereeOfMatch is not { } referee || currentMatch?.computer is not { EndsAt: not null } || referee.State.GameOver)
        {
            Refuse("a time-up out of place");
            return;
        }
        referee.TimeUp();
    }

    // ---- client side -----------------------------------------------------------------------------------

    private void OnTargetRpcComputerMatch(bool begun, string matchId, string why) =>
        Engine.Instance<IComputerMatchSetup>()?.ComputerMatchAnswered(begun, matchId, why);

    private void OnTargetRpcComputerDie(int seat, string record) => ComputerBoard?.ServerDie(seat, record);

    private void OnTargetRpcComputerMoved(int seat, int token) => ComputerBoard?.ComputerMoved(seat, token);

    private IComputerMatchBoard? ComputerBoard => Engine.Instance<IComputerMatchBoard>();
}
