using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The rule set and fee of a match over real loopback sockets: the search puts together only players who
/// chose the same, a joiner plays the host's, and a rule set that does not exist is refused.</summary>
public sealed class MatchRulesTests
{
    [Theory]
    // Same rule set, fee and match size: paired.
    [InlineData(Variant.Classic, 500, Variant.Classic, 500, 2, true)]
    [InlineData(Variant.Quick, 1000, Variant.Quick, 1000, 2, true)]
    [InlineData(Variant.Master, 50000, Variant.Master, 50000, 2, true)]
    [InlineData(Variant.Teams, 500, Variant.Teams, 500, 4, true)]
    // Another rule set, or another fee: not.
    [InlineData(Variant.Quick, 500, Variant.Classic, 500, 2, false)]
    [InlineData(Variant.Master, 500, Variant.Quick, 500, 2, false)]
    [InlineData(Variant.Quick, 500, Variant.Quick, 1000, 2, false)]
    [InlineData(Variant.Classic, 0, Variant.Classic, 500, 2, false)]
    public void The_search_pairs_only_the_same_rule_set_fee_and_size(Variant hostVariant, int hostFee, Variant variant, int fee, int size, bool paired)
    {
        using var rig = new OnlineRig(2, new GameServerSettings { OnlineMatchMakingPlayerLimit = size, MaxMatchPlayers = 4 });
        var (host, searcher) = (rig[0], rig[1]);
        host.Do(p => p.ChooseMatchRules(hostVariant, hostFee));
        host.Do(p => p.HostGame(true));
        rig.Step();
        Assert.Equal(1, host.Local!.playerIndex);
        Assert.Equal(hostVariant, host.Local.matchVariant);

        searcher.Do(p => p.ChooseMatchRules(variant, fee));
        searcher.Do(p => p.SearchOrHost());
        rig.Step();
        Assert.Equal(paired ? "start search" : "host public", searcher.Lobby.Calls[^1]);
        // A search sent anyway finds nothing to join.
        searcher.Do(p => p.SearchGame());
        rig.Step();
        Assert.Equal(paired, searcher.Lobby.Calls[^1].StartsWith("search True", StringComparison.Ordinal));
        Assert.Equal(paired ? 2 : -1, searcher.Local!.playerIndex);
        if (paired) Assert.Equal(variant, searcher.Local.matchVariant);
        Assert.Equal(paired ? 2 : 1, rig.Registry.matches.Single().players.Count);
    }

    [Fact]
    public void A_friends_match_is_played_by_the_hosts_rule_set_and_its_referee_checks_by_it()
    {
        using var rig = new OnlineRig(2, new GameServerSettings { MaxMatchPlayers = 4 });
        var (host, friend) = (rig[0], rig[1]);
        host.Do(p => p.ChooseMatchRules(Variant.Master, 1000));
        host.Do(p => p.HostGame(false));
        rig.Step();
        var id = host.Local!.matchID;
        // The friend asked for the classic rules; he plays the host's.
        friend.Do(p => p.ChooseMatchRules(Variant.Classic, 500));
        friend.Do(p => p.JoinGameByInvite(id, "friend"));
        rig.Step();
        Assert.Equal(2, friend.Local!.playerIndex);
        Assert.Equal(Variant.Master, friend.Local.matchVariant);
        host.Do(p => p.BeginGame());
        rig.Step();
        var match = rig.Registry.matches.Single();
        Assert.True(match.inMatch);
        Assert.Equal(Variant.Master, match.referee!.State.Variant);
        Assert.Contains("variant master", match.referee.Log.ToString());
    }

    [Theory]
    // No such rule set, a negative fee, a fee off the ladder.
    [InlineData(7, 500)]
    [InlineData(-1, 500)]
    [InlineData((int)Variant.Quick, -500)]
    [InlineData((int)Variant.Quick, 501)]
    public void A_rule_set_or_fee_that_does_not_exist_is_refused_and_so_is_the_host_that_follows(int variant, int fee)
    {
        using var rig = new OnlineRig(2);
        var (a, b) = (rig[0], rig[1]);
        a.Do(p => p.CmdChooseMatchRules(variant, fee));
        a.Do(p => p.HostGame(true));
        rig.Step();
        Assert.Equal(-1, a.Local!.playerIndex);
        Assert.Contains(a.Lobby.Calls, c => c.StartsWith("host False", StringComparison.Ordinal));
        Assert.Contains("refused unknown rule set or fee", a.Board.Calls);
        Assert.Equal(2, rig.Registry.refusedRules);
        Assert.Empty(rig.Registry.matches);

        // The server goes on: another player hosts, and the refused one may choose again.
        b.Do(p => p.HostGame(true));
        a.Do(p => p.ChooseMatchRules(Variant.Quick, 500));
        a.Do(p => p.HostGame(true));
        rig.Step();
        Assert.Equal(1, b.Local!.playerIndex);
        Assert.Equal(1, a.Local.playerIndex);
        Assert.Equal(Variant.Quick, a.Local.matchVariant);
    }

    [Fact]
    public void Teams_cannot_be_searched_for_in_matches_of_two_nor_begun_without_four()
    {
        using var rig = new OnlineRig(3, new GameServerSettings { MaxMatchPlayers = 4 });
        rig[0].Do(p => p.ChooseMatchRules(Variant.Teams, 500));
        rig[0].Do(p => p.HostGame(true));
        rig.Step();
        Assert.Equal(-1, rig[0].Local!.playerIndex);

        // A friends' match of Teams waits for its fourth.
        rig[0].Do(p => p.HostGame(false));
        rig.Step();
        var id = rig[0].Local!.matchID;
        rig[1].Do(p => p.JoinGameByInvite(id, "b"));
        rig[2].Do(p => p.JoinGameByInvite(id, "c"));
        rig.Step();
        rig[0].Do(p => p.BeginGame());
        rig.Step();
        var match = rig.Registry.matches.Single();
        Assert.Equal(3, match.players.Count);
        Assert.False(match.inMatch);
        Assert.Equal(1, rig.Registry.refusedBegins);
    }
}
