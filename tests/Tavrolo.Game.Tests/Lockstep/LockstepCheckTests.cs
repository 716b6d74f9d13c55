/*
 * Checks how LockstepCheck compares a board's own checkpoint hashes with those received from other
 * players, and how it counts and reports a mismatch. The whole-game tests first record one seeded
 * game, then play the same seed on a second board whose check is fed the recorded hashes, so the
 * two part only where a test moves a token. The other tests hand hashes to the check directly. A
 * recording link stands in for the network and keeps what the check sends and reports.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;

using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>The sync check compares one board's hashes with another's. Two computer games with one seed are the
/// same game, so one stands in for the other clients of a match.</summary>
public sealed class LockstepCheckTests
{
    private sealed class RecordingLink : Tavrolo.Game.Match.IBoardHashLink
    {
        public string MatchId => "AB3CD";
        public List<(int Checkpoint, ulong Hash)> Sent { get; } = new();
        public List<(int Checkpoint, int From)> Reports { get; } = new();
        public void SendBoardHash(int checkpoint, ulong hash) => Sent.Add((checkpoint, hash));
        public void ReportDesync(int checkpoint, int fromPlayer) => Reports.Add((checkpoint, fromPlayer));
    }

    private sealed record Point(int Number, ulong Hash, int Owner, CheckpointKind Kind);

    private static BoardRig ComputerGame(int seed) =>
        new("computer", 4, seed, beforeStart: p => p.LevelManager.PlayerChanceTime = 1, start: false);

    /// <summary>
    /// Records a game's checkpoints, taking the player on turn in each snapshot as the owner. The
    /// extra time after GameOver lets the last move come to rest and be recorded.
    /// </summary>
    private static List<Point> PlayWhole(int seed)
    {
        using var rig = ComputerGame(seed);
        rig.Engine.Clock.TimeScale = 6;
        var points = new List<Point>();
        rig.Lm.Checkpoint += c => points.Add(new Point(c.Number, c.Hash, c.Snapshot.WhichPlayerTurn, c.Kind));
        Assert.True(rig.RunUntil(() => rig.Lm.GameOver, 4000));
        rig.RunFor(3);
        return points;
    }

    /// <summary>Board B plays as player 2 and hears the other players' hashes from a recorded game, each a little
    /// before B reaches it.</summary>
    private static (BoardRig Rig, LockstepCheck Check, RecordingLink Link) Follow(List<Point> game, int seed)
    {
        var rig = ComputerGame(seed);
        rig.Engine.Clock.TimeScale = 6;
        var link = new RecordingLink();
        var check = new LockstepCheck(rig.Lm, 2, "AB3CD", link, rig.Engine.Log);
        var fed = 0;
        // Each checkpoint of B delivers the recorded ones up to two ahead: at 1 it hands over 1 to
        // 3, at 2 it adds 4. Hashes thus arrive early and must be held until B gets there. The
        // closure keeps fed between calls, so no point is delivered twice.
        rig.Lm.Checkpoint += c =>
        {
            for (; fed < game.Count && game[fed].Number <= c.Number + 2; fed++)
                check.Received(game[fed].Number, game[fed].Hash, game[fed].Owner);
        };
        return (rig, check, link);
    }

    [Fact]
    public void Boards_that_play_the_same_game_compare_every_checkpoint_and_never_diverge()
    {
        var game = PlayWhole(21);
        var (rig, check, link) = Follow(game, 21);
        using (rig)
        using (check)
        {
            Assert.True(rig.RunUntil(() => rig.Lm.GameOver, 4000));
            rig.RunFor(3);
            Assert.Equal(0, check.Divergences);
            Assert.Null(check.Report);
            // The recording includes player 2's own points; as echoes they are neither compared
            // nor counted as dropped.
            Assert.Equal(game.Count(p => p.Owner != 2), check.Compared);
            Assert.Equal(0, check.Dropped);
            // Player 2 sends exactly the checkpoints of its own turns.
            Assert.Equal(game.Where(p => p.Owner == 2).Select(p => (p.Number, p.Hash)), link.Sent);
        }
    }

    [Fact]
    public void A_token_put_where_the_others_do_not_have_it_is_reported_once_at_the_next_compared_checkpoint()
    {
        var game = PlayWhole(21);
        var (rig, check, link) = Follow(game, 21);
        using (rig)
        using (check)
        {
            // The token is moved between checkpoints, with the board idle, so the first wrong hash
            // is that of a later checkpoint.
            Assert.True(rig.RunUntil(() => rig.Lm.CheckpointCount >= 40 && rig.Idle, 4000));
            var at = rig.Lm.CheckpointCount;
            var stray = rig.Parts.Tokens.SelectMany(r => r).First(t => t.InsideSpawnLocation && t.SceneObject.ActiveSelf);
            rig.PlaceOnTrack(stray, 45);
            // Points owned by player 2 are not compared, so the stray token first shows at the
            // next point of another owner.
            var expected = game.First(p => p.Number > at && p.Owner != 2);
            Assert.True(rig.RunUntil(() => check.Report is not null, 600));
            // Play goes on past the report: further mismatches raise Divergences, while the link
            // and the log must still hold a single report.
            rig.RunFor(20);

            Assert.Equal(expected.Number, check.FirstDivergence);
            Assert.Equal([(expected.Number, expected.Owner)], link.Reports);
            Assert.True(check.Divergences > 1, "later mismatches are counted too");
            var report = check.Report!;
            var moves = game.Count(p => p.Number <= expected.Number && p.Kind == CheckpointKind.Move);
            Assert.Contains($"desync in match AB3CD at checkpoint {expected.Number} (move {moves})", report);
            Assert.Contains(BoardHash.Format(expected.Hash), report);
            Assert.Contains("T45", report);
            Assert.Single(rig.LogLines.Lines, l => l.Line.StartsWith("desync"));
        }
    }

    [Fact]
    public void Hashes_from_nowhere_are_dropped_and_counted_without_a_report()
    {
        using var rig = ComputerGame(3);
        var link = new RecordingLink();
        using var check = new LockstepCheck(rig.Lm, 1, "AB3CD", link, rig.Engine.Log);
        rig.Step();
        check.Received(1, 42, 1);                   // own echo: ignored
        check.Received(0, 42, 2);                   // before the game
        check.Received(-5, 42, 2);
        check.Received(int.MaxValue, 42, 2);        // far beyond the game
        // Player 3's checkpoints start at 5, ahead of this board, so they are held rather than
        // compared; MaxPending of them fit and the last 10 are refused.
        for (var k = 0; k < LockstepCheck.MaxPending + 10; k++) check.Received(5 + k, 42, 3);
        Assert.Equal(0, check.Divergences);
        // The 3 stands for the numbers 0, -5 and int.MaxValue, the 10 for the overflow; the own
        // echo is not counted.
        Assert.Equal(3 + 10, check.Dropped);
        check.NoteRelay("roll 3 from 2");
        Assert.Empty(link.Reports);
    }

    [Fact]
    public void After_a_departure_the_leavers_hashes_are_not_compared_and_a_mismatch_around_it_counts_like_any_other()
    {
        using var rig = new BoardRig("local", 4);
        var link = new RecordingLink();
        using var check = new LockstepCheck(rig.Lm, 1, "AB3CD", link, rig.Engine.Log);
        using var scope = rig.Engine.Enter();
        var lm = rig.Lm;
        rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 3, R.Phase.Settled));
        lm.ChoosePlayerturnOffline();                       // the turn goes to player 2
        var at = lm.CheckpointCount;
        check.Received(at + 1, 77, 2);                      // the leaver's hash, waiting for this board
        // Discards the held hash, so the board reaches at + 1 without comparing 77.
        check.PlayerLeft(2);
        rig.Stage((ref R.GameState s) =>
        {
            R.GameSetup.Skip(ref s, 2);
            R.GameSetup.SetValue(ref s, 3, R.Phase.Settled);
        });
        lm.ChoosePlayerturnOffline();                       // the turn goes to player 3
        Assert.Equal(at + 1, lm.CheckpointCount);
        check.Received(at + 5, 99, 2);
        Assert.Equal(2, check.Dropped);                     // the held one and the late one
        // The board already stands at this checkpoint, so the hash is compared on arrival instead
        // of being held.
        check.Received(at + 1, 99, 3);                      // right after the departure a mismatch counts
        Assert.Equal(1, check.Divergences);
        Assert.Equal([(at + 1, 3)], link.Reports);
    }
}
