/*
 * Runs the lobby from the clients' side: a test issues a call with Do, steps the rig so that it
 * crosses the socket, and then compares the client's Lobby log and Local player with the server's
 * Registry. Steps between calls fix their order on the server; where two calls share a step,
 * either may arrive first. The tests cover matchmaking, friends' matches, refused requests, and
 * leaving by request or by a lost connection. A playerIndex of -1 means that the player is in no
 * match.
 */
using Tavrolo.Game.Net;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The lobby calls over real loopback sockets: one server engine and client engines stepped in turn.</summary>
public sealed class OnlineLobbyTests
{
    [Fact]
    public void Public_match_by_matchmaking_for_two()
    {
        using var rig = new OnlineRig(2);
        var (a, b) = (rig[0], rig[1]);
        // SearchOrHost only returns advice. With no open public match it says to host, and the
        // match exists only after the HostGame call that follows.
        a.Do(p => p.SearchOrHost());
        rig.Step();
        Assert.Equal(["host public"], a.Lobby.Calls);
        a.Do(p => p.HostGame(true));
        rig.Step();
        var id = a.Local!.matchID;
        Assert.True(MatchIds.IsValid(id));
        Assert.Equal($"host True {id}", a.Lobby.Calls[^1]);
        Assert.Equal(1, a.Local.playerIndex);
        Assert.Equal("player1", a.Local.nickNameVar);

        // The same question now gets the other answer, because a public match with a free place
        // exists. Joining it still takes the SearchGame call.
        b.Do(p => p.SearchOrHost());
        rig.Step();
        Assert.Equal(["start search"], b.Lobby.Calls);
        b.Do(p => p.SearchGame());
        rig.Step();
        Assert.Equal($"search True {id}", b.Lobby.Calls[^1]);
        Assert.Equal(2, b.Local!.playerIndex);
        Assert.True(rig.Registry.matches.Single().matchFull);
        // Each sees the other's object and made an entry for it.
        Assert.Single(a.Lobby.LiveEntries);
        Assert.Single(b.Lobby.LiveEntries);

        // One call by the host is enough for both sides: each client's entry ends up showing the
        // other player's name.
        a.Do(p => p.SyncronizeNameDP());
        rig.Step();
        rig.Step();
        Assert.Contains("name player2", a.Lobby.Entries.Single().Shown);
        Assert.Contains("name player1", b.Lobby.Entries.Single().Shown);

        a.Do(p => p.BeginGame());
        rig.Step();
        Assert.Equal("begin", a.Lobby.Calls[^1]);
        Assert.Equal("begin", b.Lobby.Calls[^1]);
        Assert.True(rig.Registry.matches.Single().inMatch);
    }

    [Fact]
    public void A_second_search_fails_once_the_open_match_is_full()
    {
        using var rig = new OnlineRig(3);
        rig[0].Do(p => p.HostGame(true));
        rig.Step();
        rig[1].Do(p => p.SearchGame());
        rig[2].Do(p => p.SearchGame());
        rig.Step();
        // Whichever search arrived first fills the match; the other fails.
        var (won, lost) = rig[1].Lobby.Calls[^1].StartsWith("search True", StringComparison.Ordinal) ? (rig[1], rig[2]) : (rig[2], rig[1]);
        Assert.StartsWith("search True", won.Lobby.Calls[^1]);
        Assert.Equal(2, won.Local!.playerIndex);
        // A failed search carries an empty match ID, hence the space at the end.
        Assert.Equal("search False ", lost.Lobby.Calls[^1]);
        Assert.Equal(-1, lost.Local!.playerIndex);
        Assert.Empty(lost.Others);
    }

    [Fact]
    public void Friends_match_joined_by_id_and_by_invitation_name()
    {
        using var rig = new OnlineRig(3);
        rig[0].Do(p => p.HostGame(false));
        rig.Step();
        var id = rig[0].Local!.matchID;
        rig[1].Do(p => p.JoinGame(id));
        rig.Step();
        Assert.Equal($"join True {id}", rig[1].Lobby.Calls[^1]);
        // Joined by ID, a friends' match fills at the matchmaking limit of two.
        Assert.True(rig.Registry.matches.Single().matchFull);
        // The invitation is refused only because the match is already marked full; the invitation
        // limit itself is higher, as the next test shows.
        rig[2].Do(p => p.JoinGameByInvite(id, "Cousin"));
        rig.Step();
        Assert.Equal($"join False {id}", rig[2].Lobby.Calls[^1]);
        Assert.Equal(-1, rig[2].Local!.playerIndex);
    }

    [Fact]
    public void Invitation_joins_fill_at_the_invitation_limit_and_set_the_name()
    {
        using var rig = new OnlineRig(3);
        rig[0].Do(p => p.HostGame(false));
        rig.Step();
        var id = rig[0].Local!.matchID;
        rig[1].Do(p => p.JoinGameByInvite(id, "Cousin"));
        rig.Step();
        rig[2].Do(p => p.JoinGameByInvite(id, "Aunt"));
        rig.Step();
        // Three invited members leave the match open, whereas a second member joining by ID would
        // have closed it.
        Assert.Equal([1, 2, 3], rig.Registry.matches.Single().players.Select(p => p.playerIndex));
        Assert.False(rig.Registry.matches.Single().matchFull);
        Assert.Equal("Cousin", rig.ServerPlayerOf(rig[1]).Nickname);

        // The invitation set the nickname "Cousin" on the server, but this call publishes the
        // player's own name, so the host's entry ends on "player2".
        rig[1].Do(p => p.SyncronizeNameDPInviteGame());
        rig.Step();
        rig.Step();
        var seenByHost = rig[0].Lobby.Entries.Single(e => e.Player.NetId == rig[1].Local!.NetId);
        // Reset, then set, even when unchanged: the entry shows the published name last.
        Assert.Equal("name player2", seenByHost.Shown[^1]);
    }

    [Theory]
    [InlineData("join-dead")]
    [InlineData("join-begun")]
    [InlineData("host-live")]
    [InlineData("join-lowercase")]
    public void Failures_report_index_minus_one(string kind)
    {
        using var rig = new OnlineRig(2);
        rig[0].Do(p => p.HostGame(true));
        rig.Step();
        var id = rig[0].Local!.matchID;
        if (kind == "join-begun")
        {
            // A match needs a second member to begin. An extra client takes that place, so that
            // rig[1] stays outside and can try to join the begun match.
            rig.AddClient().Connect();
            rig.RunUntil(() => rig[2].Local is not null);
            rig[2].Do(p => p.JoinGameByInvite(id, "third"));
            rig.Step();
            rig[0].Do(p => p.BeginGame());
            rig.Step();
        }
        switch (kind)
        {
            // The live ID is random, so the dead one is swapped in the unlikely case that they are
            // equal.
            case "join-dead": rig[1].Do(p => p.JoinGame(id == "ZZZZZ" ? "YYYYY" : "ZZZZZ")); break;
            case "join-begun": rig[1].Do(p => p.JoinGame(id)); break;
            // The command is sent directly because it lets the test choose the ID, here one
            // already in use.
            case "host-live": rig[1].Do(p => p.CmdHostGame(id, true)); break;
            // Lowercase and one character too long, so it cannot equal the live ID.
            case "join-lowercase": rig[1].Do(p => p.JoinGame(id.ToLowerInvariant() + "x")); break;
        }
        rig.Step();
        Assert.Contains(" False ", rig[1].Lobby.Calls[^1]);
        Assert.NotEqual(2, rig[1].Local!.playerIndex);
        if (kind != "join-lowercase") Assert.Equal(-1, rig[1].Local!.playerIndex);
        Assert.Single(rig.Registry.matches);
        // Two members in the begun case are the host and the extra client; in the others the host
        // is alone. Either way the failed request added nobody.
        Assert.Equal(kind == "join-begun" ? 2 : 1, rig.Registry.matches.Single().players.Count);
    }

    [Fact]
    public void Leaving_before_the_begin_renumbers_and_reopens_after_the_begin_keeps_indexes()
    {
        using var rig = new OnlineRig(3, new Scenes.GameServerSettings());
        rig[0].Do(p => p.HostGame(false));
        rig.Step();
        var id = rig[0].Local!.matchID;
        rig[1].Do(p => p.JoinGameByInvite(id, "two"));
        rig.Step();
        rig[2].Do(p => p.JoinGameByInvite(id, "three"));
        rig.Step();
        rig[1].Do(p => p.DisconnectGame());
        rig.Step();
        // The third player moves up from 3 to 2 when the second leaves, since the match has not
        // begun.
        Assert.Equal(2, rig[2].Local!.playerIndex);
        Assert.False(rig.Registry.matches.Single().matchFull);
        // The leaver's object stopped on the others: its entry is gone.
        Assert.Single(rig[0].Lobby.LiveEntries);
        Assert.DoesNotContain(rig[0].Others, p => p.NetId == rig[1].Local!.NetId);

        // The returning player joins at the end, so the indexes are now 1 for rig[0], 2 for rig[2]
        // and 3 for rig[1].
        rig[1].Do(p => p.JoinGameByInvite(id, "two again"));
        rig.Step();
        rig[0].Do(p => p.BeginGame());
        rig.Step();
        rig[2].Do(p => p.DisconnectGame());
        rig.Step();
        var match = rig.Registry.matches.Single();
        // Index 2 has left the begun match. The others keep 1 and 3, and the match counts as full
        // so that nobody can take the free place.
        Assert.True(match.matchFull);
        Assert.Equal([1, 3], match.players.Select(p => p.playerIndex));
        Assert.Equal(3, rig[1].Local!.playerIndex);
        // The board of a remaining player hears of the leaver.
        Assert.Contains(rig[0].Board.Calls, c => c.StartsWith("left 2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dropped_connection_leaves_the_match_and_the_last_leave_frees_the_id()
    {
        using var rig = new OnlineRig(2);
        rig[0].Do(p => p.HostGame(true));
        rig.Step();
        var id = rig[0].Local!.matchID;
        rig[1].Do(p => p.SearchGame());
        rig.Step();
        // No leave request is sent; the server has to remove the player because the connection
        // ended. The guest goes first, as a host leaving before the begin would close the match at
        // once and the last leave would go untested.
        rig[1].Manager.StopClient();
        rig.RunUntil(() => rig.Registry.matches.Single().players.Count == 1);
        Assert.Equal(1, rig[0].Local!.playerIndex);
        Assert.Empty(rig[0].Others);
        rig[0].Manager.StopClient();
        rig.RunUntil(() => rig.Registry.matches.Count == 0);
        // The ID set must empty together with the match list, or the ID would stay taken.
        Assert.Empty(rig.Registry.matchIDs);
    }
}
