using Tavrolo.Backend.Hosting;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Game.Tests.GameEnd.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account;

/// <summary>The account's figures are the backend's: events booked through the outbox, kept until the backend
/// answers, booked once however often they are sent, and read back in a new run.</summary>
public sealed class AccountLoadingTests
{
    /// <summary>A computer game won by the user, on the rig's engine, which also brings the menu (as the board sits on it).</summary>
    private static EndRig WonComputerGame(ClientRig run, int prize, string gameId)
    {
        var game = new EndRig(2, computer: true, engine: run.Engine);
        game.Do(() =>
        {
            game.Menu.gameType = GameType.gold;
            game.Menu.GoldToWinner = prize;
            game.Menu.ComputerGameId = gameId;
            game.Turns.GoldToWinner = prize;
        });
        return game;
    }

    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_prize_claimed_while_the_backend_is_down_is_booked_once_after_it_is_back(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        using var run = new ClientRig(backend.BaseUrl).Started();
        var guestId = run.NewGuest();
        run.Do(() => run.Client.GetuserStats(guestId));
        run.Until(() => run.Profile.IsLoaded(ProfilePart.Statistics), "the statistics record");
        var net = new GatedHttp(run.Http);
        run.Engine.Services.Set<IHttpService>(net);
        net.Fail(WebRequest.ComputerFeePath);
        net.Fail(WebRequest.ComputerPrizePath);

        run.Do(() => Assert.True(run.Client.BookComputerFee("game-1", 50, rupeeGame: false)));
        using var game = WonComputerGame(run, prize: 90, gameId: "game-1");
        game.Do(game.Turns.ReadProfileBalances);
        game.Finish(1);
        run.Until(() => run.Client.Outbox.Count == 2, "the fee and the prize in the outbox");
        for (var i = 0; i < 120; i++) run.Step(); // tries that fail, and the pause after them
        Assert.Equal(2, run.Client.Outbox.Count);
        Assert.Equal(2, run.Prefs.GetString(PrefKeys.Outbox).Split("\"path\"").Length - 1); // kept on disk
        Assert.Equal(1000, run.Profile.Gold);

        net.Heal(WebRequest.ComputerFeePath);
        net.Heal(WebRequest.ComputerPrizePath);
        run.Do(run.Client.Outbox.Hurry);
        run.Until(() => run.Client.Outbox.Count == 0, "the outbox sent");
        run.Until(() => run.Profile.Gold == 1040, "the figures after fee and prize");
        Assert.Equal(30, run.Profile.score);

        // The same prize claimed again (a repeat after a lost answer) is booked once.
        var delivered = run.Http.DeliveredTo(WebRequest.ComputerPrizePath);
        run.Do(() => run.Client.ClaimComputerPrize("game-1"));
        run.Until(() => run.Http.DeliveredTo(WebRequest.ComputerPrizePath) == delivered + 1, "the repeated claim");
        Assert.Equal((1040, 30), (run.Profile.Gold, run.Profile.score));

        run.Profile.Gold = -1;
        run.Do(() => run.Client.LoginGuest(guestId));
        run.Until(() => run.Profile.Gold != -1, "the read-back");
        Assert.Equal(1040, run.Profile.Gold);
    }

    [Fact]
    public void Letters_kept_on_disk_are_sent_by_the_next_run_and_nothing_is_booked_for_nobody()
    {
        var prefs = new MemoryPreferenceStore();
        var recorded = new List<string>();
        using (var first = HeadlessServices.CreateEngine(seed: 3))
        {
            first.Services.Set<IPreferenceStore>(prefs);
            first.Services.Set<IHttpService>(new Unreachable(recorded));
            WebRequest client;
            UserInfo profile;
            using (first.Enter())
            {
                profile = UserInfo.Create();
                client = WebRequest.Create(new BackendClientSettings { BackendBaseUrl = "http://127.0.0.1:9/" });
                Assert.False(client.ClaimComputerPrize("g-0")); // nobody signed in
            }
            prefs.SetString(PrefKeys.WhichLogin, "guest");
            prefs.SetString(PrefKeys.GuestId, "guest5");
            profile.MarkLoaded("guest5", ProfilePart.Balances);
            using (first.Enter()) Assert.True(client.ClaimComputerPrize("g-1"));
            for (var i = 0; i < 10; i++) first.Step(1f / 60f);
        }

        Assert.Contains("computerprize.php", recorded);
        Assert.Contains("g-1", prefs.GetString(PrefKeys.Outbox));
        Assert.DoesNotContain("g-0", prefs.GetString(PrefKeys.Outbox));
        Assert.DoesNotContain("Bearer", prefs.GetString(PrefKeys.Outbox)); // no secret in a letter

        recorded.Clear();
        using var second = HeadlessServices.CreateEngine(seed: 3);
        second.Services.Set<IPreferenceStore>(prefs);
        second.Services.Set<IHttpService>(new Unreachable(recorded, answer: true));
        using (second.Enter())
        {
            UserInfo.Create().MarkLoaded("guest5", ProfilePart.Balances);
            WebRequest.Create(new BackendClientSettings { BackendBaseUrl = "http://127.0.0.1:9/" });
        }
        for (var i = 0; i < 10; i++) second.Step(1f / 60f);
        Assert.Contains("computerprize.php", recorded);
        Assert.Equal("[]", prefs.GetString(PrefKeys.Outbox));
    }

    /// <summary>Records the path of every request; answers none (an unreachable backend), or each with a ledger record.</summary>
    private sealed class Unreachable(List<string> recorded, bool answer = false) : IHttpService
    {
        public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
        {
            recorded.Add(request.Url[(request.Url.LastIndexOf('/') + 1)..]);
            onDone(answer
                ? new HttpResult { Completed = true, Status = 200, Body = """[{"booked":1,"gold":1090,"rupee":0,"score":30}]"""u8.ToArray() }
                : new HttpResult { Completed = false, Error = "connection refused" });
        }
    }
}
