/*
 * Plays one three-player game over loopback with a copy of the server's and the clients' log lines
 * kept in memory, then reads the story back from those lines. The kept sinks are put in place
 * before the first frame, the frames run until the game reports itself done, and after that
 * nothing but text is examined. The generated patterns pull the match id, the player numbers and
 * the hashes out of the clients' lines. The match id found there then picks the server's lines
 * about the same match.
 */
using System.Text.RegularExpressions;
using Tavrolo.Platform;
using Tavrolo.Soak;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>An online match as support reads it: each client's log and the server's, from one real game over
/// loopback in which one of three players leaves halfway.</summary>
[Collection(SoakCollection.Name)]
public sealed partial class MatchLogTests
{
    /// <summary>
    /// Passes a line on to the sink that was there before and then to the memory one, so keeping
    /// lines for the test takes nothing away from the usual log.
    /// </summary>
    private sealed class Both(ILogSink first, MemoryLogSink kept) : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            first.Write(level, line);
            kept.Write(level, line);
        }
    }

    /// <summary>
    /// Seats 2 and 3 may be numbered in either order, but not be named twice: group 3 takes the
    /// name of member 2 and the lookahead bars it for member 3. So 2 "seat 3", 3 "seat 2" matches
    /// and "seat 2" for both does not. Member 1 may have any name without a quote in it.
    /// </summary>
    [GeneratedRegex("""^match (\w{5}) begins: 3 players, I am player (\d); members 1 "[^"]*", 2 "(seat [23])", 3 "(?!\3")seat [23]"$""")]
    private static partial Regex BeginLine();

    [GeneratedRegex(@"^match (\w{5}) move (\d+): player ([1-3]) die ([1-6]) token ([1-4])$")]
    private static partial Regex MoveLine();

    [GeneratedRegex(@"^match (\w{5}) checkpoint (\d+): hash ([0-9a-f]{16})$")]
    private static partial Regex CheckpointLine();

    /// <summary>
    /// Matches an end by game over with no differing hash. A board that found a difference yields
    /// no match here, and then fails the check for the leaver's line.
    /// </summary>
    [GeneratedRegex(@"^match (\w{5}) ends \(game over\) after (\d+) moves: (\d+) hashes compared, 0 differed; last hash ([0-9a-f]{16}) at checkpoint (\d+)$")]
    private static partial Regex EndLine();

    [Fact]
    public void Every_client_logs_the_members_each_move_and_checkpoint_and_the_end_and_the_server_logs_the_begin_the_departure_and_the_end()
    {
        var o = new SoakOptions { Frame = 0.5f, TimeGiven = 3f, ChatEvery = 0, LeaverEvery = 1 };
        var tally = new SoakTally();
        using var server = new SoakServer(o.TimeGiven);
        var serverLog = new MemoryLogSink();
        server.Engine.Log.Sink = new Both(server.Engine.Log.Sink, serverLog);
        var game = new SoakGame(1, 3, o, server.Port, tally);
        // ToList makes the sinks change over now. A lazy Select would do it when the logs are
        // first read, after the game.
        var logs = game.Seats.Select(s =>
        {
            var kept = new MemoryLogSink();
            s.Engine.Log.Sink = new Both(s.Engine.Log.Sink, kept);
            return kept;
        }).ToList();
        var games = new List<SoakGame> { game };
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 3 };
        // The frame limit turns a stuck game into a failure that names its cause, instead of an
        // endless test.
        for (var i = 0; i < 40000 && !game.Done; i++) SoakRun.Frame(server, games, o, parallel);
        Assert.True(game.Done, "the game did not end within 40000 frames: " + game.Failure);

        var stayed = new List<(List<string> Moves, List<string> Checkpoints, System.Text.RegularExpressions.Match End)>();
        var matchId = "";
        var numbers = new List<int>();
        for (var seat = 0; seat < 3; seat++)
        {
            var lines = logs[seat].Lines.Select(l => l.Line).Where(l => l.StartsWith("match ", StringComparison.Ordinal)).ToList();
            var begin = BeginLine().Match(lines[0]);
            Assert.True(begin.Success, lines[0]);
            matchId = begin.Groups[1].Value;
            // The seats join at once, so which of them the server numbers first is up to the network.
            numbers.Add(int.Parse(begin.Groups[2].Value));
            var moves = lines.Where(l => MoveLine().IsMatch(l)).ToList();
            var checkpoints = lines.Where(l => CheckpointLine().IsMatch(l)).ToList();
            // Numbered from 1 without a gap, and every line names the match.
            Assert.Equal(Enumerable.Range(1, moves.Count), moves.Select(l => int.Parse(MoveLine().Match(l).Groups[2].Value)));
            Assert.Equal(Enumerable.Range(1, checkpoints.Count), checkpoints.Select(l => int.Parse(CheckpointLine().Match(l).Groups[2].Value)));
            Assert.All(lines, l => Assert.StartsWith($"match {matchId} ", l));
            // SingleOrDefault throws on a second matching end line, so a game logged as ended
            // twice fails here too.
            var end = lines.Select(l => EndLine().Match(l)).SingleOrDefault(m => m.Success);
            if (end is null)
            {
                // The player who left closed the board before the end.
                Assert.Contains(lines, l => l.Contains("ends (the board closed before the game was over)", StringComparison.Ordinal));
                // The leaver's lines stop early, so they stay out of the comparison between the
                // boards that saw the end.
                continue;
            }
            Assert.Equal(moves.Count, int.Parse(end.Groups[2].Value));
            Assert.True(int.Parse(end.Groups[3].Value) > 10, lines[^1]);
            // The end line must repeat the hash of the last checkpoint line, and its number is the
            // count of those lines.
            Assert.Equal(CheckpointLine().Match(checkpoints[^1]).Groups[3].Value, end.Groups[4].Value);
            Assert.Equal(checkpoints.Count, int.Parse(end.Groups[5].Value));
            Assert.Single(lines, l => Regex.IsMatch(l, @" player \d left after \d+ moves$"));
            stayed.Add((moves, checkpoints, end));
        }
        Assert.Equal([1, 2, 3], numbers.Order());
        // The two who played to the end read the same game, line for line.
        Assert.Equal(2, stayed.Count);
        Assert.Equal(stayed[0].Moves, stayed[1].Moves);
        Assert.Equal(stayed[0].Checkpoints, stayed[1].Checkpoints);

        // The server writes "Match" with a capital, where the clients write "match".
        var server_ = serverLog.Lines.Select(l => l.Line).Where(l => l.Contains($"Match {matchId}", StringComparison.Ordinal)).ToList();
        Assert.Single(server_, l => l.StartsWith($"Match {matchId} begins with 3 members: 1 \"", StringComparison.Ordinal) && Regex.IsMatch(l, "2 \"(seat [23])\", 3 \"(?!\\1)seat [23]\""));
        Assert.Single(server_, l => l.Contains(": the game is over on player ", StringComparison.Ordinal));
        // Three departures for one leaver: the two who played on leave as well once the game is
        // over, which is what the closing line below says.
        Assert.Equal(3, server_.Count(l => Regex.IsMatch(l, $@"^Match {matchId}: player \d "".*"" left after \d+ s; [0-2] remain$")));
        Assert.Single(server_, l => l.StartsWith($"Match {matchId} ends after ", StringComparison.Ordinal) && l.EndsWith("every member has left after the game was over", StringComparison.Ordinal));
    }
}
