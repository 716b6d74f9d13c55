/*
 * Plays one game per test against a real backend and compares the stored gold, rupees, score and
 * win and loss counters with the expected payout. Play does the whole round: it signs in a guest,
 * loads the statistics, wraps the HTTP service in a recorder, runs the events on an EndRig sharing
 * the client's engine, waits for the uploads and downloads both records again. The tests differ in
 * mode, prize, events and the client's own turn number. Checking the read-back as well as the sent
 * paths shows that the backend stored the result.
 */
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

    /// <summary>A signed-in guest plays one game; the events (by turn number) run on its board; the backend's
    /// record is then read back.</summary>
    private static async Task<Outcome> Play(Action<EndRig> setUp, int players, bool online, bool computer, string events, int myIndex = 1)
    {
        // The using declarations are disposed in reverse, so the rig and the client go before the
        // backend they talk to.
        await using var backend = await RealBackend.StartAsync(StorageKind.Sqlite);
        using var client = new ClientRig(backend.BaseUrl).Started();
        var guestId = client.NewGuest();
        // The statistics record (score 20) is loaded as the menu loads it; the game starts from it.
        client.Do(() => client.Client.GetuserStats(guestId));
        client.Until(() => client.Profile.IsLoaded(ProfilePart.Statistics), "the statistics record");
        // The recorder replaces the service after the sign-in and the first statistics load, so
        // those requests do not appear among the game's uploads.
        var http = new RecordingHttp(client.Http);
        client.Engine.Services.Set<IHttpService>(http);

        // The rig does not own an engine passed to it without disposeEngine, so disposing it
        // leaves the client running.
        using var rig = new EndRig(players, online, computer, client.Engine);
        rig.Turns.MyOnlinePlayerId = myIndex;
        // Takes the starting balances from the signed-in profile, so that a prize is added to the
        // guest's real gold.
        rig.Do(rig.Turns.ReadProfileBalances);
        rig.Do(() => setUp(rig));
        foreach (var e in events.Split(' '))
        {
            if (e[0] == 'F') rig.Finish(e[1] - '0');
            else rig.Leave(e[1] - '0');
        }
        // A frame runs before the wait, since a pending count of zero would also be true before
        // any upload had begun.
        client.Step();
        client.Until(() => http.Pending == 0, "the game's uploads");
        // The menu's own download of the statistics record is no upload of the game's.
        var sent = http.Paths.Where(path => path != "downloaduserstats.php").ToList();

        // The account record first (balances and score), then the statistics record (counters; it has a score too).
        client.Profile.Gold = -1;
        // Signing in again downloads the account record. Gold was just set to -1, so a read-back
        // that never arrived cannot pass for an unchanged balance.
        client.Do(() => client.Client.LoginGuest(guestId));
        client.Step();
        client.Until(() => http.Pending == 0, "the account read-back");
        var p = client.Profile;
        // The balances are copied out before the next download writes to the same profile object;
        // the score and counters are read after it.
        var (gold, rupee) = (p.Gold, p.Rupee);
        client.Do(() => client.Client.GetuserStats(guestId));
        client.Step();
        client.Until(() => http.Pending == 0, "the statistics read-back");
        // A warning about a failed request fails the test even if the numbers happen to match.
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

    /// <summary>
    /// The user is turn 1 against the computer. The stored gold becomes 1000 + 900 = 1900, and the
    /// balance is uploaded before the score.
    /// </summary>
    [Fact]
    public async Task The_user_beating_the_computer_gets_the_prize_and_ten_points()
    {
        var o = await Play(r => GoldGame(r, 900), players: 2, online: false, computer: true, "F1");

        Assert.Equal((StartGold + 900, 0f, 10), (o.Gold, o.Rupee, o.Score));
        Assert.Equal(["updateguestusers.php", "updatescore.php"], o.Sent);
    }

    /// <summary>
    /// Turns 2 to 4 finish first, so the user is left in last place and no request goes out, not
    /// even for the score.
    /// </summary>
    [Fact]
    public async Task The_computer_winning_sends_nothing()
    {
        var o = await Play(r => GoldGame(r, 900), players: 4, online: false, computer: true, "F2 F3 F4");

        Assert.Equal((StartGold, 0), (o.Gold, o.Score));
        Assert.Empty(o.Sent);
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

    /// <summary>
    /// The outcome changes the rupees only: the amount for a win, 0 for a loss, with 30 points in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData("F1", LevelManagerValues.Rupee)]
    [InlineData("F2", 0f)]
    public async Task A_timed_rupee_game_pays_the_winning_user_and_scores_thirty_either_way(string events, float rupee)
    {
        var o = await Play(TimedRupeeGame, players: 2, online: false, computer: true, events);

        Assert.Equal((StartGold, rupee, 30), (o.Gold, o.Rupee, o.Score));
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

    [Fact]
    public async Task Two_players_online_the_winner_records_a_win_and_takes_the_prize()
    {
        var o = await Play(r => GoldGame(r, 700), players: 2, online: true, computer: false, "F1", myIndex: 1);

        Assert.Equal((StartGold + 700, 20, "1", "0"), (o.Gold, o.Score, o.WinOn, o.LoseOn));
        Assert.Contains("updateuserstats.php", o.Sent);
    }

    /// <summary>
    /// The same finish as in the winner's test, seen from turn 2: the loser also gets 20 points,
    /// and its balance is uploaded although the gold stays at 1000.
    /// </summary>
    [Fact]
    public async Task Two_players_online_the_loser_records_a_loss_and_its_unchanged_balance()
    {
        var o = await Play(r => GoldGame(r, 700), players: 2, online: true, computer: false, "F1", myIndex: 2);

        Assert.Equal((StartGold, 20, "0", "1"), (o.Gold, o.Score, o.WinOn, o.LoseOn));
        Assert.Contains("updateguestusers.php", o.Sent);
    }

    [Fact]
    public async Task Two_players_online_the_one_who_stays_wins_when_the_other_leaves()
    {
        var o = await Play(r => GoldGame(r, 700), players: 2, online: true, computer: false, "L2", myIndex: 1);

        Assert.Equal((StartGold + 700, 20, "1", "0"), (o.Gold, o.Score, o.WinOn, o.LoseOn));
        // The leaver's loss is its own client's to report: nothing is sent for another account.
        Assert.Single(o.Sent, "updateuserstats.php");
    }

    /// <summary>
    /// A win among three pays the rupees and 20 points but leaves both the win and loss counters at
    /// 0, unlike games of two and four.
    /// </summary>
    [Fact]
    public async Task Three_players_online_the_rupee_winner_is_paid_by_the_first_place()
    {
        var o = await Play(r => r.Menu.gameType = GameType.rupee, players: 3, online: true, computer: false, "F2 F1", myIndex: 2);

        Assert.Equal((StartGold, LevelManagerValues.Rupee, 20, "0", "0"), (o.Gold, o.Rupee, o.Score, o.WinOn, o.LoseOn));
    }

    /// <summary>
    /// In the second row a single finish is enough: the game of four is still running, yet turn 1
    /// already has its loss recorded. In the third row turn 4 never finishes and wins because the
    /// other three leave.
    /// </summary>
    [Theory]
    // own index, events -> gold, score, winon, loseon
    [InlineData(3, "F3", StartGold + 500, 20, "1", "0")]
    [InlineData(1, "F3", StartGold, 20, "0", "1")]
    [InlineData(4, "L1 L2 L3", StartGold + 500, 20, "1", "0")]
    public async Task Four_players_online_the_first_finisher_wins_and_the_others_record_a_loss(int me, string events, int gold, int score, string winOn, string loseOn)
    {
        var o = await Play(r => GoldGame(r, 500), players: 4, online: true, computer: false, events, myIndex: me);

        Assert.Equal((gold, score, winOn, loseOn), (o.Gold, o.Score, o.WinOn, o.LoseOn));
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
