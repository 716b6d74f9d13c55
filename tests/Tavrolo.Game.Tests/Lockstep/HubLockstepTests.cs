/*
 * Plays a three-player match on in-process boards and checks that a board which applies a move
 * twice is found out at that very move. Match gives each board a LockstepCheck with a Link to one
 * shared HashHub. Hashes sent are queued there and reach the checks only when the hub is pumped,
 * while desync reports are recorded at once.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Online;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>The lockstep check on boards joined by the in-process relay stand-in.</summary>
public sealed class HubLockstepTests
{
    /// <summary>Board hashes between the boards, delivered with the other relays' pump.</summary>
    private sealed class HashHub
    {
        public readonly Dictionary<int, LockstepCheck> Checks = new();
        public readonly Queue<Action> Pending = new();
        public readonly List<(int Reporter, int Checkpoint, int From)> Reports = new();
        public void Pump() { while (Pending.TryDequeue(out var a)) a(); }
    }

    private sealed class Link(HashHub hub, int me) : IBoardHashLink
    {
        public string MatchId => "HUB01";
        /// <summary>
        /// The loop runs at delivery and covers the sender as well, whose check ignores hashes that
        /// carry its own player number.
        /// </summary>
        public void SendBoardHash(int checkpoint, ulong hash) => hub.Pending.Enqueue(() =>
        {
            foreach (var c in hub.Checks.Values) c.Received(checkpoint, hash, me);
        });
        public void ReportDesync(int checkpoint, int fromPlayer) => hub.Reports.Add((me, checkpoint, fromPlayer));
    }

    /// <summary>
    /// Registers all checks before anything is pumped, so no board misses an early hash. The caller
    /// disposes the boards.
    /// </summary>
    private static (OnlineBoards Boards, HashHub Hashes) Match(int players, int seed)
    {
        var boards = new OnlineBoards(players, timeGiven: 0.3f, seed: seed);
        var hub = new HashHub();
        foreach (var c in boards.Clients)
        {
            var check = new LockstepCheck(c.Rig.Lm, c.Index, "HUB01", new Link(hub, c.Index), c.Rig.Engine.Log);
            c.Rig.Lm.lockstep = check;
            hub.Checks[c.Index] = check;
        }
        return (boards, hub);
    }

    [Fact]
    public void A_move_relay_applied_twice_on_one_board_is_reported_at_that_boards_extra_move()
    {
        var (boards, hub) = Match(3, 5);
        using (boards)
        {
            var victim = boards.Board(3).Lm;
            // Wait until box1 has just moved a token to a plain track square on every board and the boards are at rest.
            var moved = false;
            // Reassigned at every checkpoint, so it holds only while the latest one is such a
            // move; a following turn choice clears it.
            victim.Checkpoint += c => moved = c.Kind == CheckpointKind.Move && c.Snapshot.WhichPlayerTurn == 1
                && victim.TokenToMove is { } t && t.PlayerHandler.BoxNumber == 1
                && c.Snapshot.Token(1, t.TokenNumber).Place == TokenPlace.Track;
            Assert.True(boards.RunUntil(() => moved && boards.Clients.All(c => c.Rig.Idle), 600, hub.Pump));
            var at = victim.CheckpointCount;
            var token = victim.TokenToMove!;
            // Calls the box on board 3 alone, so that board walks the token again and its next
            // checkpoint, at + 1, differs from the others'.
            using (boards.Board(3).Engine.Enter()) victim.Boxes[0].WhichTokenToMoveforAllOtherClients(token.TokenNumber, "normal");
            Assert.True(boards.RunUntil(() => hub.Reports.Count > 0, 60, hub.Pump));
            // The condition never holds: this only lets play run on, so that a second report from
            // board 3 would be there to be counted below.
            boards.RunUntil(() => false, 5, hub.Pump);

            var check = hub.Checks[3];
            Assert.Equal(at + 1, check.FirstDivergence);
            Assert.Contains((3, at + 1, 1), hub.Reports);
            // The others hear board 3 only at its own turns, so they notice later, never earlier.
            Assert.All(hub.Reports, r => Assert.True(r.Checkpoint > at));
            Assert.Contains($"desync in match HUB01 at checkpoint {at + 1}", check.Report);
            Assert.Contains($"move box1 token {token.TokenNumber} normal", check.Report);
            Assert.Equal(1, hub.Reports.Count(r => r.Reporter == 3));
        }
    }
}
