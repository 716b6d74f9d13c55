using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Menu;

namespace Tavrolo.Game.Tests.Online;

/// <summary>A public match found by matchmaking from the menu's play control, played on real boards over the game
/// server, with the fee and the prize on the backend afterwards.</summary>
public sealed class PublicMatchTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task Two_players_find_each_other_play_to_the_end_and_the_backend_holds_the_fee_and_the_prize()
    {
        var a = await backend.RegisterGuestAsync(gold: 3000);
        var b = await backend.RegisterGuestAsync(gold: 3000);
        using var rig = new MenuOnlineRig(backend.BaseUrl, clients: 2, timeGiven: 3f);
        rig[0].SignInGuest(a.GuestId, a.Token, 3000, "Annabel Featherstonehaugh");
        rig[1].SignInGuest(b.GuestId, b.Token, 3000, "Bo");
        foreach (var c in rig.Clients) c.OpenMenu();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Local is not null && c.Menu.IsConnectedToserver()), 10), "not connected");

        foreach (var c in rig.Clients)
        {
            c.Tap("PlayOnlineBt");
            rig.Step();
            c.Tap("CoinMatchBt");
            rig.Step();
            c.Tap("AddingMoreCoinInEntryFeeBtOnline"); // 1000 to win 1900
            rig.Step();
            c.Tap("OnlinePlayBt");
            rig.Step();
            rig.RunFor(0.2f);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lobby.Entries.Count == 2), 5), "the lobbies did not fill");
        Assert.Equal([1, 2], rig.Clients.Select(c => c.Local!.playerIndex));
        Assert.Equal(rig[0].Lobby.matchIDText!.Content, rig[1].Lobby.matchIDText!.Content);
        rig.RunFor(1f);
        Assert.Equal(["Annabel Featherstonehaugh", "Bo"], rig[1].Lobby.Entries.Select(e => e.EntryName));
        Assert.Equal(["Annabel Featherstonehaugh", "Bo"], rig[0].Lobby.Entries.Select(e => e.EntryName));

        // Member 1 begins eight seconds after the second member showed up; both take the fee then.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Lm is { isOnline: true }), 9), "the board did not load");
        Assert.All(rig.Clients, c => Assert.Equal(2000, c.Profile.Gold));
        Assert.Equal("p1", rig[0].Board!.WhichPlayerText!.Content);
        Assert.Equal("p2", rig[1].Board!.WhichPlayerText!.Content);

        var ended = rig.RunUntil(() => rig.Clients.All(c => c.Lm!.GameOver), 60 * 60, () => rig[0].TouchLikeAPlayer());
        Assert.True(ended, "the game did not end");
        var turns = rig[0].Recorder.Turns;
        Assert.True(turns.Count > 20, $"only {turns.Count} turns");
        Assert.Equal(turns, rig[1].Recorder.Turns);

        var winner = rig.Clients.Single(c => c.Lm!.Places.Finishers.FirstOrDefault() == c.Lm.MyOnlinePlayerId);
        var loser = rig.Clients.Single(c => c != winner);
        rig.RunFor(3f);
        Assert.Equal(2000 + 1900, await backend.GuestGoldAsync(winner == rig[0] ? a.GuestId : b.GuestId, winner == rig[0] ? a.Token : b.Token));
        Assert.Equal(2000, await backend.GuestGoldAsync(loser == rig[0] ? a.GuestId : b.GuestId, loser == rig[0] ? a.Token : b.Token));
    }
}
