using Tavrolo.Game.Net;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The registry's rules against <see cref="MatchMaker"/> itself, as small scripts of operations on six
/// players (p1 to p6) and the registry they leave behind.</summary>
public sealed class MatchMakerTests
{
    /// <summary>
    /// Owns the engine and whatever lives in it, so a test must dispose it; a fresh one per case
    /// keeps matches from leaking between scripts.
    /// </summary>
    private sealed class Registry : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { BatchMode = true, LogSink = new MemoryLogSink(), RandomSeed = 3 });
        public readonly MatchMaker Maker;
        public readonly Dictionary<string, Player> Players = new();
        public readonly List<string> Results = new();

        /// <summary>
        /// Scene objects are made with the engine entered, which is why `Run` enters it again for
        /// its own calls.
        /// </summary>
        public Registry()
        {
            using var scope = Engine.Enter();
            Maker = new SceneObject("MatchMaker").AddComponent<MatchMaker>();
            for (var i = 1; i <= 6; i++) Players[$"p{i}"] = new SceneObject($"p{i}").AddComponent<Player>();
        }

        /// <summary>
        /// Steps are parted by ";" and words by one space, as in "host AAAAA p1 pub"; an empty
        /// script does nothing. Host, join, invite and search add a result, begin and leave add
        /// none, so the expected results can be fewer than the steps. An unknown verb throws.
        /// </summary>
        public void Run(string script)
        {
            using var scope = Engine.Enter();
            foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var w = step.Split(' ');
                int index;
                switch (w[0])
                {
                    case "host":
                        // Written as success/index: "True/1" for a new match, "False/-1" when the
                        // ID is already live. Any word but "pub" makes the match private.
                        Results.Add($"{Maker.HostGame(w[1], Players[w[2]], w[3] == "pub", out index)}/{index}");
                        // Set even when the call failed, so a later "leave" names the match last
                        // asked for, joined or not.
                        Players[w[2]].matchID = w[1];
                        break;
                    case "join":
                        Results.Add($"{Maker.JoinGame(w[1], Players[w[2]], out index)}/{index}");
                        Players[w[2]].matchID = w[1];
                        break;
                    case "invite":
                        // The name handed over is "name" plus the player's key, so p2 becomes
                        // "namep2".
                        Results.Add($"{Maker.JoinGameByInvting(w[1], Players[w[2]], out index, "name" + w[2])}/{index}");
                        Players[w[2]].matchID = w[1];
                        break;
                    case "search":
                        var found = Maker.SearchGame(Players[w[1]], out index, out var id);
                        Results.Add($"{found}/{index}/{id}");
                        // A failed search returns no usable ID, so the player keeps the one it
                        // had.
                        if (found) Players[w[1]].matchID = id;
                        break;
                    case "begin": Maker.BeginGame(w[1]); break;
                    // Goes by the player's stored ID, so the script need not name the match.
                    case "leave": Maker.PlayerDisconnected(Players[w[1]], Players[w[1]].matchID); break;
                    default: throw new ArgumentException(step);
                }
            }
        }

        /// <summary>"ID pub|priv open|full|begun|begun-full [p1=1 p2=2]" per live match, in creation order.</summary>
        public string State() => string.Join(" | ", Maker.matches.Select(m =>
            $"{m.matchID} {(m.publicMatch ? "pub" : "priv")} {(m.inMatch ? "begun" : "")}{(m.inMatch && m.matchFull ? "-" : "")}{(m.matchFull ? "full" : m.inMatch ? "" : "open")} "
            + string.Join(" ", m.players.Select(p => $"{p.Name}={p.playerIndex}"))));

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData("", "nomatch")]
    [InlineData("host AAAAA p1 priv", "full")]
    [InlineData("host AAAAA p1 pub; begin AAAAA", "search")]
    [InlineData("host AAAAA p1 pub; join AAAAA p2; leave p2; begin AAAAA", "search")]
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; begin AAAAA", "full")]
    [InlineData("host AAAAA p1 pub; join AAAAA p2", "full")]
    [InlineData("host AAAAA p1 priv; host BBBBB p2 pub; invite BBBBB p4; begin BBBBB; host CCCCC p3 pub", "search")]
    public void Matchmaking_decision(string script, string expected)
    {
        using var r = new Registry();
        r.Run(script);
        Assert.Equal(expected, r.Maker.CheckToJoin());
    }

    [Theory]
    // Hosting and joining.
    [InlineData("host AAAAA p1 pub", "True/1", "AAAAA pub open p1=1")]
    [InlineData("host AAAAA p1 pub; host AAAAA p2 priv", "True/1 False/-1", "AAAAA pub open p1=1")]
    [InlineData("join ZZZZZ p1", "False/-1", "")]
    [InlineData("host AAAAA p1 pub; join AAAAA p2", "True/1 True/2", "AAAAA pub full p1=1 p2=2")]
    [InlineData("host AAAAA p1 priv; join AAAAA p2; join AAAAA p3", "True/1 True/2 False/-1", "AAAAA priv full p1=1 p2=2")]
    [InlineData("host AAAAA p1 pub; invite AAAAA p3; begin AAAAA; join AAAAA p2", "True/1 True/2 False/-1", "AAAAA pub begun p1=1 p3=2")]
    // A match of one does not begin.
    [InlineData("host AAAAA p1 priv; begin AAAAA; invite AAAAA p2", "True/1 True/2", "AAAAA priv open p1=1 p2=2")]
    // At most four members, however they came in: a join by ID after invitations passes its limit of two and stops
    // at four.
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; invite AAAAA p3; join AAAAA p4; invite AAAAA p5; join AAAAA p6",
        "True/1 True/2 True/3 True/4 False/-1 False/-1", "AAAAA priv full p1=1 p2=2 p3=3 p4=4")]
    // One match per player: a member hosts, joins and searches nothing more.
    [InlineData("host AAAAA p1 pub; host BBBBB p1 pub; host CCCCC p2 priv; join CCCCC p1; search p1",
        "True/1 False/-1 True/1 False/-1 False/-1/", "AAAAA pub open p1=1 | CCCCC priv open p2=1")]
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; host BBBBB p2 pub; invite AAAAA p2", "True/1 True/2 False/-1 False/-1", "AAAAA priv open p1=1 p2=2")]
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; invite AAAAA p3", "True/1 True/2 True/3", "AAAAA priv open p1=1 p2=2 p3=3")]
    // The search: the first to arrive fills the open match; the second fails; private and begun matches are skipped.
    [InlineData("host AAAAA p1 pub; search p2; search p3", "True/1 True/2/AAAAA False/-1/", "AAAAA pub full p1=1 p2=2")]
    [InlineData("host AAAAA p1 priv; host BBBBB p2 pub; invite BBBBB p5; begin BBBBB; host CCCCC p3 pub; search p4",
        "True/1 True/1 True/2 True/1 True/2/CCCCC", "AAAAA priv open p1=1 | BBBBB pub begun p2=1 p5=2 | CCCCC pub full p3=1 p4=2")]
    // Leaving: before the begin the others move up and the match reopens; after it, indexes stay and it is closed.
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; invite AAAAA p3; leave p2", "True/1 True/2 True/3", "AAAAA priv open p1=1 p3=2")]
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; invite AAAAA p3; begin AAAAA; leave p2", "True/1 True/2 True/3", "AAAAA priv begun-full p1=1 p3=3")]
    [InlineData("host AAAAA p1 pub; search p2; leave p2", "True/1 True/2/AAAAA", "AAAAA pub open p1=1")]
    [InlineData("host AAAAA p1 pub; leave p1; host AAAAA p2 priv", "True/1 True/1", "AAAAA priv open p2=1")]
    // The host leaving before the begin closes the match: nobody could begin it, and no search may land in it.
    [InlineData("host AAAAA p1 pub; search p2; leave p1; search p3", "True/1 True/2/AAAAA False/-1/", "")]
    [InlineData("host AAAAA p1 priv; invite AAAAA p2; invite AAAAA p3; leave p1; host AAAAA p2 pub", "True/1 True/2 True/3 True/1", "AAAAA pub open p2=1")]
    // A leave by a player who is not a member changes nothing, even in a full match.
    [InlineData("host AAAAA p1 pub; join AAAAA p2; join AAAAA p3; leave p3", "True/1 True/2 False/-1", "AAAAA pub full p1=1 p2=2")]
    // A leave from a match the player is not in changes nothing; an ID that is not live does nothing.
    [InlineData("host AAAAA p1 pub; host BBBBB p2 pub; leave p2; begin ZZZZZ", "True/1 True/1", "AAAAA pub open p1=1")]
    public void Registry_cases(string script, string results, string state)
    {
        using var r = new Registry();
        r.Run(script);
        Assert.Equal(results, string.Join(" ", r.Results));
        Assert.Equal(state, r.State().Replace("  ", " "));
        // The list of IDs must name exactly the live matches: a leftover ID would block hosting
        // under it again. Sorting leaves the order out of the comparison.
        Assert.Equal(r.Maker.matches.Select(m => m.matchID).Order(), r.Maker.matchIDs.Order());
    }

    [Fact]
    public void Invitation_join_sets_the_name_and_fills_at_the_invitation_limit()
    {
        using var r = new Registry();
        // With the limit lowered to three, p2 and p3 get in beside the host and p4 is refused.
        r.Maker.maxMatchPlayers = 3;
        r.Run("host AAAAA p1 priv; invite AAAAA p2; invite AAAAA p3; invite AAAAA p4");
        Assert.Equal("True/1 True/2 True/3 False/-1", string.Join(" ", r.Results));
        Assert.Equal("namep2", r.Players["p2"].Nickname);
        Assert.True(r.Maker.matches.Single().matchFull);
    }

    [Fact]
    public void Match_ids_and_their_identifiers()
    {
        using var r = new Registry();
        using var scope = r.Engine.Enter();
        // Two hundred draws, so that a digit turns up among them as well as letters.
        var ids = Enumerable.Range(0, 200).Select(_ => MatchMaker.GetRandomMatchID()).ToList();
        Assert.All(ids, id => Assert.True(MatchIds.IsValid(id), id));
        Assert.Contains(ids, id => id.Any(char.IsDigit));
        // Checks both ends of each range: 0 to 25 give A to Z, 26 to 35 give 0 to 9.
        Assert.Equal(['A', 'Z', '0', '9'], new[] { 0, 25, 26, 35 }.Select(MatchIds.CharOf));
        // MD5 of the UTF-8 bytes: the same on every machine; the empty ID has one that is not "none".
        Assert.Equal(new Guid(Convert.FromHexString("D41D8CD98F00B204E9800998ECF8427E")), "".ToGuid());
        // The sixteen hash bytes go straight into the `Guid` constructor, which reads the first
        // three fields as little-endian; building it from the hash's hex text would give another
        // value.
        Assert.Equal(new Guid(System.Security.Cryptography.MD5.HashData("AB12C"u8)), "AB12C".ToGuid());
        Assert.NotEqual(Guid.Empty, "".ToGuid());
    }
}
