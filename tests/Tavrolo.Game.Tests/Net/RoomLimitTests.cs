/*
 * Checks the limits on rooms and connections by letting several clients host, join, search, leave
 * and guess against one server. Host sets up a match and returns its ID, Dropped tells whether a
 * client has lost its connection, and the tests read results from three places: the lobby's
 * recorded calls, the server's counters and the registry's list of matches. Requests whose order
 * matters are separated by Step, since those of different clients in one step may arrive in either
 * order. Disconnections are awaited with RunUntil, which gives up after a limit of game time.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The rooms' limits over real loopback sockets: who may come in, how many, how often one may guess, and
/// what happens to a match its host leaves.</summary>
public sealed class RoomLimitTests
{
    /// <summary>
    /// Hosts a match for a client that is in none and returns its ID. The ID can be read at once
    /// because Step has waited for the server's answer, which must be the lobby's last call.
    /// </summary>
    private static string Host(OnlineRig rig, int client, bool publicMatch)
    {
        rig[client].Do(p => p.HostGame(publicMatch));
        rig.Step();
        Assert.StartsWith("host True", rig[client].Lobby.Calls[^1]);
        return rig[client].Local!.matchID;
    }

    /// <summary>
    /// A client that was never started, has been stopped or is still connecting also counts as
    /// dropped: the pattern holds for null as well as for any state that is not connected.
    /// </summary>
    private static bool Dropped(OnlineClient c) => c.Manager.Client is not { IsConnected: true };

    [Fact]
    public void Five_wrong_match_ids_within_a_minute_drop_the_connection_and_a_right_one_is_no_excuse()
    {
        using var rig = new OnlineRig(3);
        var id = Host(rig, 0, publicMatch: false);
        var guesser = rig[1];
        string? reason = null;
        // Subscribed before the guesses, because the reason is handed over only at the moment of
        // the drop.
        guesser.Manager.Client!.Disconnected += r => reason = r;
        // Typed, by invitation and raw; a right ID between them (the match is full after it) resets nothing.
        guesser.Do(p => p.JoinGame("AAAAA" == id ? "BBBBB" : "AAAAA"));
        guesser.Do(p => p.JoinGameByInvite("ZZZZ9" == id ? "ZZZZ8" : "ZZZZ9", "guess"));
        guesser.Do(p => p.CmdJoinGame("ab"));
        rig.Step();
        rig[2].Do(p => p.JoinGame(id));
        rig.Step();
        // The right ID is refused because client 2 has just filled the match. It must neither
        // count as a wrong guess nor clear the three before it.
        guesser.Do(p => p.JoinGame(id));
        rig.Step();
        Assert.Equal($"join False {id}", guesser.Lobby.Calls[^1]);
        guesser.Do(p => p.CmdJoinGameByInvite("QQQQ1" == id ? "QQQQ2" : "QQQQ1", "guess"));
        rig.Step();
        Assert.False(Dropped(guesser), "four wrong IDs and a right one dropped the connection");
        // Three wrong IDs before the right one and one after it make four, one short of the limit.
        Assert.Equal(4, rig.NetServer.Counters.RefusedFor("wrong match ID"));

        guesser.Do(p => p.JoinGame("QQQQ3" == id ? "QQQQ4" : "QQQQ3"));
        Assert.True(rig.RunUntil(() => Dropped(guesser), 5), "the fifth wrong ID within a minute did not drop the connection");
        Assert.Contains("too many wrong match IDs", reason);
        Assert.Equal(5, rig.NetServer.Counters.RefusedFor("wrong match ID"));
        Assert.Equal(1, rig.Registry.disconnectedForWrongIds);
        // The match and its members are untouched.
        Assert.Equal([1, 2], rig.Registry.matches.Single().players.Select(p => p.playerIndex));
    }

    [Fact]
    public void Wrong_ids_older_than_a_minute_are_forgiven()
    {
        using var rig = new OnlineRig(1);
        // One fewer than the limit, so the connection must survive this round by itself.
        for (var i = 0; i < Player.WrongIdsAllowed - 1; i++) rig[0].Do(p => p.JoinGame("WRNG" + i));
        rig.Step();
        // One second more than the window, so that the whole first round has expired when the next
        // begins.
        rig.RunFor((float)Player.WrongIdWindowSeconds + 1);
        // With a limit of five, this makes eight wrong IDs in all but four within the window.
        for (var i = 0; i < Player.WrongIdsAllowed - 1; i++) rig[0].Do(p => p.JoinGame("WRNH" + i));
        rig.Step();
        Assert.False(Dropped(rig[0]), "wrong IDs of more than a minute ago still counted");
        // The one that completes the limit within the window. It shows that the second round was
        // counted and that the wait did not switch the check off.
        rig[0].Do(p => p.JoinGame("WRNJ0"));
        Assert.True(rig.RunUntil(() => Dropped(rig[0]), 5), "five wrong IDs within the minute did not drop the connection");
    }

    [Fact]
    public void A_friends_match_holds_four_whichever_way_they_come_in()
    {
        using var rig = new OnlineRig(6);
        var id = Host(rig, 0, publicMatch: false);
        // Each join has its own step, so that the indexes 1 to 4 checked below follow the order of
        // entry.
        rig[1].Do(p => p.JoinGameByInvite(id, "two"));
        rig.Step();
        rig[2].Do(p => p.JoinGameByInvite(id, "three"));
        rig.Step();
        // A join by ID passes its own limit of two here and is let in; the match is then full.
        rig[3].Do(p => p.JoinGame(id));
        rig.Step();
        Assert.Equal($"join True {id}", rig[3].Lobby.Calls[^1]);
        // These two may share a step: the match is full, so both are refused in whichever order
        // they arrive.
        rig[4].Do(p => p.JoinGameByInvite(id, "five"));
        rig[5].Do(p => p.JoinGame(id));
        rig.Step();
        Assert.Equal($"join False {id}", rig[4].Lobby.Calls[^1]);
        Assert.Equal($"join False {id}", rig[5].Lobby.Calls[^1]);
        var match = rig.Registry.matches.Single();
        Assert.Equal([1, 2, 3, 4], match.players.Select(p => p.playerIndex));
        Assert.True(match.matchFull);
        Assert.Equal(3, rig[0].Others.Count());
        Assert.Empty(rig[4].Others);
    }

    [Fact]
    public void A_connection_holds_one_match_and_a_refused_request_leaves_its_seat_alone()
    {
        using var rig = new OnlineRig(3);
        var mine = Host(rig, 0, publicMatch: true);
        var theirs = Host(rig, 1, publicMatch: false);
        var hostile = rig[0];
        // More hosts of fresh IDs, a join by ID and a search: all refused.
        for (var i = 0; i < 6; i++) hostile.Do(p => p.CmdHostGame($"H{i:0000}", true));
        rig.Step();
        hostile.Do(p => p.JoinGame(theirs));
        rig.Step();
        hostile.Do(p => p.CmdSearchGame());
        rig.Step();
        Assert.Equal([mine, theirs], rig.Registry.matches.Select(m => m.matchID));
        // Six hosts, one join and one search make eight refusals.
        Assert.Equal(8, rig.Registry.refusedSecondMatch);
        var server = rig.ServerPlayerOf(hostile);
        // A refused request must not overwrite the match and index on the server's player; the
        // leave below needs them to find the match to close.
        Assert.Equal((mine, 1), (server.matchID, server.playerIndex));
        Assert.Single(rig.Registry.matches[1].players);

        // His leave finds the match he is in: it goes, and honest searches find nothing to land in.
        hostile.Manager.StopClient();
        Assert.True(rig.RunUntil(() => rig.Registry.matches.Count == 1), "the hosting connection's match stayed after it left");
        // The match that remains is private and so not open to a search, which is why client 2's
        // search turns into hosting a public one.
        Assert.Equal("full", rig.Registry.CheckToJoin());
        rig[2].Do(p => p.SearchOrHost());
        rig.Step();
        Assert.Equal("host public", rig[2].Lobby.Calls[^1]);
    }

    [Theory]
    [InlineData(true, "leaves")]
    [InlineData(true, "drops")]
    [InlineData(false, "leaves")]
    public void A_match_whose_host_goes_before_the_begin_is_closed_and_its_members_are_told(bool publicMatch, string how)
    {
        using var rig = new OnlineRig(4);
        var id = Host(rig, 0, publicMatch);
        rig[1].Do(p => p.JoinGameByInvite(id, "two"));
        rig.Step();
        rig[2].Do(p => p.JoinGameByInvite(id, "three"));
        rig.Step();
        // Leaving is a command over a connection that stays open; dropping cuts the connection,
        // and the server has to notice that by itself, hence the generous wait.
        if (how == "leaves") rig[0].Do(p => p.DisconnectGame());
        else rig[0].Manager.StopClient();
        Assert.True(rig.RunUntil(() => rig[1].Lobby.Calls.Contains("closed") && rig[2].Lobby.Calls.Contains("closed"), 15),
            "the members were not told that the match is gone");
        // The list of matches and the list of IDs are kept separately, and both must let go of the
        // closed match.
        Assert.Empty(rig.Registry.matches);
        Assert.Empty(rig.Registry.matchIDs);
        Assert.Equal(1, rig.Registry.closedByHostLeaving);
        foreach (var member in new[] { rig[1], rig[2] })
        {
            Assert.Equal(-1, member.Local!.playerIndex);
            Assert.Empty(member.Others);
        }
        // Nothing is left for a search to land in, and the members are free to go elsewhere.
        rig[3].Do(p => p.SearchGame());
        rig.Step();
        // The trailing space belongs to the expected text: a failed search reports an empty match
        // ID after it.
        Assert.Equal("search False ", rig[3].Lobby.Calls[^1]);
        // Hosting is refused to a connection that is still in a match, so success proves that the
        // member's seat was released.
        rig[1].Do(p => p.HostGame(publicMatch));
        rig.Step();
        Assert.StartsWith("host True", rig[1].Lobby.Calls[^1]);
    }

    [Fact]
    public void Only_the_host_begins_and_only_with_a_second_member()
    {
        using var rig = new OnlineRig(3);
        var id = Host(rig, 0, publicMatch: true);
        // Alone: no board, no fee.
        rig[0].Do(p => p.BeginGame());
        rig.Step();
        Assert.DoesNotContain("begin", rig[0].Lobby.Calls);
        Assert.False(rig.Registry.matches.Single().inMatch);
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor("begin refused"));

        rig[1].Do(p => p.SearchGame());
        rig.Step();
        // A member who is not the host, and a connection that was refused the match but names it.
        rig[2].Do(p => p.JoinGame(id));
        rig.Step();
        // Though refused, client 2 carries the match's ID on the server, so his begin below tests
        // membership and not just a matching ID.
        Assert.Equal(id, rig.ServerPlayerOf(rig[2]).matchID);
        rig[1].Do(p => p.BeginGame());
        rig[2].Do(p => p.BeginGame());
        rig.Step();
        Assert.False(rig.Registry.matches.Single().inMatch);
        // One refusal from the host alone and two from this step make three.
        Assert.Equal(3, rig.NetServer.Counters.RefusedFor("begin refused"));

        rig[0].Do(p => p.BeginGame());
        rig.Step();
        Assert.True(rig.Registry.matches.Single().inMatch);
        Assert.Equal("begin", rig[0].Lobby.Calls[^1]);
        Assert.Equal("begin", rig[1].Lobby.Calls[^1]);
        Assert.DoesNotContain("begin", rig[2].Lobby.Calls);
    }

    [Fact]
    public void Connections_per_address_are_capped_and_a_place_frees_when_one_goes()
    {
        var settings = new GameServerSettings { Limits = new NetServerLimits { ConnectionsPerAddress = 2 } };
        using var rig = new OnlineRig(2, settings);
        // All clients come from the loopback address, so the two already connected use up its cap
        // of 2. AddClient does not connect by itself.
        var third = rig.AddClient();
        string? reason = null;
        third.Connect();
        // The network client is there only after Connect, so the handler is added then, before any
        // step can deliver the refusal.
        third.Manager.Client!.Disconnected += r => reason = r;
        Assert.True(rig.RunUntil(() => reason is not null, 15), "a third connection from one address was not refused");
        Assert.Contains(NetServer.AddressFullReason, reason);
        Assert.Null(third.Local);
        Assert.Equal(2, rig.NetServer.ConnectionCount);
        Assert.True(rig.NetServer.Counters.RefusedForAddress >= 1);

        rig[0].Manager.StopClient();
        // The server must have let go of the old connection first; connecting earlier could meet
        // the cap again.
        Assert.True(rig.RunUntil(() => rig.NetServer.ConnectionCount == 1, 15), "the first connection did not go");
        third.Connect();
        Assert.True(rig.RunUntil(() => third.Local is not null, 15), "a freed place was not given to a new connection");
        Assert.Equal(2, rig.NetServer.ConnectionCount);
    }

    [Fact]
    public void A_server_on_several_sockets_of_one_port_carries_its_matches()
    {
        using var rig = new OnlineRig(8, new GameServerSettings { Sockets = 3 });
        // Two matches of four: every member sees the other three, whichever socket his packets reach.
        for (var m = 0; m < 2; m++)
        {
            var id = Host(rig, 4 * m, publicMatch: false);
            // The three joins share a step and may be seated in any order, so the test counts who
            // is seen and does not check indexes.
            for (var i = 1; i < 4; i++) rig[4 * m + i].Do(p => p.JoinGameByInvite(id, "member"));
            rig.Step();
            Assert.All(Enumerable.Range(4 * m, 4), i => Assert.Equal(3, rig[i].Others.Count()));
        }
        Assert.Equal(8, rig.NetServer.ConnectionCount);
        rig[5].Manager.StopClient();
        Assert.True(rig.RunUntil(() => rig.NetServer.ConnectionCount == 7), "a connection that left stayed");
        // Client 5 belonged to the second match, clients 4 to 7: its other three now see two each,
        // while the first match still sees three.
        Assert.All(new[] { 4, 6, 7 }, i => Assert.Equal(2, rig[i].Others.Count()));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(3, rig[i].Others.Count()));
    }
}
