using Tavrolo.Game.Match;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>One rule set online: whole boards over the real game server play a game whose every position the rules
/// alone reach again from one board's log (its own rolls by its seed, the others' values as they were relayed), with
/// equal hashes on every board at every move and every turn choice.</summary>
[Collection(SoakCollection.Name)]
public sealed class OnlineRuleSetTests
{
    /// <summary>The hash at every checkpoint of the game <paramref name="log"/> describes, played by the rules alone:
    /// the first turn, every move, and every call that gave the turn to the next player.</summary>
    private static List<ulong> CheckpointsOf(R.GameLog log)
    {
        var s = log.Start();
        var trail = new List<ulong> { s.PositionHash };
        var events = new R.EventList();
        foreach (var choice in log.Choices)
        {
            events.Clear();
            Assert.Equal(R.Refusal.None, choice.ApplyTo(ref s, ref events));
            if (choice.Kind == R.ChoiceKind.Move || events.Events.Any(e => e.Kind == R.RuleEventKind.TurnGiven)) trail.Add(s.PositionHash);
        }
        return trail;
    }

    /// <summary>Every board's hash equals the rules' at every checkpoint of the game <paramref name="log"/> describes, and
    /// no board saw a divergence; returns the number of checkpoints.</summary>
    private static int AssertEveryBoardFollowsTheRules(LaggedBoards g, R.GameLog log)
    {
        var rules = CheckpointsOf(log);
        for (var i = 0; i < g.Seats.Count; i++)
        {
            var board = g.Hashes[i];
            // Checkpoint 1, the first turn choice, came before the recording started.
            var first = Enumerable.Range(1, Math.Min(board.Count, rules.Count) - 1).FirstOrDefault(k => board[k] != rules[k], -1);
            Assert.True(first < 0, $"seat {i} differs from the rules at checkpoint {first + 1}\n{g.Trails()}");
            Assert.Equal(rules.Count, board.Count);
            Assert.Equal(0, g.Lm(i).lockstep!.Divergences);
        }
        return rules.Count;
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(2, 8)]
    [InlineData(3, 6)]
    [InlineData(3, 9)]
    [InlineData(4, 7)]
    [InlineData(4, 10)]
    public void Every_board_of_an_online_game_holds_the_position_the_rules_reach_from_one_boards_log(int players, int seed)
    {
        using var g = new LaggedBoards(players, seed);
        var all = Enumerable.Range(0, players).ToList();
        // Until every board has shown the end: the last move has come to rest.
        Assert.True(g.RunUntil(() => all.All(i => g.Seats[i].Lm is { GameOver: true, moveStatus: MoveStatus.stop }), 30_000),
            $"the game did not finish\n{g.Trails()}");
        var rules = AssertEveryBoardFollowsTheRules(g, g.Lm(0).RuleLog!);
        Assert.True(rules > 50, $"only {rules} checkpoints");
    }

    [Theory]
    [InlineData(R.Variant.Teams, 4, 3)]
    [InlineData(R.Variant.Teams, 4, 11)]
    [InlineData(R.Variant.Quick, 3, 4)]
    [InlineData(R.Variant.Master, 2, 5)]
    public void A_rule_set_online_holds_the_same_position_on_every_board_and_the_referee_to_the_end(R.Variant variant, int players, int seed)
    {
        using var g = new LaggedBoards(players, seed, variant: variant);
        var all = Enumerable.Range(0, players).ToList();
        Assert.True(g.RunUntil(() => all.All(i => g.Seats[i].Lm is { GameOver: true, moveStatus: MoveStatus.stop }), 30_000),
            $"the game did not finish\n{g.Trails()}\n{string.Join("\n", g.Seats.Select(x => x.Log.Tail()))}");
        var log = g.Lm(0).RuleLog!;
        Assert.Equal(variant, log.Variant);
        AssertEveryBoardFollowsTheRules(g, log);
        // The referee played the same game by the same rules: it refused nothing and ended where the boards did.
        var referee = g.Rig.Registry.matches.Single().referee!;
        Assert.Equal(variant, referee.State.Variant);
        Assert.Equal(0, referee.Refusals);
        Assert.Equal(g.Lm(0).RuleState.PositionHash, referee.State.PositionHash);
        if (variant == R.Variant.Teams)
        {
            // The winning team holds the first two places; its partners sit opposite.
            var s = referee.State;
            Assert.Equal(2, Math.Abs(s.TurnAtPlace(1) - s.TurnAtPlace(2)));
        }
    }
}
