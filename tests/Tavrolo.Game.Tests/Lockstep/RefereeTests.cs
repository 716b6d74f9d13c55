/*
 * Plays whole games on LaggedBoards and checks that the server's referee, not a client, decides
 * dice and moves. Cheat swaps one seat's relay for a CheatingRelay, so that board's commands are
 * altered on their way out while its board code runs unchanged. The tests then drive the game with
 * RunUntil and compare the referee's state, the server's refusal counters and what each board
 * ended up with. One test builds RefereedMatch directly with a SilentOutbox, since it reads only
 * the commitment. Counters run for the whole game, so the refusal test takes its readings before
 * cheating and compares against them.
 */
using Tavrolo.Game.Match;
using Tavrolo.Game.Net;
using Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>The game server referees every match: whole honest boards over the real server on loopback, and one
/// modified client among them.</summary>
[Collection(SoakCollection.Name)]
public sealed class RefereeTests
{
    /// <summary>A modified client: it passes its board's commands on, but names a six for every roll and, when
    /// told to, sends every move twice.</summary>
    private sealed class CheatingRelay(IOnlineTurnRelay inner) : IOnlineTurnRelay, IBoardHashLink
    {
        /// <summary>
        /// The wrapped relay must implement IBoardHashLink as well, or this cast throws at the
        /// first hash call. Hashes and desync reports pass through unaltered, so the cheating lies
        /// only in rolls and moves.
        /// </summary>
        private IBoardHashLink Hashes => (IBoardHashLink)inner;
        public string MatchId => Hashes.MatchId;
        public void SendBoardHash(int checkpoint, ulong hash) => Hashes.SendBoardHash(checkpoint, hash);
        public void ReportDesync(int checkpoint, int fromPlayer) => Hashes.ReportDesync(checkpoint, fromPlayer);
        /// <summary>
        /// Switched on and off by a test while the game runs; it affects only moves this board
        /// sends through the relay, not commands a test sends through LaggedBoards.Do.
        /// </summary>
        public bool MovesTwice;
        public int Rolls;
        public void CmdChanceTaken() => inner.CmdChanceTaken();
        public void CmdCheckWhichPlayerTurnServer(int turn) => inner.CmdCheckWhichPlayerTurnServer(turn);
        public void CmdStartChanceTimer() => inner.CmdStartChanceTimer();
        public void CmdTellServerToMoveTokenFromRestPoint(string restPointName, string tokenName) => inner.CmdTellServerToMoveTokenFromRestPoint(restPointName, tokenName);

        /// <summary>
        /// The board's own step is discarded and 6 goes out in its place. Counting the requests
        /// lets a test match them against the values that come back.
        /// </summary>
        public void rollDiceOnline(int step, int FromPlayerId)
        {
            Rolls++;
            inner.rollDiceOnline(6, FromPlayerId);
        }

        public void CmdWhichToMoveforAllClients(int tokenNumber, string keyword)
        {
            inner.CmdWhichToMoveforAllClients(tokenNumber, keyword);
            // The repeat leaves straight after the first, so it reaches the server when the roll
            // has already been spent on a move.
            if (MovesTwice) inner.CmdWhichToMoveforAllClients(tokenNumber, keyword);
        }
    }

    /// <summary>Puts a cheating relay between the seat's board and its networked player.</summary>
    private static CheatingRelay Cheat(LaggedBoards g, int seat)
    {
        using var scope = g.Seats[seat].Engine.Enter();
        var relay = new CheatingRelay(g.Lm(seat).onlineRelay!);
        g.Lm(seat).onlineRelay = relay;
        return relay;
    }

    /// <summary>
    /// Single throws unless the registry holds exactly one match, so this suits only games with one
    /// match on the server.
    /// </summary>
    private static RefereedMatch Referee(LaggedBoards g) => g.Rig.Registry.matches.Single().referee!;

    /// <summary>
    /// Adds up refusals of every kind for every peer, so a test must compare two readings to
    /// isolate its own request.
    /// </summary>
    private static long Refused(LaggedBoards g) => g.Rig.NetServer.Counters.Refusals.Values.Sum();

    private sealed class SilentOutbox : IRefereeOutbox
    {
        public void Die(int seat, int firstDraw, string draws) { }
        public void Moved(int seat, int token, string keyword) { }
        public void RestPointMoved(int seat, string restPoint, string tokenName) { }
        public void Refused(int seat, string what) { }
        public void Reveal(string serverSeed, string joinedSeeds) { }
    }

    [Fact]
    public void A_match_that_draws_its_own_seed_commits_to_that_seed()
    {
        // Two matches left to draw their own seeds: each commitment is to a fresh secret, never to nothing.
        var first = new RefereedMatch(2, new SilentOutbox());
        var second = new RefereedMatch(2, new SilentOutbox());
        Assert.NotEqual(first.Commitment, second.Commitment);
        Assert.NotEqual(Convert.ToHexString(FairDice.Commit([])), first.Commitment);
    }

    [Fact]
    public void A_client_that_names_a_six_for_every_roll_gets_the_servers_dice_and_every_board_checks_every_roll_at_the_end()
    {
        using var g = new LaggedBoards(3, seed: 21) { LaggingSeat = 2, LagFrames = 5 };
        var all = new[] { 0, 1, 2 };
        var cheat = Cheat(g, 0);
        var values = new List<int>();
        // Subscribed before the first frame runs; a later start would miss values and break the
        // count comparison below.
        g.Lm(0).DieValueAccepted += (v, _) => values.Add(v);
        Assert.True(g.RunUntil(() => all.All(i => g.Lm(i).DiceVerdict is not null), 40_000), "the game did not end with a dice check\n" + g.Trails());
        // Equal counts mean each request brought one value, and the minimum of ten keeps the check
        // for a face other than six from resting on a handful of rolls.
        Assert.True(cheat.Rolls > 10 && values.Count == cheat.Rolls, $"{cheat.Rolls} rolls asked, {values.Count} values got");
        Assert.Contains(values, v => v != 6);
        g.AssertSameBoards(all, 50);
        foreach (var i in all)
        {
            Assert.Equal("Every roll checked", g.Lm(i).DiceVerdict);
            Assert.Equal("Every roll checked", g.Lm(i).WinCanvasPanel!.DiceVerdictText!.Content);
            Assert.Equal(0, g.Lm(i).RelaysDropped);
        }
        // Every board saw the same rolls, and the log a tool reads checks the same; one altered roll is caught there.
        var trails = all.Select(i => g.Seats[i].Local!.Dice!).ToList();
        Assert.All(trails, t => Assert.Equal(trails[0].Rolls, t.Rolls));
        var text = trails[0].ToString();
        Assert.Equal(new DiceVerdict(0, ""), FairDice.CheckText(text));
        var altered = trails[0].Rolls.ToList();
        var k = altered.Count / 2;
        // Swaps the last draw for another valid face: a value of 3 gives '4', and 6 gives 6 % 6 =
        // 0, so '1'. The new face can never equal the old one, so the altered roll has to differ.
        altered[k] = altered[k] with { Draws = altered[k].Draws[..^1] + (char)('1' + altered[k].Value % 6) };
        var bad = FairDice.CheckText(FairDice.Format(trails[0].Commitment, trails[0].ServerSeed, trails[0].JoinedSeeds, altered));
        // The verdict counts rolls from 1 while k counts from 0: with 101 rolls k is 50 and the
        // bad roll is 51. A verdict of 0 means no bad roll.
        Assert.Equal(k + 1, bad!.Value.FirstBadRoll);
    }

    [Fact]
    public void The_replay_of_a_refereed_match_ends_on_the_hash_every_board_ended_on()
    {
        using var g = new LaggedBoards(2, seed: 9);
        var all = new[] { 0, 1 };
        Assert.True(g.RunUntil(() => all.All(i => g.Lm(i).DiceVerdict is not null), 40_000), "the game did not end with a dice check\n" + g.Trails());
        // The server's log of every choice with the dice as a board saw them and checked them.
        var referee = Referee(g);
        // The dice come from a board and the choices from the server, so the replay only works out
        // if the two records agree.
        var dice = g.Seats[1].Local!.Dice!;
        var text = ReplayFile.Write("M1", DateTimeOffset.UnixEpoch, ["Asha", "Bram"], referee.Log, dice.ToString());
        var replay = ReplayFile.Read(text, out var error);
        Assert.True(replay is not null, error);
        Assert.Equal(referee.State.Hash, replay.Final.Hash);
        foreach (var i in all) Assert.Equal(g.Lm(i).RuleState.PositionHash, replay.Final.PositionHash);
        Assert.Equal(dice.Rolls.Count, replay.Rolls.Count);
    }

    /// <summary>
    /// Each string must match a case in the test's switch; one without a case would send nothing
    /// and fail at the wait for a refusal.
    /// </summary>
    public static TheoryData<string> Cheats => new()
    {
        "a move out of turn",
        "a move of another box's token",
        "a move the value does not allow",
        "a move sent twice for one roll",
        "a roll out of turn",
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public void An_illegal_request_is_refused_counted_and_told_to_its_sender_and_never_reaches_a_board(string cheat)
    {
        using var g = new LaggedBoards(3, seed: 5);
        var all = new[] { 0, 1, 2 };
        var first = g.SeatOf(1);
        var third = g.SeatOf(3);
        var relay = Cheat(g, first);
        // Player 1 has a value that moves some of his tokens but not all.
        bool Moment()
        {
            var s = Referee(g).State;
            var mask = GameRules.MovableMask(in s);
            return g.CommonCheckpoints(all) > 10 && s.Turn == 1 && mask != 0 && mask != 15;
        }
        Assert.True(g.RunUntil(Moment, 20_000), "player 1 never had a value that moves only some tokens");
        var state = Referee(g).State;
        var stuck = Enumerable.Range(1, 4).First(t => (GameRules.MovableMask(in state) & (1 << (t - 1))) == 0);
        var refusedBefore = Refused(g);
        // Both seats are summed because the sender is player 1 in some cases and player 3 in
        // others.
        var heardBefore = g.Seats[first].Local!.RefusalsHeard + g.Seats[third].Local!.RefusalsHeard;
        switch (cheat)
        {
            case "a move out of turn":
                LaggedBoards.Do(g.Seats[third], p => p.CmdWhichToMoveforAllClients(1, "outOfSpawn"));
                break;
            case "a move of another box's token":
                // The box belongs to player 2 while player 1 sends, so the turn is right and only
                // the token's owner is wrong.
                var victim = Board.BoxOfTurn(3, 2);
                LaggedBoards.Do(g.Seats[first], p => p.CmdTellServerToMoveTokenFromRestPoint($"wp{Board.StartIndex(victim)}", $"box{victim}token1"));
                break;
            case "a move the value does not allow":
                // The keyword is chosen to fit where the token stands, which leaves the rolled
                // value as the reason to refuse.
                var where = state.Token(state.CurrentBox, stuck).Place switch { Place.Spawn => "outOfSpawn", Place.Home => "insideHome", _ => "normal" };
                LaggedBoards.Do(g.Seats[first], p => p.CmdWhichToMoveforAllClients(stuck, where));
                break;
            case "a move sent twice for one roll":
                // Nothing is sent here; the cheat happens when player 1's own board makes its move
                // during the wait below.
                relay.MovesTwice = true;
                break;
            case "a roll out of turn":
                LaggedBoards.Do(g.Seats[third], p => p.CmdRollDiceOnsver(6, 3));
                break;
        }
        Assert.True(g.RunUntil(() => Refused(g) > refusedBefore && g.Seats[first].Local!.RefusalsHeard + g.Seats[third].Local!.RefusalsHeard > heardBefore, 400),
            "the request was not refused and told to its sender\n" + g.Trails());
        // Must be off before play goes on, or each later move would add a refusal and break the
        // final count of one.
        relay.MovesTwice = false;
        // The game has to run well past the refusal, or to its end, to show that the refused
        // request neither stalled a board nor set the boards apart.
        var at = g.CommonCheckpoints(all);
        Assert.True(g.RunUntil(() => g.CommonCheckpoints(all) > at + 40 || all.Any(i => g.Lm(i).GameOver), 20_000), "a board stalled\n" + g.Trails());
        g.AssertSameBoards(all, at + 20);
        // Nothing illegal was relayed, so no honest board had anything to drop.
        Assert.All(all, i => Assert.Equal(0, g.Lm(i).RelaysDropped));
        Assert.Equal(1, Refused(g) - refusedBefore);
    }
}
