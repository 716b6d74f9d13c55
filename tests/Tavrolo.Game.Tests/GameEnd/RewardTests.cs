using Tavrolo.Backend.Hosting;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Game.Tests.GameEnd.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.GameEnd;

/// <summary>What the end of a game sends to the game's own backend on loopback, per mode, read back from it.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// Must equal the gold the backend gives a new guest, because Play never sets it and the
    /// expected balances are built on it.
    /// </summary>
    private const int StartGold = 1000;

    /// <summary>
    /// Gold and Rupee come from the account read-back, the counters are text as the profile holds
    /// them, and Sent keeps the upload paths in sending order.
    /// </summary>
    private sealed record Outcome(int Gold, float Rupee, int Score /* points won */, string WinOn, string LoseOn, IReadOnlyList<string> Sent);

    /// <summary>A signed-in guest plays one game (a paid computer game with its fee booked first, under its game id);
    /// the events (by turn number) run on its board; the backend's record is then read back.</summary>
    private static async Task<Outcome> Play(Action<EndRig> setUp, int players, bool online, bool computer, string events, int myIndex = 1,
        int fee = 0, bool rupeeGame = false)
    {
        await using var backend = await RealBackend.StartAsync(StorageKind.Sqlite);
        using var client = new ClientRig(backend.BaseUrl).Started();
        var guestId = client.NewGuest();
        // The statistics record (score 20) is loaded as the menu loads it; the game starts from it.
        client.Do(() => client.Client.GetuserStats(guestId));
        client.Until(() => client.Profile.IsLoaded(ProfilePart.Statistics), "the statistics record");
        var http = new RecordingHttp(client.Http);
        client.Engine.Services.Set<IHttpService>(http);

        using var rig = new EndRig(players, online, computer, client.Engine);
        rig.Turns.MyOnlinePlayerId = myIndex;
        rig.Do(rig.Turns.ReadProfileBalances);
        rig.Do(() => setUp(rig));
        if (fee > 0)
        {
            client.Do(() => client.Client.BookComputerFee("game-" + guestId, fee, rupeeGame));
        }
        foreach (var e in events.Split(' '))
        {
            if (e[0] == 'F') rig.Finish(e[1] - '0');
            else rig.Leave(e[1] - '0');
        }
        client.Step();
        client.Until(() => http.Pending == 0 && client.Client.Outbox.Count == 0, "the game's requests");
        // The menu's own download of the statistics record is no request of the game's.
        var sent = http.Paths.Where(path => path != "downloaduserstats.php").ToList();

        // The account record first (balances and score), then the statistics record (counters; it has a score too).
        client.Profile.Gold = -1;
        client.Do(() => client.Client.LoginGuest(guestId));
        client.Step();
        client.Until(() => http.Pending == 0, "the account read-back");
        var p = client.Profile;
        var (gold, rupee) = (p.Gold, p.Rupee);
        client.Do(() => client.Client.GetuserStats(guestId));
        client.Step();
        client.Until(() => http.Pending == 0, "the statistics read-back");
        Assert.False(client.Log.Contains("failed", LogLevel.Warning));
        // The score is reported as the points this game added to the record's starting 20.
        return new Outcome(gold, rupee, p.score - 20, p.winOn, p.loseOn, sent);
    }

    private static void GoldGame(EndRig rig, int prize)
    {
        rig.Menu.gameType = GameType.gold;
        rig.Menu.GoldToWinner = prize;
        rig.Turns.GoldToWinner = prize;
    }

    /// <summary>
    /// No gold prize is set: the timer flag on the local set-up is what makes this a paid computer
    /// game.
    /// </summary>
    private static void TimedRupeeGame(EndRig rig)
    {
        rig.Menu.gameType = GameType.rupee;
        rig.Menu.localOrComptuterHandler = new FixedLocalGameSetup { RupeeTimerGame = true };
    }

    [Theory]
    // players, rule set's set-up, the finish that ends it
    [InlineData(2, false, "F1")] // the user beats the computer
    [InlineData(4, true, "F1")]  // two against two: his computer partner came home first and takes first place
    public async Task The_board_of_a_paid_computer_game_claims_no_prize_the_game_server_reports_it(int players, bool teams, string events)
    {
        // A paid game is played on the game server, whose report of its end books the prize; a board's word books
        // nothing, whatever it shows.
        var o = await Play(r =>
        {
            GoldGame(r, 900_000);
            if (!teams) return;
            var s = Tavrolo.Rules.GameRules.NewGame(4, 5, Tavrolo.Rules.Variant.Teams);
            for (var t = 1; t <= 4; t++) Tavrolo.Rules.GameSetup.PutToken(ref s, 3, t, Tavrolo.Rules.Place.Finished);
            r.Turns.SetRuleState(s);
        }, players, online: false, computer: true, events, fee: 500);

        Assert.Equal((StartGold - 500, 0f, 0), (o.Gold, o.Rupee, o.Score));
        Assert.Equal(["computerfee.php"], o.Sent);
    }

    [Fact]
    public async Task The_computer_winning_claims_nothing_and_the_fee_stays_taken()
    {
        var o = await Play(r => GoldGame(r, 190), players: 4, online: false, computer: true, "F2 F3 F4", fee: 100);

        Assert.Equal((StartGold - 100, 0), (o.Gold, o.Score));
        Assert.Equal(["computerfee.php"], o.Sent);
    }

    /// <summary>
    /// With a prize of 0 the win earns no points either, so the ten points depend on the game being
    /// a paid one.
    /// </summary>
    [Fact]
    public async Task A_free_computer_game_pays_nothing()
    {
        var o = await Play(r => GoldGame(r, 0), players: 2, online: false, computer: true, "F1");

        Assert.Equal((StartGold, 0), (o.Gold, o.Score));
        Assert.Empty(o.Sent);
    }

    [Theory]
    [InlineData("F1")]
    [InlineData("F2")]
    public async Task The_board_of_a_timed_rupee_game_claims_nothing_either(string events)
    {
        var o = await Play(TimedRupeeGame, players: 2, online: false, computer: true, events, fee: 500, rupeeGame: true);

        Assert.Equal((StartGold - 500, 0f, 0), (o.Gold, o.Rupee, o.Score));
        Assert.Equal(["computerfee.php"], o.Sent);
    }

    /// <summary>
    /// The prize of 900 is set on purpose, to show that a local game ignores it even when played to
    /// its end.
    /// </summary>
    [Fact]
    public async Task A_local_game_sends_nothing()
    {
        var o = await Play(r => GoldGame(r, 900), players: 3, online: false, computer: false, "F1 F2");

        Assert.Empty(o.Sent);
        Assert.Equal((StartGold, 0), (o.Gold, o.Score));
    }

    [Theory]
    // players, own index, events
    [InlineData(2, 1, "F1")]
    [InlineData(2, 2, "F1")]
    [InlineData(2, 1, "L2")]
    [InlineData(3, 2, "F2 F1")]
    [InlineData(4, 3, "F3")]
    [InlineData(4, 1, "F3")]
    [InlineData(4, 4, "L1 L2 L3")]
    public async Task An_online_games_end_moves_no_money_and_no_score_from_the_client(int players, int me, string events)
    {
        // Fee, prize, score and counters come from the game server's reports of the match.
        var o = await Play(r => GoldGame(r, 700), players, online: true, computer: false, events, myIndex: me);

        Assert.Equal((StartGold, 0f, 0, "0", "0"), (o.Gold, o.Rupee, o.Score, o.WinOn, o.LoseOn));
        Assert.All(o.Sent, path => Assert.Equal("updateuserstats.php", path));
    }
}

/// <summary>
/// Gives the tests a short name for the game's own default rupee prize, so the expected values
/// follow it if it changes.
/// </summary>
internal static class LevelManagerValues
{
    /// <summary>
    /// It has to be a constant, because attribute arguments such as those of InlineData must be
    /// known at compile time.
    /// </summary>
    public const float Rupee = Tavrolo.Game.Match.LevelManager.DefaultRupeeToWinner;
}
