/*
 * Follows account events from the client through its outbox to the backend and back into the
 * profile's figures. The first test uses a real backend, with a GatedHttp in front of the network
 * so that chosen paths can fail and later heal. The second puts Unreachable in the network's place
 * and runs two engines in turn on one preference store, as two runs of the program share a disk.
 * Both tests step the engine themselves and check the outbox, the stored letters and the requests
 * sent.
 */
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
    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task Events_made_while_the_backend_is_down_are_booked_once_after_it_is_back(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        using var run = new ClientRig(backend.BaseUrl).Started();
        var guestId = run.NewGuest();
        run.Do(() => run.Client.GetuserStats(guestId));
        run.Until(() => run.Profile.IsLoaded(ProfilePart.Statistics), "the statistics record");
        // Wraps the rig's own HTTP service and replaces it in the engine, so only the two paths
        // named below fail.
        var net = new GatedHttp(run.Http);
        run.Engine.Services.Set<IHttpService>(net);
        net.Fail(WebRequest.ComputerFeePath);
        net.Fail(WebRequest.AdvertRewardPath);

        // True means only that the fee was accepted for sending; the gold stays at 1000 until the
        // backend has booked it.
        run.Do(() => Assert.True(run.Client.BookComputerFee("game-1", 50, rupeeGame: false)));
        run.Do(() => Assert.True(run.Client.GrantAdvertReward()));
        run.Until(() => run.Client.Outbox.Count == 2, "the fee and the advert reward in the outbox");
        for (var i = 0; i < 120; i++) run.Step(); // tries that fail, and the pause after them
        Assert.Equal(2, run.Client.Outbox.Count);
        // Split gives one piece more than there are matches: two letters make three pieces, less
        // one is 2.
        Assert.Equal(2, run.Prefs.GetString(PrefKeys.Outbox).Split("\"path\"").Length - 1); // kept on disk
        Assert.Equal(1000, run.Profile.Gold);

        net.Heal(WebRequest.ComputerFeePath);
        net.Heal(WebRequest.AdvertRewardPath);
        run.Do(run.Client.Outbox.Hurry);
        run.Until(() => run.Client.Outbox.Count == 0, "the outbox sent");
        // Comes to 2950 in whichever order the two letters are booked.
        run.Until(() => run.Profile.Gold == 1000 - 50 + 2000, "the figures after the fee and the reward");

        // The same fee sent again (a repeat after a lost answer) is booked once.
        var delivered = run.Http.DeliveredTo(WebRequest.ComputerFeePath);
        // The same game id marks it as the same fee; booked twice, it would leave 2900. Waiting
        // for one more delivery keeps the check from passing before the repeat has been sent.
        run.Do(() => run.Client.BookComputerFee("game-1", 50, rupeeGame: false));
        run.Until(() => run.Http.DeliveredTo(WebRequest.ComputerFeePath) == delivered + 1, "the repeated fee");
        Assert.Equal(2950, run.Profile.Gold);

        // A marker that differs from the booked figure, so the 2950 below must have been read back
        // and not simply left in memory.
        run.Profile.Gold = -1;
        run.Do(() => run.Client.LoginGuest(guestId));
        run.Until(() => run.Profile.Gold != -1, "the read-back");
        Assert.Equal(2950, run.Profile.Gold);
    }

    [Fact]
    public void Letters_kept_on_disk_are_sent_by_the_next_run_and_nothing_is_booked_for_nobody()
    {
        // Outlives both engines and stands for the disk; it is all that passes from the first run
        // to the second, apart from the list of recorded paths.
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
            // Signs the guest in through the preferences alone. The balances are then marked as
            // loaded by hand, for the same id, since no backend answers here.
            prefs.SetString(PrefKeys.WhichLogin, "guest");
            prefs.SetString(PrefKeys.GuestId, "guest5");
            profile.MarkLoaded("guest5", ProfilePart.Balances);
            using (first.Enter()) Assert.True(client.ClaimComputerPrize("g-1"));
            for (var i = 0; i < 10; i++) first.Step(1f / 60f);
        }

        Assert.Contains("computerprize.php", recorded);
        // The request was tried and failed, so the letter has to remain stored; the claim refused
        // before sign-in must have left none.
        Assert.Contains("g-1", prefs.GetString(PrefKeys.Outbox));
        Assert.DoesNotContain("g-0", prefs.GetString(PrefKeys.Outbox));
        Assert.DoesNotContain("Bearer", prefs.GetString(PrefKeys.Outbox)); // no secret in a letter

        // Emptied so that a path found later can only come from the second run, which makes no
        // claim itself and so must send the stored letter.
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
        // An empty JSON array: the letter is removed once it has been answered.
        Assert.Equal("[]", prefs.GetString(PrefKeys.Outbox));
    }

    /// <summary>Records the path of every request; answers none (an unreachable backend), or each with a ledger record.</summary>
    private sealed class Unreachable(List<string> recorded, bool answer = false) : IHttpService
    {
        public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
        {
            // Keeps what follows the last slash, so an address ending in "/computerprize.php" is
            // recorded as "computerprize.php".
            recorded.Add(request.Url[(request.Url.LastIndexOf('/') + 1)..]);
            // The answer is given inside Send itself, before it returns, not in a later frame.
            onDone(answer
                ? new HttpResult { Completed = true, Status = 200, Body = """[{"booked":1,"gold":1090,"rupee":0,"score":30}]"""u8.ToArray() }
                : new HttpResult { Completed = false, Error = "connection refused" });
        }
    }
}
