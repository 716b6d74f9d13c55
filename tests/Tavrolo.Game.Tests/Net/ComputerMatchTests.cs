using Tavrolo.Game.Net;
using Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Net;

/// <summary>Games against the computer on the game server, over loopback with a client that sends what it likes:
/// what the server refuses, and that it plays the computer's seats itself when the board does not ask.</summary>
public sealed class ComputerMatchTests
{
    private sealed class RecordingSetup : IComputerMatchSetup
    {
        public List<string> Answers { get; } = new();
        public void ComputerMatchAnswered(bool begun, string matchId, string why) => Answers.Add($"{begun} {matchId} {why}".TrimEnd());
    }

    private sealed class RecordingComputerBoard : IComputerMatchBoard
    {
        public List<string> Calls { get; } = new();
        public void ServerDie(int seat, string record) => Calls.Add($"die {seat}");
        public void ComputerMoved(int seat, int token) => Calls.Add($"move {seat} {token}");
        public void DiceChecked(string verdict) => Calls.Add($"checked {verdict}");
        public void RequestRefused(string what) => Calls.Add($"refused {what}");
    }

    /// <summary>A ticket's form as the backend writes it, for <paramref name="matchId"/> (the server reads only the ID).</summary>
    private static string TicketFor(string matchId) => $"guest123.{matchId}.50.9999999999.{new string('A', 64)}";

    private static (OnlineRig Rig, RecordingSetup Setup, RecordingComputerBoard Board) Start()
    {
        var rig = new OnlineRig(1);
        var setup = new RecordingSetup();
        var board = new RecordingComputerBoard();
        rig[0].Engine.SetInstance<IComputerMatchSetup>(setup);
        rig[0].Engine.SetInstance<IComputerMatchBoard>(board);
        return (rig, setup, board);
    }

    /// <summary>The user's step as an honest board plays it: the roll, or the first token that may move.</summary>
    private static void PlayUserStep(OnlineRig rig, in GameState s)
    {
        if (s.Phase == Phase.AwaitRoll)
        {
            rig[0].Do(p => p.CmdRollDiceOnsver(0, 1));
            return;
        }
        var token = System.Numerics.BitOperations.TrailingZeroCount(GameRules.MovableMask(in s)) + 1;
        var keyword = s.Token(s.CurrentBox, token).Place switch { Place.Spawn => "outOfSpawn", Place.Home => "insideHome", _ => "normal" };
        rig[0].Do(p => p.CmdWhichToMoveforAllClients(token, keyword));
    }

    [Theory]
    // ticket's match ID (null: no ticket, "-": not a ticket's form), seats, opponent and rules -> why
    [InlineData("CMP01", 1, 0, "a bad request")]
    [InlineData("CMP01", 5, 0, "a bad request")]
    [InlineData("CMP01", 2, 7, "a bad request")] // no such opponent
    [InlineData("CMP01", 2, 9 << 8, "a bad request")] // no such rule set
    [InlineData("CMP01", 2, 1 << 8, "a bad request")] // teams need four
    [InlineData("abc", 4, 1, "no ticket for this game")]
    [InlineData(null, 4, 1, "no ticket for this game")]
    [InlineData("-", 4, 1, "no ticket for this game")]
    public void A_request_the_server_cannot_play_is_refused_counted_and_answered(string? ticketMatch, int seats, int setup, string why)
    {
        var (rig, answers, _) = Start();
        using var _rig = rig;
        var ticket = ticketMatch switch { null => "", "-" => "not-a-ticket", _ => TicketFor(ticketMatch) };
        rig[0].Do(p => p.CmdPlayComputer(ticket, seats, setup));
        rig.Step();

        Assert.Equal([$"False {(ticketMatch is { Length: 5 } id ? id : "")} {why}"], answers.Answers);
        Assert.Empty(rig.Registry.matches);
        Assert.Equal((0, 1), (rig.Registry.computerMatchesBegun, rig.Registry.refusedComputerMatches));
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor($"a game against the computer: {why}"));
    }

    [Fact]
    public void One_game_at_a_time_and_the_server_plays_the_computer_seats_itself_when_the_board_does_not_ask()
    {
        var (rig, setup, board) = Start();
        using var _rig = rig;
        rig[0].Do(p => p.CmdPlayComputer(TicketFor("CMP01"), 2, Player.SetupOf(Tavrolo.Game.Menu.ComputerLevel.Hard, Variant.Quick)));
        rig.Step();
        Assert.Equal(["True CMP01"], setup.Answers);
        var match = rig.Registry.matches.Single();
        var referee = match.referee!;
        Assert.Equal((1, 2, "CMP01", Variant.Quick), (rig[0].Local!.playerIndex, referee.State.Players, rig[0].Local!.matchID, referee.State.Variant));

        // A second game, hosted or against the computer, while this one runs: refused, and this one stays.
        rig[0].Do(p => p.CmdPlayComputer(TicketFor("CMP02"), 2, 1));
        rig[0].Do(p => p.CmdHostGame("HOST1", true));
        rig.Step();
        Assert.Equal(["True CMP01", "False CMP02 already in a match"], setup.Answers);
        Assert.Same(match, rig.Registry.matches.Single());

        // Play the user's turns honestly; the board never asks for a computer step.
        var cheats = 0;
        while (!referee.State.GameOver && rig.RunUntil(() => referee.State.GameOver || referee.State.Turn == 1, maxSeconds: 300))
        {
            if (referee.State.GameOver) break;
            if (referee.State.Phase is Phase.AwaitRoll or Phase.AwaitMove) PlayUserStep(rig, referee.State);
            rig.Step();
            if (referee.State.Turn != 2 || cheats > 0) continue;
            // The computer's turn: a roll or a move for its seat from the client, and a step it is not due, are refused.
            cheats++;
            var phase = referee.State.Phase;
            rig[0].Do(p => p.CmdRollDiceOnsver(6, 2));
            rig[0].Do(p => p.CmdComputerStep(roll: phase != Phase.AwaitRoll));
            rig[0].Do(p => p.CmdWhichToMoveforAllClients(1, "outOfSpawn"));
            rig.Step();
            Assert.Equal(phase, referee.State.Phase);
        }

        Assert.True(referee.State.GameOver, "the game did not end");
        Assert.True(match.computer!.PlayedUnasked > 10, $"the server played {match.computer.PlayedUnasked} computer steps unasked");
        Assert.Contains(board.Calls, c => c.StartsWith("move 2 ", StringComparison.Ordinal));
        Assert.Contains(board.Calls, c => c.StartsWith("die 2", StringComparison.Ordinal));
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor("another player's index"));
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor("a computer step that is not due"));
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor("a move the rules do not allow"));
        Assert.Contains(board.Calls, c => c.StartsWith("checked ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_user_who_never_plays_has_his_turns_played_by_the_clock_and_after_three_in_a_row_is_removed(bool playsOneHimself)
    {
        var (rig, _, _) = Start();
        using var _rig = rig;
        rig[0].Do(p => p.CmdPlayComputer(TicketFor("CMP01"), 2, 0));
        rig.Step();
        var match = rig.Registry.matches.Single();
        var referee = match.referee!;

        Assert.True(rig.RunUntil(() => referee.ForcedInARow(1) == 2, maxSeconds: 2000), "the server did not play two of the user's turns");
        Assert.Single(rig.Registry.matches);
        if (playsOneHimself)
        {
            Assert.True(rig.RunUntil(() => referee.State is { Turn: 1, Phase: Phase.AwaitRoll }, maxSeconds: 1000), "the user's turn did not come back");
            PlayUserStep(rig, referee.State);
            rig.Step();
            if (referee.State is { Turn: 1, Phase: Phase.AwaitMove }) PlayUserStep(rig, referee.State);
            Assert.True(rig.RunUntil(() => referee.State.Turn != 1 || referee.State.Phase == Phase.AwaitRoll && referee.ForcedInARow(1) == 0, maxSeconds: 10),
                "the user's own turn did not end");
            Assert.True(rig.RunUntil(() => referee.ForcedInARow(1) == 0 || referee.State.GameOver, maxSeconds: 10), "his own turn did not start his count again");
            Assert.True(rig.RunUntil(() => referee.ForcedInARow(1) == 2, maxSeconds: 2000), "the server did not play two more");
        }

        Assert.True(rig.RunUntil(() => rig.Registry.matches.Count == 0, maxSeconds: 1000), "the user was not removed");
        Assert.Equal(1, rig.Registry.idleMembersRemoved);
        Assert.Equal(3, referee.ForcedInARow(1));
    }

    [Fact]
    public void A_timed_game_ends_when_its_board_says_its_clock_ran_out_or_else_on_the_servers_clock()
    {
        var (rig, answers, board) = Start();
        using var _rig = rig;
        RefereedMatch Begin(string id, bool timed)
        {
            rig[0].Do(p => p.CmdPlayComputer(TicketFor(id), 2, Player.SetupOf(Tavrolo.Game.Menu.ComputerLevel.Easy, Variant.Classic, timed)));
            rig.Step();
            Assert.Equal($"True {id}", answers.Answers[^1]);
            return rig.Registry.matches.Single().referee!;
        }
        void Leave()
        {
            rig[0].Do(p => p.DisconnectGame());
            rig.Step();
            Assert.Empty(rig.Registry.matches);
        }

        // A game without a clock cannot be ended so.
        var untimed = Begin("CMP01", timed: false);
        rig[0].Do(p => p.CmdComputerTimeUp());
        rig.Step();
        Assert.False(untimed.State.GameOver);
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor("a time-up out of place"));
        Leave();

        // The board's clock ran out: over where it stands, nobody placed, every roll revealed.
        var early = Begin("TIM01", timed: true);
        rig[0].Do(p => p.CmdComputerTimeUp());
        rig.Step();
        Assert.True(early.State.GameOver);
        Assert.Equal(0, early.State.TurnAtPlace(1));
        Assert.Contains(board.Calls, c => c.StartsWith("checked ", StringComparison.Ordinal));
        Leave();

        // A board that plays its turns but never says its clock ran out: the server's clock ends the game, a little
        // after the board's would have.
        var late = Begin("TIM02", timed: true);
        var begun = rig.Server.Clock.Time;
        for (var t = 0f; t < 600 && !late.State.GameOver; t += OnlineRig.Frame)
        {
            if (late.State is { Turn: 1, Phase: Phase.AwaitRoll or Phase.AwaitMove }) PlayUserStep(rig, late.State);
            rig.Step();
        }
        Assert.True(late.State.GameOver, "the server's clock did not end the game");
        Assert.InRange(rig.Server.Clock.Time - begun, ComputerOpponents.TimedGameSeconds - 1, ComputerOpponents.TimedGameSeconds + 1);
        Assert.Equal(0, late.State.TurnAtPlace(1));
    }
}
