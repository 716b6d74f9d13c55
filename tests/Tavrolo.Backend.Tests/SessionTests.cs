/*
 * Checks how many session tokens an account keeps, on each storage kind that Storages.All
 * supplies. The tests collect tokens from registration and repeated logins, then try each one on a
 * balance upload through UploadStatusAsync, where 200 means the token is still live and 401 that
 * it has been retired.
 */
using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class SessionTests
{
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Each_sign_in_retires_the_oldest_token_beyond_the_newest_eight(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var tokens = new List<string> { await Players.NewSocialAsync(backend, "700100") };
        // Registration and nine logins give ten tokens, two more than are kept.
        for (var i = 0; i < SessionTokens.SessionsPerAccount + 1; i++)
        {
            tokens.Add((await backend.PostAsync("ludo/login.php", ("loginfbid", "700100"))).SessionToken!);
        }

        var statuses = await Task.WhenAll(tokens.Select(UploadStatusAsync(backend, "700100")));
        // WhenAll keeps the order of its input, so the two 401s stand for the two oldest tokens.
        // The literal 8 also pins the value of the constant.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, .. Enumerable.Repeat(HttpStatusCode.OK, 8)], statuses);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Sign_ins_at_the_same_moment_leave_exactly_the_newest_eight_and_touch_no_other_account(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        await Players.NewSocialAsync(backend, "700200");
        var neighbour = await Players.NewSocialAsync(backend, "700300");

        var signIns = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => backend.PostAsync("ludo/login.php", ("loginfbid", "700200"))));
        Assert.All(signIns, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(40, signIns.Select(a => a.SessionToken).Distinct().Count());

        var statuses = await Task.WhenAll(signIns.Select(a => a.SessionToken!).Select(UploadStatusAsync(backend, "700200")));
        // Only the number of live tokens is checked, because the order in which 40 parallel logins
        // were stored is not known here.
        Assert.Equal(SessionTokens.SessionsPerAccount, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.OK, await UploadStatusAsync(backend, "700300")(neighbour));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Signing_in_an_unknown_id_issues_nothing_that_a_later_account_could_use(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var answer = await backend.PostAsync("ludo/login.php", ("loginfbid", "700400"));
        Assert.Equal(("newuser", null), (answer.Body, answer.SessionToken));

        // A session left behind by the refused sign-in would push the registration's token out of the eight here.
        var tokens = new List<string> { await Players.NewSocialAsync(backend, "700400") };
        // Registration and seven logins fill the eight places exactly, so one stray session would
        // make the first token fail.
        for (var i = 0; i < SessionTokens.SessionsPerAccount - 1; i++)
        {
            tokens.Add((await backend.PostAsync("ludo/login.php", ("loginfbid", "700400"))).SessionToken!);
        }

        var statuses = await Task.WhenAll(tokens.Select(UploadStatusAsync(backend, "700400")));
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
    }

    /// <summary>
    /// Returns a function from token to status, so that it can be passed straight to Select. Each
    /// call is a real upload of the same values, so repeating it changes nothing further.
    /// </summary>
    private static Func<string, Task<HttpStatusCode>> UploadStatusAsync(TestBackend backend, string fbid) =>
        async token => (await backend.PostAsync("ludo/updateusers.php", token, ("fbid", fbid), ("gold", "1234"), ("rupee", "1.5"))).Status;
}
