/*
 * Pins down which parts of a board position the snapshot hash covers, and at what moment of a move
 * it is taken. The short tests stage or play a position on a BoardRig and compare snapshots by
 * hash, text or canonical bytes. Timing tests attach a BoardHashTrail before the move, so that it
 * hears the checkpoint the move raises. Whole computer games then compare complete trails across
 * seeds and frame lengths.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;

using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Lockstep;

public sealed class BoardSnapshotTests
{
    /// <summary>Play die value <paramref name="steps"/> with token <paramref name="token"/> of the current box and
    /// wait until the box may roll again (or the next box may).</summary>
    private static void Play(BoardRig rig, int steps, int token)
    {
        var lm = rig.Lm;
        // Read before the die is accepted, because the board may already be idle and ready to roll
        // at that point. Without a count to exceed, the wait below could end before the move
        // began.
        var before = lm.CheckpointCount;
        rig.Accept(steps);
        using (rig.Engine.Enter())
        {
            // A two-player game seats turn 2 in box 3, hence the mapping. With four players it
            // would pick box 3's token on turn 2 as well, so call this on another turn there.
            var t = rig.Token(lm.whichPlayerTurn switch { 2 => 3, var w => w }, token);
            // A token on a rest point is pressed by name through the rest point that holds it;
            // otherwise the token takes the click itself.
            if (t.IsOnRestPoint && lm.RestPointHolding(t) is { } rest) rest.DoAfterPressing(t.Name);
            else t.Clicked();
        }
        Assert.True(rig.RunUntil(() => lm.AllowDiceRoll && lm.CheckpointCount > before && rig.Idle, 10), $"{steps} with token {token} did not end");
    }

    private static BoardSnapshot Snap(BoardRig rig)
    {
        using var scope = rig.Engine.Enter();
        return BoardSnapshot.Read(rig.Lm);
    }

    [Fact]
    public void The_same_position_reached_by_different_move_orders_has_the_same_hash()
    {
        // Two players: turn 1 is box1, turn 2 is box3. Each line ends with box1's 4 passing the turn to box3.
        using var a = new BoardRig("local", 2);
        // A 6 brings a token out onto square 1 or moves it on, and keeps the turn. Token 1 ends on
        // 1 + 6 = 7 and token 2 on 1 + 4 = 5; rig b reaches the same squares with token 2 coming
        // out first.
        Play(a, 6, 1); Play(a, 6, 1); Play(a, 6, 2); Play(a, 4, 2);
        using var b = new BoardRig("local", 2);
        Play(b, 6, 2); Play(b, 6, 1); Play(b, 6, 1); Play(b, 4, 2);
        using var swapped = new BoardRig("local", 2);
        Play(swapped, 6, 1); Play(swapped, 6, 2); Play(swapped, 6, 2); Play(swapped, 4, 1);

        var sa = Snap(a);
        var sb = Snap(b);
        Assert.Equal(2, sa.WhichPlayerTurn);
        Assert.Equal(new TokenSnapshot(TokenPlace.Track, 7, false, 0), sa.Token(1, 1));
        Assert.Equal(new TokenSnapshot(TokenPlace.Track, 5, false, 0), sa.Token(1, 2));
        Assert.Equal(sa.ToString(), sb.ToString());
        Assert.Equal(sa.Hash, sb.Hash);
        // Equal hashes alone could be a collision; equal bytes show that the positions are encoded
        // alike.
        Assert.True(sa.CanonicalBytes().SequenceEqual(sb.CanonicalBytes()));
        // The same squares held by the other two tokens is another position.
        Assert.NotEqual(sa.Hash, Snap(swapped).Hash);
    }

    /// <summary>
    /// Each name must match a case label in Change, which throws on an unknown one, so a new change
    /// goes in both places.
    /// </summary>
    public static TheoryData<string> Changes => new(
        "token one square on", "token into its home column", "token finished", "token on a rest point",
        "tokens of two boxes swapped", "wrap crossed", "turn", "next turn",
        "skipped player added", "place taken", "die value", "game over");

    private static void Change(BoardRig rig, string change)
    {
        using var scope = rig.Engine.Enter();
        var lm = rig.Lm;
        switch (change)
        {
            case "token one square on": rig.PlaceOnTrack(rig.Token(1, 1), 21); break;
            case "token into its home column": rig.PlaceInHome(rig.Token(1, 1), 2); break;
            case "token finished": rig.Finish(rig.Token(1, 1)); break;
            case "token on a rest point": rig.PlaceOnTrack(rig.Token(1, 1), 22); break;
            // BaseBoard has box 1 on 20 and box 3 on 30, so the same squares stay occupied and the
            // owners change places. A hash that ignored the owner would miss it.
            case "tokens of two boxes swapped":
                rig.PlaceOnTrack(rig.Token(1, 1), 30);
                rig.PlaceOnTrack(rig.Token(3, 1), 20);
                break;
            // The token stays on square 30, where BaseBoard put it; the crossed flag is the
            // difference.
            case "wrap crossed": rig.PlaceOnTrack(rig.Token(3, 1), 30, limitCrossed: true); break;
            case "turn": rig.SetTurn(3, 1); break;
            case "next turn": rig.SetTurn(1, 3); break;
            case "skipped player added": rig.Stage((ref R.GameState s) => R.GameSetup.Skip(ref s, 3)); break;
            case "place taken": rig.Stage((ref R.GameState s) => R.GameSetup.SetPlace(ref s, 1, 4)); break;
            // BaseBoard stages 3 in the same phase, so the value alone changes.
            case "die value": rig.Stage((ref R.GameState s) => R.GameSetup.SetValue(ref s, 5, R.Phase.AwaitRoll)); break;
            case "game over": rig.Stage((ref R.GameState s) => R.GameSetup.SetGameOver(ref s)); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Stages two tokens on the track with turn 1, next 1 and die 3. Without arguments players 2
    /// and 4 are skipped; given ones are skipped in the order written, which lets a test vary that
    /// order alone.
    /// </summary>
    private static BoardRig BaseBoard(params int[] skipped)
    {
        var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(3, 1), 30);
        using var scope = rig.Engine.Enter();
        rig.Stage((ref R.GameState s) =>
        {
            foreach (var t in skipped.Length > 0 ? skipped : [2, 4]) R.GameSetup.Skip(ref s, t);
            R.GameSetup.SetTurn(ref s, 1, 1);
            R.GameSetup.SetValue(ref s, 3, R.Phase.AwaitRoll);
        });
        return rig;
    }

    [Fact]
    public void The_order_of_the_skipped_list_is_part_of_the_position()
    {
        using var one = BaseBoard(2, 4);
        using var other = BaseBoard(4, 2);
        Assert.NotEqual(Snap(one).Hash, Snap(other).Hash);
        Assert.NotEqual(Snap(one).ToString(), Snap(other).ToString());
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_a_token_the_turn_the_skipped_list_the_places_or_the_die_changes_the_hash(string change)
    {
        using var rig = BaseBoard();
        var before = Snap(rig);
        // Two reads of an untouched board must agree, otherwise the inequality after the change
        // would prove nothing.
        Assert.Equal(before.Hash, Snap(rig).Hash);
        Change(rig, change);
        var after = Snap(rig);
        Assert.NotEqual(before.Hash, after.Hash);
        Assert.NotEqual(before.ToString(), after.ToString());
    }

    [Fact]
    public void The_opening_board_has_the_same_hash_in_every_run()
    {
        using var rig = new BoardRig("local", 4);
        var s = Snap(rig);
        Assert.Equal("turn 1 next 1 of 4 die 0 skipped [] places [0,0,0,0] box1 S1,S2,S3,S4 box2 S1,S2,S3,S4 box3 S1,S2,S3,S4 box4 S1,S2,S3,S4", s.ToString());
        // Comparing two boards in one run cannot catch a changed byte encoding or hash, since both
        // sides would change alike. This literal does, and must be updated when either is changed
        // on purpose.
        Assert.Equal("d3a8599acacfd67a", BoardHash.Format(s.Hash));
    }

    [Theory]
    // bytes -> 64-bit FNV-1a
    [InlineData("", "cbf29ce484222325")]
    [InlineData("a", "af63dc4c8601ec8c")]
    [InlineData("foobar", "85944171f73967e8")]
    public void The_hash_is_64_bit_fnv_1a(string text, string expected) =>
        Assert.Equal(expected, BoardHash.Format(BoardHash.Of(System.Text.Encoding.ASCII.GetBytes(text))));

    /// <summary>
    /// From square 5 a 4 ends on 9, a rest point, and a 3 on 8, plain track. A checkpoint raised
    /// too early could still show the old square.
    /// </summary>
    [Theory]
    // from track index, die value -> where the move's checkpoint sees the token
    [InlineData(5, 4, TokenPlace.RestPoint, 9)]
    [InlineData(5, 3, TokenPlace.Track, 8)]
    public void A_move_is_checked_once_the_token_stands_on_its_square(int from, int steps, TokenPlace place, int index)
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), from);
        using var trail = new BoardHashTrail(rig.Lm);
        Play(rig, steps, 1);
        var move = Assert.Single(trail.Recent, c => c.Kind == CheckpointKind.Move);
        Assert.Equal(new TokenSnapshot(place, index, false, 0), move.Snapshot.Token(1, 1));
    }

    [Fact]
    public void A_capture_is_checked_once_the_captured_token_is_back_in_spawn()
    {
        using var rig = new BoardRig("local", 4);
        rig.PlaceOnTrack(rig.Token(1, 1), 20);
        rig.PlaceOnTrack(rig.Token(2, 3), 23);
        using var trail = new BoardHashTrail(rig.Lm);
        Play(rig, 3, 1);
        var move = Assert.Single(trail.Recent, c => c.Kind == CheckpointKind.Move);
        Assert.Equal(new TokenSnapshot(TokenPlace.Track, 23, false, 0), move.Snapshot.Token(1, 1));
        // A checkpoint taken when the capturing token landed on 20 + 3 = 23, before the other
        // token was home, would fail here.
        Assert.Equal(new TokenSnapshot(TokenPlace.Spawn, 3, false, 0), move.Snapshot.Token(2, 3));
        // The capture gives box1 another roll: no turn checkpoint yet.
        Assert.DoesNotContain(trail.Recent, c => c.Kind == CheckpointKind.Turn);
    }

    /// <summary>
    /// Plays a seeded game to its end and hands back the trail together with its rig, both for the
    /// caller to dispose. The end is GameOver or three skipped players, with no token still moving.
    /// </summary>
    private static BoardHashTrail PlayComputerGame(int seed, out BoardRig rig, float timeScale = 6)
    {
        rig = new BoardRig("computer", 4, seed, beforeStart: p => p.LevelManager.PlayerChanceTime = 1, start: false);
        rig.Engine.Clock.TimeScale = timeScale;
        // Attached before the first step, so that the trail misses no checkpoint from number 1 on.
        // It keeps one snapshot, while Hashes grows for the whole game.
        var trail = new BoardHashTrail(rig.Lm, kept: 1);
        rig.Step();
        var lm = rig.Lm;
        // Until the end is shown: the last walk is over.
        Assert.True(rig.RunUntil(() => (lm.GameOver || lm.PlayersSkippped.Count >= 3) && lm.moveStatus == MoveStatus.stop && lm.TokenWhichgotkilled is null, 4000), "the game did not end");
        return trail;
    }

    [Fact]
    public void Computer_games_record_a_hash_at_every_move_and_turn_and_equal_seeds_give_equal_trails()
    {
        using var one = PlayComputerGame(11, out var rigOne);
        using var two = PlayComputerGame(11, out var rigTwo);
        using var other = PlayComputerGame(12, out var rigOther);
        using (rigOne) using (rigTwo) using (rigOther)
        {
            // As many hashes as checkpoints means that none was missed. The floor of 100 below
            // keeps two empty or very short trails from passing as equal.
            Assert.Equal(rigOne.Lm.CheckpointCount, one.Hashes.Count);
            Assert.True(one.Hashes.Count > 100, $"only {one.Hashes.Count} checkpoints");
            Assert.Equal(one.Hashes, two.Hashes);
            Assert.NotEqual(one.Hashes, other.Hashes);
            // The move that ended the game comes to rest and is checked too.
            rigOne.RunFor(3);
            Assert.True(one.Last!.Snapshot.GameOver, one.Last.ToString());
        }
    }

    [Fact]
    public void A_game_played_in_frames_five_times_longer_takes_the_same_course_and_every_step_of_every_walk()
    {
        // Frames of a tenth of a second of game time and of half a second (as a headless soak seat plays).
        using var fine = PlayComputerGame(11, out var rigFine, timeScale: 6);
        using var coarse = PlayComputerGame(11, out var rigCoarse, timeScale: 30);
        using (rigFine) using (rigCoarse)
        {
            Assert.True(fine.Hashes.Count > 100, $"only {fine.Hashes.Count} checkpoints");
            Assert.Equal(fine.Hashes, coarse.Hashes);
            // Hashes are taken with tokens at rest, so a square skipped in mid-walk could leave
            // them equal; the jump count would show it.
            Assert.Equal(rigFine.Lm.JumpsPlayed, rigCoarse.Lm.JumpsPlayed);
        }
    }
}
