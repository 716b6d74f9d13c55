/*
 * Drives backend instances that share one database over HTTP and checks that what one of them
 * learns or records holds at the others. Each test starts its own cluster, spreads its requests
 * over the instances and disposes the cluster at the end, so nothing passes from test to test.
 * SocialAsync sends calls that carry the social provider's token, and WaitUntilAsync polls for
 * effects that may reach an instance late. The session test moves the cluster's clock instead of
 * waiting, while polling runs in real time. Within a test the order matters, because later
 * assertions build on the accounts, tokens and counts that earlier requests left.
 */
using System.Diagnostics;
using System.Net;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>Three instances on one PostgreSQL, as an operator runs them behind a proxy.</summary>
public sealed class ScaleOutTests
{
    /// <summary>
    /// Sent unchanged with each guest reservation, so the requests of the limit test differ only in
    /// instance and forwarded client.
    /// </summary>
    private const string Date = "2027-01-04 12:00:00";

    /// <summary>
    /// Gives the six counter fields of a statistics upload with only wincom variable: Event(1)
    /// reports one win, Event(0) nothing but zeros. The userid is not included, so callers put it
    /// in front.
    /// </summary>
    private static (string, string)[] Event(int wincom) =>
        [("wincom", wincom.ToString()), ("losecom", "0"), ("winon", "0"), ("loseon", "0"), ("killon", "0"), ("killedon", "0")];

    /// <summary>
    /// Puts the claimed id into the form as loginfbid and the provider's token into a header. The
    /// message is built anew on each call because HttpClient refuses to send the same message
    /// twice, which the polling callers would otherwise run into.
    /// </summary>
    private static Task<Answer> SocialAsync(TestBackend instance, string path, string fbid, string accessToken, params (string, string)[] more)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(new[] { ("loginfbid", fbid) }.Concat(more).Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        request.Headers.Add("X-Social-Access-Token", accessToken);
        return instance.SendAsync(request);
    }

    /// <summary>Polls until <paramref name="done"/> holds, for at most <paramref name="bound"/>; fails naming what it waited for.</summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> done, TimeSpan bound, string waitingFor)
    {
        // Measures real time, so advancing the cluster's clock does not shorten or lengthen a
        // wait.
        var watch = Stopwatch.StartNew();
        // The condition is tried first, so one that already holds returns without a delay. The
        // bound is looked at only after a failed try: with 10 s, a try begun at 9.9 s that
        // succeeds at 10.4 s still ends the wait normally.
        while (!await done())
        {
            Assert.True(watch.Elapsed < bound, $"Waited {bound.TotalSeconds} s for {waitingFor}.");
            await Task.Delay(50);
        }
    }

    [PostgresFact]
    public async Task A_stand_in_token_works_on_every_instance_and_its_sign_out_holds_on_every_instance()
    {
        await using var cluster = await TestCluster.StartAsync();
        var (a, b, c) = (cluster.Instances[0], cluster.Instances[1], cluster.Instances[2]);
        var (fbid, accessToken) = await cluster.SocialSignInAsync("Asha", "asha@example.org");

        // The answer "newuser" means the token passed but no account exists yet, so this has to
        // come before the registration.
        Assert.Equal("newuser", (await SocialAsync(a, "ludo/login.php", fbid, accessToken)).Body);
        // Registers through b although a made the first check, so b has to judge the token for
        // itself or share a's result.
        var registered = await SocialAsync(b, "ludo/register.php", fbid, accessToken,
            ("loginname", "Asha"), ("email", "asha@example.org"), ("logingold", "1000"));
        Assert.Equal((HttpStatusCode.OK, "user registered"), (registered.Status, registered.Body));
        foreach (var instance in cluster.Instances)
        {
            // The account was made through b; this fails at a or c if a registration is visible
            // only where it was made.
            var signedIn = await SocialAsync(instance, "ludo/login.php", fbid, accessToken);
            Assert.Equal(HttpStatusCode.OK, signedIn.Status);
            Assert.Equal(fbid, signedIn.Single().GetProperty("fbid").GetString());
        }

        // Every instance now remembers the passed check; the sign-out at the provider must still reach each of them.
        var logout = new HttpRequestMessage(HttpMethod.Post, "social/logout") { Content = new FormUrlEncodedContent([]) };
        // The sign-out goes to the provider alone, with the token as its own credential. The test
        // tells no backend instance about it.
        logout.Headers.Authorization = new("Bearer", accessToken);
        Assert.Equal(HttpStatusCode.OK, (await cluster.StandInHttp.SendAsync(logout)).StatusCode);
        foreach (var (instance, n) in cluster.Instances.Select((x, i) => (x, i)))
        {
            // Each instance gets its own 10 s, since every call starts a new stopwatch. An
            // instance may accept the token for a while, but must turn to 401 within that time.
            await WaitUntilAsync(async () => (await SocialAsync(instance, "ludo/login.php", fbid, accessToken)).Status == HttpStatusCode.Unauthorized,
                TimeSpan.FromSeconds(10), $"instance {n} to refuse the signed-out token");
        }

        // Nor does any instance take it back later (no remembered check survives the sign-out).
        foreach (var instance in new[] { c, a, b })
        {
            // Asked once and without polling: after the refusals above, a single acceptance at one
            // instance is a failure.
            Assert.Equal(HttpStatusCode.Unauthorized, (await SocialAsync(instance, "ludo/login.php", fbid, accessToken)).Status);
        }
    }

    [PostgresFact]
    public async Task A_token_pushed_out_by_newer_ones_is_refused_everywhere_and_a_provider_outage_is_no_wrong_token()
    {
        await using var cluster = await TestCluster.StartAsync();
        var (fbid, oldest) = await cluster.SocialSignInAsync("Bina", "bina@example.org");
        var registered = await SocialAsync(cluster.Instances[0], "ludo/register.php", fbid, oldest,
            ("loginname", "Bina"), ("email", "bina@example.org"), ("logingold", "1000"));
        Assert.Equal(HttpStatusCode.OK, registered.Status);
        foreach (var instance in cluster.Instances)
        {
            // Each instance accepts the token once first, so the later 401 shows a change and not
            // a token that never worked there.
            Assert.Equal(HttpStatusCode.OK, (await SocialAsync(instance, "ludo/login.php", fbid, oldest)).Status);
        }

        // The provider keeps eight tokens of an account: the ninth sign-in there ends the first.
        var newest = oldest;
        // The sign-in above was the first and these are the second to the ninth, which is one more
        // than the eight kept. Only the ninth token stays in newest.
        for (var i = 0; i < 8; i++) newest = (await cluster.SocialSignInAsync("Bina", "bina@example.org")).Token;
        foreach (var (instance, n) in cluster.Instances.Select((x, i) => (x, i)))
        {
            await WaitUntilAsync(async () => (await SocialAsync(instance, "ludo/login.php", fbid, oldest)).Status == HttpStatusCode.Unauthorized,
                TimeSpan.FromSeconds(10), $"instance {n} to refuse the pushed-out token");
            // The same account still signs in with its newest token, so the refusal concerns the
            // one token and not the account.
            Assert.Equal(HttpStatusCode.OK, (await SocialAsync(instance, "ludo/login.php", fbid, newest)).Status);
        }

        // Without the provider a token no instance has checked cannot be told genuine or not: 503, not "wrong crudentials".
        var (other, unchecked_) = await cluster.SocialSignInAsync("Chen", "chen@example.org");
        // The token is issued while the provider still runs, but reaches an instance only after
        // the stop, so no remembered check can answer for it.
        await cluster.StopStandInAsync();
        // This account is not registered either, yet the answer must be the outage and not
        // "newuser".
        var answer = await SocialAsync(cluster.Instances[1], "ludo/login.php", other, unchecked_);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "the social provider does not answer"), (answer.Status, answer.Body));
    }

    [PostgresFact]
    public async Task Guest_reservations_and_sign_ins_are_limited_per_client_across_instances()
    {
        await using var cluster = await TestCluster.StartAsync(tune: o => o with
        {
            GuestReservationsPerWindow = 4, GuestReservationWindow = TimeSpan.FromHours(1),
            SignInsPerWindow = 3, SignInWindow = TimeSpan.FromHours(1),
            KnownProxies = ["127.0.0.1"],
        });
        // Takes the instance from i and the client from the header, so a caller can change either
        // without the other.
        async Task<Answer> Reserve(int i, string client)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "ludo/registerGuestUser.php") { Content = new FormUrlEncodedContent([new("date", Date)]) };
            request.Headers.Add("X-Forwarded-For", client);
            return await cluster.Instances[i % 3].SendAsync(request);
        }

        var first = new List<HttpStatusCode>();
        // i % 3 visits instances 0, 1, 2, 0, 1, 2. If each counted alone it would see two
        // requests, stay under the limit of four and answer all six with 200; only a shared count
        // refuses the fifth and sixth. They are sent one after another, so the order of the
        // statuses is fixed.
        for (var i = 0; i < 6; i++) first.Add((await Reserve(i, "203.0.113.7")).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], first);
        // Another client behind the same proxy has a count of its own.
        Assert.Equal(HttpStatusCode.OK, (await Reserve(0, "203.0.113.8")).Status);

        var signIns = new List<HttpStatusCode>();
        // Five tries visit instances 0, 1, 2, 0, 1, at most two each, so the limit of three is
        // reached only by a shared count. The address is a new one, which keeps the reservations
        // above out of it.
        for (var i = 0; i < 5; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "ludo/guestlogin.php") { Content = new FormUrlEncodedContent([new("guestid", "guest1")]) };
            request.Headers.Add("X-Forwarded-For", "203.0.113.9");
            // Each try carries a different wrong token, so the limit must go by client and not by
            // token. Failed sign-ins count too: three get 401, then 429 follows.
            request.Headers.Authorization = new("Bearer", "wrong-" + i);
            signIns.Add((await cluster.Instances[i % 3].SendAsync(request)).Status);
        }

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], signIns);
    }

    [PostgresFact]
    public async Task Readiness_fails_while_the_database_is_gone_and_comes_back_with_it()
    {
        await using var cluster = await TestCluster.StartAsync(instances: 1);
        var instance = cluster.Instances[0];
        // Shows the instance ready beforehand, so the 503 below can be put down to the lost
        // database.
        Assert.Equal(HttpStatusCode.OK, (await instance.Http.GetAsync("readyz")).StatusCode);

        cluster.Relay.TakeDown();
        await WaitUntilAsync(async () => (await instance.Http.GetAsync("readyz")).StatusCode == HttpStatusCode.ServiceUnavailable,
            TimeSpan.FromSeconds(20), "/readyz to fail without the database");
        // Liveness must not depend on the database: /healthz stays 200 while /readyz gives 503, so
        // whoever restarts on /healthz leaves the process running.
        Assert.Equal(HttpStatusCode.OK, (await instance.Http.GetAsync("healthz")).StatusCode);

        cluster.Relay.BringBack();
        // The same process has to recover by itself, as nothing restarts it between the two waits.
        await WaitUntilAsync(async () => (await instance.Http.GetAsync("readyz")).StatusCode == HttpStatusCode.OK,
            TimeSpan.FromSeconds(20), "/readyz to pass with the database back");
    }

    [PostgresFact]
    public async Task An_expired_session_is_refused_everywhere_and_a_guest_exchanges_it_for_a_fresh_one()
    {
        // The day counts below are worked out from these two values; changing either means
        // recalculating them.
        await using var cluster = await TestCluster.StartAsync(tune: o => o with { SessionIdle = TimeSpan.FromDays(30), SessionLifetime = TimeSpan.FromDays(180) });
        var (a, b, c) = (cluster.Instances[0], cluster.Instances[1], cluster.Instances[2]);
        var (guestId, token) = await Players.NewGuestAsync(a);
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("ludo/updateuserstats.php", token, [("userid", guestId), .. Event(1)])).Status);

        // Used on day 20 (noted by one instance), it is still alive on day 45 at another; unused since, it is over on day 76.
        cluster.Clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("ludo/updateguestusers.php", token, ("guestid", guestId), ("gold", "5"), ("rupee", "0"))).Status);
        // Day 45 is more than 30 days after the sign-in but only 25 after the use on day 20. So c
        // accepts the token only if the use noted through b reached it.
        cluster.Clock.Advance(TimeSpan.FromDays(25));
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("ludo/updateuserstats.php", token, [("userid", guestId), .. Event(0)])).Status);
        // 31 days without use exceed the 30 allowed, while day 76 is far below the lifetime of
        // 180, so the idle limit alone ends the session here.
        cluster.Clock.Advance(TimeSpan.FromDays(31));
        foreach (var instance in cluster.Instances)
        {
            // Sent through the plain HttpClient so that the WWW-Authenticate header can be read,
            // which must name the expiry besides the 401.
            using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/updateguestusers.php")
            {
                Content = new FormUrlEncodedContent([new("guestid", guestId), new("gold", "6"), new("rupee", "0")]),
            };
            request.Headers.Authorization = new("Bearer", token);
            using var response = await instance.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains("session expired", response.Headers.WwwAuthenticate.ToString());
        }

        // The guest's only credential is its session: the sign-in takes the ended one for a fresh one.
        var again = await c.PostAsync("ludo/guestlogin.php", token, ("guestid", guestId));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(1000, again.Single().GetProperty("gold").GetInt32()); // the account as it was (an upload sets nothing)
        // The fresh token was issued by c and must work at a as well.
        Assert.Equal(HttpStatusCode.OK, (await a.PostAsync("ludo/updateguestusers.php", again.SessionToken, ("guestid", guestId), ("gold", "6"), ("rupee", "0"))).Status);

        // However busy, a session ends 180 days after its sign-in.
        for (var day = 0; day < 180; day += 20)
        {
            // Steps of 20 days stay inside the 30-day idle limit, and the upload after each step
            // counts as a use, so the session does not idle out on the way.
            cluster.Clock.Advance(TimeSpan.FromDays(20));
            var status = (await b.PostAsync("ludo/updateguestusers.php", again.SessionToken, ("guestid", guestId), ("gold", "7"), ("rupee", "0"))).Status;
            Assert.Equal(day + 20 <= 180 ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, status);
        }

        // A sign-out ends the session for good: not even the guest sign-in takes it back.
        var last = await a.PostAsync("ludo/guestlogin.php", again.SessionToken, ("guestid", guestId));
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("ludo/logout.php", last.SessionToken, ("userid", guestId))).Status);
        // The same call exchanged an expired session above; a signed-out one gets 401 instead,
        // also at an instance that did not handle the sign-out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsync("ludo/guestlogin.php", last.SessionToken, ("guestid", guestId))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.PostAsync("ludo/updateuserstats.php", last.SessionToken, [("userid", guestId), .. Event(1)])).Status);
    }

    [PostgresFact]
    public async Task An_increment_or_upload_with_a_request_id_changes_nothing_and_a_malformed_id_is_refused()
    {
        await using var cluster = await TestCluster.StartAsync();
        var (a, b, c) = (cluster.Instances[0], cluster.Instances[1], cluster.Instances[2]);
        var (guestId, token) = await Players.NewGuestAsync(a);

        // Uses the guest's token from the enclosing method, so the repeats differ only in
        // instance, request id and fields.
        async Task<Answer> Send(TestBackend instance, string path, string requestId, params (string, string)[] fields)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))) };
            request.Headers.Add("Idempotency-Key", requestId);
            return await instance.SendAsync(request, token);
        }

        // The same event sent three times (the answer lost twice), each time to another instance, two at once: answered
        // as before, and counted by none (the counters follow the game servers' reports).
        (string, string)[] win = [("userid", guestId), .. Event(1)];
        // Both requests start before either is awaited, so two instances may handle the same id at
        // the same time. Both must give the ordinary answer and not a conflict.
        var repeats = await Task.WhenAll(Send(a, "ludo/updateuserstats.php", "win-1", win), Send(b, "ludo/updateuserstats.php", "win-1", win));
        Assert.All(repeats, r => Assert.Equal((HttpStatusCode.OK, "stats updated"), (r.Status, r.Body)));
        Assert.Equal("stats updated", (await Send(c, "ludo/updateuserstats.php", "win-1", win)).Body);
        Assert.Equal("stats updated", (await Send(c, "ludo/updateuserstats.php", "win-2", win)).Body);
        var stats = await a.PostAsync("ludo/downloaduserstats.php", token, ("userid", guestId));
        // Four uploads under two ids were sent. Counting each would give 4 and counting each id
        // once would give 2, so 0 shows that uploads are not counted at all.
        Assert.Equal(0, stats.Single().GetProperty("wincom").GetInt32());

        // Uploads repeated or not are answered as before and set nothing.
        Assert.Equal("user updated", (await Send(a, "ludo/updateguestusers.php", "up-1", ("guestid", guestId), ("gold", "100"), ("rupee", "0"))).Body);
        Assert.Equal("user updated", (await Send(b, "ludo/updateguestusers.php", "up-2", ("guestid", guestId), ("gold", "200"), ("rupee", "0"))).Body);
        Assert.Equal("user updated", (await Send(c, "ludo/updateguestusers.php", "up-1", ("guestid", guestId), ("gold", "100"), ("rupee", "0"))).Body);
        // 1000 is the gold a new guest has; 100 or 200 would show that one of the uploads had been
        // applied.
        Assert.Equal(1000, (await b.PostAsync("ludo/guestlogin.php", token, ("guestid", guestId))).Single().GetProperty("gold").GetInt32());

        // An ID that is not one is refused before anything is booked.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(a, "ludo/updateuserstats.php", "no spaces", win)).Status);
    }
}
