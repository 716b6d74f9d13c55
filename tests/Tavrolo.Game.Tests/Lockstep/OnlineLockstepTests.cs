using Tavrolo.Game.Match;
using Tavrolo.Soak;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>The soak keeps every core busy; it runs alone, so tests that wait on the wall clock are not starved.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "soak";
}

/// <summary>The lockstep check over the real game server on loopback: one server engine and the client engines of
/// each game in this process, every seat playing its own turns at once and the server playing those it misses.</summary>
[Collection(SoakCollection.Name)]
public sealed class OnlineLockstepTests
{
    [Fact]
    public void A_short_soak_of_a_few_dozen_games_ends_without_a_divergence_and_with_an_empty_registry()
    {
        var t = SoakRun.Run(new SoakOptions
        {
            Games = 24,
            Sizes = [2, 3, 4],
            Concurrency = 24,
            Threads = 4,
            Servers = 2,
            LeaverEvery = 4,
            ChatEvery = 2,
            // One game in three has a seat that plays none of its turns: the server plays them, then removes it.
            IdleEvery = 3,
            // One seat of every game goes deaf now and then, so the others pass the turn and roll before it hears.
            DeafFrames = 4,
            Frame = 0.5f,
            TimeGiven = 6f,
            Minutes = 10,
        });
        var table = t.Table();
        Assert.True(t.GamesFailed == 0, table);
        Assert.Equal(24, t.GamesFinished);
        Assert.Equal([0, 0, 8, 8, 8], t.FinishedBySize);
        Assert.True(t.Divergences == 0, table);
        Assert.Equal(0, t.DesyncReportsCounted);
        Assert.Equal(0, t.MatchesLeft);
        Assert.InRange(t.Departures, 3, 6);
        // Every idle seat was removed after three of its turns played by the server (unless it was the game's leaver
        // and left first), and its board showed the notice; a deaf seat, which plays late, never was.
        Assert.True(t.IdleMembersRemoved is >= 6 and <= 8 && t.IdleKicksSeen == t.IdleMembersRemoved, table);
        Assert.True(t.ServerForcedTurns >= 3 * t.IdleMembersRemoved && t.ForcedTurns >= 3 * t.IdleMembersRemoved, table);
        Assert.True(t.Compared > 24 * 50, table);
        Assert.True(t.ChatsSent > 0, table);
        Assert.True(t.RelaysHeldBack > 24 * 10, table);
        Assert.True(t.ClientErrors == 0 && t.ServerErrors == 0, table);
        // The server refereed every game: it refused nothing an honest board asked for, and every board that saw a
        // game to its end checked every roll against the revealed seed.
        Assert.True(t.RefusalsHeard == 0, table);
        Assert.True(t.DiceNotChecked == 0 && t.DiceChecked >= 24 * 2, table);
    }

    private static int InSpawn(BoardSnapshot s, int box) => Enumerable.Range(1, 4).Count(n => s.Token(box, n).Place == TokenPlace.Spawn);

    [Fact]
    public void A_move_relay_applied_twice_is_refused_and_a_board_gone_wrong_is_reported_at_its_next_checkpoint_and_counted_by_the_server()
    {
        var o = new SoakOptions { Frame = 0.1f, TimeGiven = 3f, ChatEvery = 0, LeaverEvery = 0 };
        var tally = new SoakTally();
        using var server = new SoakServer(o.TimeGiven);
        var game = new SoakGame(1, 3, o, server.Port, tally);
        var games = new List<SoakGame> { game };
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 3 };
        bool Run(Func<bool> until, int frames)
        {
            for (var i = 0; i < frames && !until(); i++) SoakRun.Frame(server, games, o, parallel);
            return until();
        }

        Assert.True(Run(() => game.Seats.All(s => s.Lm is { CheckpointCount: >= 1 }), 2000), "the game did not start");
        var victim = game.Seats.First(s => s.Lm!.MyOnlinePlayerId == 3);
        var lm = victim.Lm!;
        // Wait until box1 has just moved a token to a plain track square with neither a six nor a capture (so the
        // turn passes next on the other boards) and every board is at rest.
        var moved = false;
        BoardSnapshot? previous = null;
        lm.Checkpoint += c =>
        {
            moved = c.Kind == CheckpointKind.Move && c.Snapshot.WhichPlayerTurn == 1 && c.Snapshot.Steps != 6 && previous is not null
                && lm.TokenToMove is { } t && t.PlayerHandler.BoxNumber == 1 && c.Snapshot.Token(1, t.TokenNumber).Place == TokenPlace.Track
                && Enumerable.Range(2, 3).All(b => InSpawn(c.Snapshot, b) == InSpawn(previous, b));
            previous = c.Snapshot;
        };
        Assert.True(Run(() => moved && game.Seats.All(s => s.Lm!.moveStatus == MoveStatus.stop && s.Lm.TokenWhichgotkilled is null), 20000), "box1 never made a plain move");
        var at = lm.CheckpointCount;
        var token = lm.TokenToMove!.TokenNumber;
        var before = lm.RuleState.PositionHash;
        // Straight to the box, past the board's relay order: the rules refuse a move applied twice.
        using (victim.Engine.Enter()) lm.Boxes[0].WhichTokenToMoveforAllOtherClients(token, "normal");
        Assert.Equal(before, lm.RuleState.PositionHash);
        Assert.Equal(MoveStatus.stop, lm.moveStatus);
        // A board whose position is changed behind the rules' back (the fault of a broken board): the moved token
        // stands one square further on.
        using (victim.Engine.Enter())
        {
            var s = lm.RuleState;
            var t = s.Token(1, token);
            Tavrolo.Rules.GameSetup.PutToken(ref s, 1, token, t.Place, (t.Index + 1) % Tavrolo.Rules.Board.TrackLength, t.LimitCrossed);
            lm.SetRuleState(s);
        }

        Assert.True(Run(() => server.Registry.desyncReports.Counted > 0 && lm.lockstep!.Report is not null, 2000), "no desync was reported");
        var check = lm.lockstep!;
        Assert.True(at + 1 == check.FirstDivergence, $"injected after #{at}: {check.Report}");
        Assert.Contains($"at checkpoint {at + 1}", check.Report);
        Assert.Contains($"own board at #{at + 1}: ", check.Report);
        Assert.Contains($"move box1 token {token} normal", check.Report);
        Assert.Contains(game.Seats[0].Local!.matchID, check.Report);
        // The others hear the victim only at its own turns: they notice later, never earlier.
        Assert.All(game.Seats.Where(s => s != victim), s => Assert.True(s.Lm!.lockstep!.FirstDivergence == 0 || s.Lm.lockstep.FirstDivergence > at));
        // Each player's report is counted once, however many mismatches its board finds.
        Run(() => false, 100);
        Assert.InRange(server.Registry.desyncReports.Counted, 1, 3);
        Assert.True(check.Divergences >= 1);
    }
}
