using Tavrolo.Game.Menu;
using Tavrolo.Game.Match;
using Tavrolo.Game.Tests.Match.Support;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match;

/// <summary>
/// One rule set: a whole board, stepped frame by frame with its walks, pauses and timers, plays the same game as the
/// rules alone given the same seed and the same random players, with equal hashes after every move and every turn
/// choice; and at every one of them the scene shows each token where the rules have it.
/// </summary>
public sealed class OneRuleSetTests
{
    /// <summary>The rules alone: the first turn, then roll, move (a random player per box, seeded as the board's
    /// computer players are, chosen by the box that rolls, also when it moves its partner's tokens) and continue,
    /// until the game is over. Kind and hash of every checkpoint.</summary>
    public static List<(CheckpointKind Kind, ulong Hash)> PlayedByTheRules(int players, ulong seed,
        R.Variant variant = R.Variant.Classic, bool hardComputers = false)
    {
        var s = R.GameRules.NewGame(players, seed, variant);
        var choosers = new R.RandomPlayer[5];
        for (var b = 1; b <= 4; b++) choosers[b] = new R.RandomPlayer(Bot.SeedFor(seed, b));
        // The hard computer game: the computer boxes search; the user's box (its forced turns) still draws.
        var strong = hardComputers ? new R.StrongPlayer() : null;
        var computers = LevelManager.ComputerBoxes(players);
        var trail = new List<(CheckpointKind, ulong)> { (CheckpointKind.Turn, s.PositionHash) };
        var events = new R.EventList();
        for (var guard = 0; !s.GameOver; guard++)
        {
            Assert.True(guard < 100_000, "the rules' game did not end");
            Assert.Equal(R.Refusal.None, R.GameRules.Roll(ref s, ref events));
            if (s.Phase == R.Phase.AwaitMove)
            {
                var roller = R.Board.BoxOfTurn(players, s.Turn);
                var token = strong is not null && computers.Contains(roller) ? strong.Choose(in s) : choosers[roller].Choose(in s);
                Assert.Equal(R.Refusal.None, R.GameRules.Move(ref s, token, ref events));
                trail.Add((CheckpointKind.Move, s.PositionHash));
            }
            events.Clear();
            Assert.Equal(R.Refusal.None, R.GameRules.Continue(ref s, ref events));
            if (events.Events.Any(e => e.Kind == R.RuleEventKind.TurnGiven)) trail.Add((CheckpointKind.Turn, s.PositionHash));
            events.Clear();
        }
        return trail;
    }

    public static TheoryData<int, int> Games()
    {
        var games = new TheoryData<int, int>();
        foreach (var players in new[] { 2, 3, 4 })
            for (var seed = 1; seed <= 8; seed++) games.Add(players, seed);
        return games;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_board_of_computer_players_plays_the_rules_own_game_move_for_move(int players, int seed) =>
        PlaysTheRulesOwnGame(players, seed, R.Variant.Classic);

    [Theory]
    [InlineData(4, 3, R.Variant.Quick)]
    [InlineData(2, 4, R.Variant.Quick)]
    [InlineData(4, 5, R.Variant.Master)]
    [InlineData(3, 6, R.Variant.Master)]
    [InlineData(4, 7, R.Variant.Teams)]
    [InlineData(4, 8, R.Variant.Teams)]
    [InlineData(4, 9, R.Variant.Teams)]
    public void A_board_plays_every_rule_set_as_the_rules_do(int players, int seed, R.Variant variant) =>
        PlaysTheRulesOwnGame(players, seed, variant);

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void A_local_board_of_four_plays_the_teams_game_as_the_rules_do(int seed) =>
        PlaysTheRulesOwnGame(4, seed, R.Variant.Teams, mode: "local");

    [Theory]
    [InlineData(12)]
    [InlineData(13)]
    public void Three_hard_computers_play_the_teams_game_on_the_board_as_the_rules_do(int seed) =>
        PlaysTheRulesOwnGame(4, seed, R.Variant.Teams, hard: true);

    private static void PlaysTheRulesOwnGame(int players, int seed, R.Variant variant, string mode = "computer", bool hard = false)
    {
        var board = new List<(CheckpointKind Kind, ulong Hash)>();
        var misplaced = new List<string>();
        var forPartner = 0;
        LevelManager? lm = null;
        using var rig = new BoardRig(mode, players, seed, setup: new FixedLocalGameSetup { Variant = variant, ComputerLevel = hard ? ComputerLevel.Hard : ComputerLevel.Easy }, beforeStart: p =>
        {
            lm = p.LevelManager;
            // The player's own box (every box of a local game) is played by its timer's forced turns.
            lm.PlayerChanceTime = 1;
            lm.Checkpoint += c =>
            {
                board.Add((c.Kind, c.Hash));
                Assert.Equal(c.Hash, lm.RuleState.PositionHash);
                if (c.Kind == CheckpointKind.Move && lm.RuleState.CurrentBox != R.Board.BoxOfTurn(players, lm.RuleState.Turn)) forPartner++;
                if (misplaced.Count == 0)
                    misplaced.AddRange(SceneReading.Differences(lm).Select(d => $"at checkpoint {board.Count} ({c.Kind}): {d}"));
            };
        });
        rig.Engine.Clock.TimeScale = 6;
        Assert.True(rig.RunUntil(() => rig.Lm.GameOver && rig.Idle, maxSeconds: 20_000), $"the board's game of {players} did not end: {rig.Lm.RuleState}; {string.Join(" / ", rig.Errors.Take(3))}");
        Assert.Empty(rig.Errors);
        Assert.Empty(misplaced);
        Assert.Empty(SceneReading.Differences(rig.Lm));

        Assert.Equal(variant, rig.Lm.RuleState.Variant);
        var rules = PlayedByTheRules(players, rig.Lm.RuleLog!.Seed, variant, hard);
        Assert.True(board.Count(c => c.Kind == CheckpointKind.Move) > (variant == R.Variant.Quick ? 15 : 40) * players,
            $"only {board.Count} checkpoints");
        Assert.Equal(Enumerable.Range(1, players), Enumerable.Range(1, players).Select(rig.Lm.RuleState.TurnAtPlace).Order());
        var first = Enumerable.Range(0, Math.Min(board.Count, rules.Count)).FirstOrDefault(i => board[i] != rules[i], -1);
        Assert.True(first < 0 && board.Count == rules.Count,
            first >= 0
                ? $"checkpoint {first + 1}: the board has {board[first].Kind} {BoardHash.Format(board[first].Hash)}, the rules {rules[first].Kind} {BoardHash.Format(rules[first].Hash)}"
                : $"the board reached {board.Count} checkpoints, the rules {rules.Count}");

        if (variant == R.Variant.Teams) Assert.True(forPartner > 0, "no player moved for his partner");

        // The board's own log replays to where it ended.
        Assert.Null(rig.Lm.RuleLog.Replay(out var final));
        Assert.Equal(rig.Lm.RuleState.Hash, final.Hash);
    }
}
