/*
 * Plays the account's loading and uploading against two kinds of backend. The first two tests run
 * real ones through ClientRig, let an EndRig finish a won game on the same engine, and then read
 * the account back to see what was stored. The others replace the HTTP service with
 * ScriptedAnswers, which holds each answer until the test releases it, so the order of requests
 * and answers is under control. In both kinds, calls into the client are made with the engine
 * entered, and requests and answers move on as frames are stepped.
 */
using Tavrolo.Backend.Hosting;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Game.Tests.GameEnd.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account;

/// <summary>What the account keeps across runs and bad networks: scores loaded before they are built on, uploads of
/// one account arriving in the order they were made, nothing uploaded from an account that has not loaded.</summary>
public sealed class AccountLoadingTests
{
    /// <summary>A run of the game signed in to a social account whose sign-in has been answered.</summary>
    private static ClientRig SignedInSocial(RealBackend backend, string fbid, string accessToken)
    {
        // The login kind is set through the callback because ClientRig runs it before creating the
        // profile and the client. Started then waits for the start-up date, so that answer is out
        // of the way before the sign-in.
        var rig = new ClientRig(backend.BaseUrl, p => p.SetString(PrefKeys.WhichLogin, "facebook")).Started();
        rig.Client.FacebookAccessToken = accessToken;
        rig.Profile.Fbid = fbid;
        rig.Profile.FbUserName = "Asha Rao";
        rig.Profile.emailAdress = "asha@example.org";
        rig.Do(() => rig.Client.LoginFbUser(fbid));
        // Returning earlier would hand out a profile that has not loaded, from which uploads are
        // refused.
        rig.Until(() => rig.Profile.AccountLoaded, "the sign-in");
        return rig;
    }

    /// <summary>A computer game won by the user for <paramref name="prize"/> gold, on the rig's engine, which also
    /// brings the menu (as the board sits on it).</summary>
    private static EndRig WonComputerGame(ClientRig run, int prize)
    {
        // Sharing the engine makes the game work on the same profile and client as the run, so its
        // uploads go through the signed-in account.
        var game = new EndRig(2, computer: true, engine: run.Engine);
        game.Do(() =>
        {
            game.Menu.gameType = GameType.gold;
            game.Menu.GoldToWinner = prize;
            game.Turns.GoldToWinner = prize;
        });
        return game;
    }

    /// <summary>
    /// Follows one account through three engines. The first stores a score of 500, the second wins
    /// a game worth 10 points and 900 gold, and the third reads back 510 and 1900. Had the second
    /// run built on its initial score of 0, the stored score would be 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_social_users_score_survives_a_won_game_in_a_new_run(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        var (fbid, accessToken) = await backend.SocialSignInAsync("Asha Rao", "asha@example.org");
        using (var first = SignedInSocial(backend, fbid, accessToken))
        {
            first.Do(() => first.Client.GetuserStats(fbid));
            first.Until(() => first.Profile.IsLoaded(ProfilePart.Statistics), "the first run's statistics");
            first.Do(() => Assert.True(first.Client.UploadScore(500, "earlier games")));
            // The upload must be finished before the engine is disposed at the end of this block,
            // or the 500 might not reach the backend.
            first.Until(() => first.Client.UploadsUnderway(fbid) == 0, "the score upload");
        }

        using var run = SignedInSocial(backend, fbid, accessToken);
        Assert.Equal(0, run.Profile.score); // the sign-in answer brings no score
        using var game = WonComputerGame(run, prize: 900);
        // The test itself asks for no statistics in this run; the menu that came with the game
        // does. The game is finished only after they have arrived.
        run.Until(() => run.Profile.IsLoaded(ProfilePart.Statistics), "the menu's statistics download");
        Assert.Equal(500, run.Profile.score);
        game.Do(game.Turns.ReadProfileBalances);
        game.Finish(1);
        run.Until(() => run.Client.UploadsUnderway(fbid) == 0, "the game's uploads");

        // A fresh engine holds nothing from the earlier runs, so the values checked here come from
        // the backend. The statistics are asked for separately, as the sign-in brings no score.
        using var check = SignedInSocial(backend, fbid, accessToken);
        check.Do(() => check.Client.GetuserStats(fbid));
        check.Until(() => check.Profile.IsLoaded(ProfilePart.Statistics), "the read-back");
        Assert.Equal(510, check.Profile.score);
        Assert.Equal(1900, check.Profile.Gold);
    }

    /// <summary>
    /// The account starts with 1000 gold, pays 50 and wins 90, so 1040 must remain. If the prize
    /// overtook the fee, the late fee would overwrite the balance with 950.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealBackend.Storages), MemberType = typeof(RealBackend))]
    public async Task A_fee_upload_delayed_past_the_prize_upload_leaves_the_prize_on_the_backend(StorageKind storage)
    {
        await using var backend = await RealBackend.StartAsync(storage);
        using var run = new ClientRig(backend.BaseUrl).Started();
        var guestId = run.NewGuest();
        run.Do(() => run.Client.GetuserStats(guestId));
        run.Until(() => run.Profile.IsLoaded(ProfilePart.Statistics), "the statistics record");
        // The gate goes in after the guest is set up, so that traffic is not touched. It passes
        // requests on to run.Http, which therefore sees the fee only after its release.
        var net = new GatedHttp(run.Http);
        run.Engine.Services.Set<IHttpService>(net);

        // The fee's request is slow to leave; the game is won meanwhile.
        net.HoldNext("ludo/updateguestusers.php");
        run.Do(() => Assert.True(run.Client.UploadBalance(run.Profile.Gold - 50, run.Profile.Rupee, "computer game entry fee")));
        using var game = WonComputerGame(run, prize: 90);
        game.Do(game.Turns.ReadProfileBalances);
        game.Finish(1);
        run.Until(() => net.Kept == 1, "the kept fee upload");
        for (var i = 0; i < 30; i++) run.Step(); // time enough for a prize sent at once to arrive
        net.Release("ludo/updateguestusers.php");
        run.Until(() => run.Client.UploadsUnderway(guestId) == 0, "the uploads");

        Assert.Equal(1040, run.Profile.Gold);
        // The profile already shows 1040, so a value no balance can have is put in first; its
        // disappearance tells that the backend's answer has arrived.
        run.Profile.Gold = -1;
        run.Do(() => run.Client.LoginGuest(guestId));
        run.Until(() => run.Profile.Gold != -1, "the read-back");
        Assert.Equal(1040, run.Profile.Gold);
    }

    /// <summary>A client engine signed in to guest5 with both parts loaded, whose answers come one per call from
    /// <c>answers</c>; the start-up date is already answered.</summary>
    private static (Engine Engine, UserInfo Profile, WebRequest Client, List<string> Recorded, Queue<Action> Answers) SignedInGuest5(
        string statsRecord = "[]")
    {
        // The scripted service is set before the client is created, so even the start-up request
        // goes to it and nothing touches the network. MarkLoaded stands for a sign-in that was
        // answered, which lets uploads be accepted at once. The caller owns the engine and
        // disposes it.
        var engine = HeadlessServices.CreateEngine(seed: 3);
        var recorded = new List<string>();
        var answers = new Queue<Action>();
        engine.Services.Set<IHttpService>(new ScriptedAnswers(recorded, answers, statsRecord));
        UserInfo profile;
        WebRequest client;
        using (engine.Enter())
        {
            profile = UserInfo.Create();
            client = WebRequest.Create(new BackendClientSettings { BackendBaseUrl = "http://127.0.0.1:9/" });
        }
        var prefs = engine.Services.Get<IPreferenceStore>();
        prefs.SetString(PrefKeys.WhichLogin, "guest");
        prefs.SetString(PrefKeys.GuestId, "guest5");
        profile.MarkLoaded("guest5", ProfilePart.Balances | ProfilePart.Statistics);
        engine.Step(1f / 60f);
        while (answers.Count > 0) answers.Dequeue()(); // the start-up date
        return (engine, profile, client, recorded, answers);
    }

    /// <summary>
    /// Five calls lead to three requests: 900 is already on its way, 700 replaces 800, and 40
    /// replaces 30. The expected order, gold before score, follows the latest call of each kind (d,
    /// then e) rather than the first (b, then c).
    /// </summary>
    [Fact]
    public void A_newer_value_supersedes_one_still_waiting_and_each_kind_keeps_its_last()
    {
        var (engine, profile, client, recorded, answers) = SignedInGuest5();
        // Drops the start-up date request, so the list compared at the end holds uploads alone.
        recorded.Clear();

        using (engine.Enter())
        {
            client.UploadBalance(900, 0, "a");  // sent at once
            client.UploadScore(30, "b");        // waits
            client.UploadBalance(800, 0, "c");  // waits
            client.UploadBalance(700, 0, "d");  // supersedes c
            client.UploadScore(40, "e");        // supersedes b
        }
        // At most one answer is given per frame, after the step, so a waiting upload can leave in
        // a later frame once the one before it is answered. Ten frames leave room to spare for
        // three uploads.
        for (var i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
            if (answers.Count > 0) answers.Dequeue()();
        }

        Assert.Equal(["updateguestusers.php gold=900", "updateguestusers.php gold=700", "updatescore.php score=40"], recorded);
        Assert.Equal((700, 40), (profile.Gold, profile.score));
        Assert.Equal(0, client.UploadsUnderway("guest5"));
        engine.Dispose();
    }

    /// <summary>Answers every request with 200 when the test says so, one at a time; records path and value.</summary>
    private sealed class ScriptedAnswers(List<string> recorded, Queue<Action> answers, string statsRecord = "[]") : IHttpService
    {
        public void Send(HttpRequestSpec request, Action<HttpResult> onDone)
        {
            var path = request.Url[(request.Url.LastIndexOf('/') + 1)..];
            // When no field matches, FirstOrDefault gives a pair whose Key is null, and a request
            // without a form gives null; the pattern turns both into an empty suffix. A form with
            // gold=900 is recorded as "updateguestusers.php gold=900".
            var value = request.Form?.FirstOrDefault(f => f.Key is "gold" or "score") is { Key: not null } f ? $" {f.Key}={f.Value}" : "";
            recorded.Add(path + value);
            var body = path == "downloaduserstats.php" ? statsRecord : "ok";
            // The callback is queued instead of called, so a request counts as unanswered until
            // the test dequeues it.
            answers.Enqueue(() => onDone(new HttpResult { Completed = true, Status = 200, Body = System.Text.Encoding.UTF8.GetBytes(body) }));
        }
    }

    /// <summary>
    /// The record says jungletheme 0 and score 35, but the theme is bought before the record is
    /// answered. Taking the record over whole would reset the theme to 0, while ignoring it would
    /// lose the score.
    /// </summary>
    [Fact]
    public void A_statistics_record_asked_for_before_a_purchase_does_not_undo_the_bought_theme()
    {
        var (engine, profile, client, recorded, answers) = SignedInGuest5(
            """[{"userid":"guest5","score":"35","wincom":"0","losecom":"0","winon":"0","loseon":"0","killon":"0","killedon":"0","upiid":"","jungletheme":0,"spacetheme":0,"egypttheme":0,"marinetheme":0,"wintertheme":0}]""");

        using (engine.Enter()) client.GetuserStats("guest5"); // a menu start: the record is on its way
        engine.Step(1f / 60f);
        // Makes sure that the request left before the purchase; otherwise the record would not be
        // out of date and the test would show nothing.
        Assert.Contains("downloaduserstats.php", recorded);
        using (engine.Enter()) Assert.True(client.UploadThemePurchased(2, "store")); // jungle, bought meanwhile
        for (var i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
            if (answers.Count > 0) answers.Dequeue()();
        }

        Assert.Equal(1, profile.jungleTheme);
        Assert.Equal(35, profile.score); // what was not changed meanwhile is taken from the record
        engine.Dispose();
    }

    /// <summary>
    /// Balances permit the gold upload, while score and theme both depend on the statistics, which
    /// is why scoreSent stands for the theme too.
    /// </summary>
    [Theory]
    [InlineData(ProfilePart.None, false, false)]
    [InlineData(ProfilePart.Balances, true, false)]
    [InlineData(ProfilePart.Balances | ProfilePart.Statistics, true, true)]
    public void Nothing_is_uploaded_from_a_part_that_has_not_loaded(ProfilePart loaded, bool balanceSent, bool scoreSent)
    {
        using var engine = HeadlessServices.CreateEngine(seed: 3);
        var recorded = new List<string>();
        var answers = new Queue<Action>();
        engine.Services.Set<IHttpService>(new ScriptedAnswers(recorded, answers));
        UserInfo profile;
        WebRequest client;
        using (engine.Enter())
        {
            profile = UserInfo.Create();
            client = WebRequest.Create(new BackendClientSettings { BackendBaseUrl = "http://127.0.0.1:9/" });
        }
        var prefs = engine.Services.Get<IPreferenceStore>();
        prefs.SetString(PrefKeys.WhichLogin, "guest");
        prefs.SetString(PrefKeys.GuestId, "guest6");
        if (loaded != ProfilePart.None) profile.MarkLoaded("guest6", loaded);
        // A known starting value: a refused upload has to leave 10 in the profile, an accepted one
        // 2010.
        profile.Gold = 10;

        bool gold, score, theme;
        using (engine.Enter())
        {
            gold = client.UploadBalance(2010, 0, "gift");
            score = client.UploadScore(30, "win");
            theme = client.UploadThemePurchased(2, "store");
        }
        for (var i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
            while (answers.Count > 0) answers.Dequeue()();
        }

        // A refusal has to show in three places: the returned value here, the unchanged profile,
        // and no request recorded. The theme request appears without a suffix because its form has
        // neither gold nor score.
        Assert.Equal((balanceSent, scoreSent, scoreSent), (gold, score, theme));
        Assert.Equal(balanceSent ? 2010 : 10, profile.Gold);
        Assert.Equal(balanceSent, recorded.Contains("updateguestusers.php gold=2010"));
        Assert.Equal(scoreSent, recorded.Contains("updatescore.php score=30"));
        Assert.Equal(scoreSent, recorded.Contains("themePurchased.php"));
        engine.Dispose();
    }
}
