/*
 * Sends requests the backend must refuse, and odd text it must keep, and checks the status
 * together with the exact body or the stored value. The refusals are followed by an ordinary
 * request or a read of the account, which shows that the backend still serves and that nothing was
 * written. Each test starts its own backend with the default storage.
 */
using System.Net;
using System.Text;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Each row is a path, a raw form body and the exact error text. A field that is absent is
    /// "missing", while one that is present but empty, as in guestid=, is "malformed". The rows
    /// send no session token and still get 400, so the fields are judged before the session. Gold
    /// of 9000000000 is refused here for a guest, though BalanceTests uploads the same amount for a
    /// social account.
    /// </summary>
    [Theory]
    [InlineData("ludo/login.php", "", "missing field loginfbid")]
    [InlineData("ludo/login.php", "loginfbid=12a", "malformed field loginfbid")]
    [InlineData("ludo/registeringGuestUser.php", "guestid=&date=&gold=1000&score=0", "malformed field guestid")]
    [InlineData("ludo/updateusers.php", "fbid=1&gold=lots&rupee=1", "malformed field gold")]
    [InlineData("ludo/updateusers.php", "fbid=1&gold=1&rupee=NaN", "malformed field rupee")]
    [InlineData("ludo/updateguestusers.php", "guestid=guest1&gold=9000000000&rupee=1", "malformed field gold")]
    [InlineData("ludo/themePurchased.php", "userid=1&jungletheme=2&spacetheme=0&egypttheme=0&marinetheme=0&wintertheme=0", "malformed field jungletheme")]
    [InlineData("ludo/downloadphoto.php", "photoid=abc", "malformed field photoid")]
    [InlineData("ludo/updateuserstats.php", "userid=1'; DROP TABLE user_stats;--&wincom=1&losecom=0&winon=0&loseon=0&killon=0&killedon=0", "malformed field userid")]
    public async Task Missing_or_malformed_field_is_a_400_with_a_short_text(string path, string body, string text)
    {
        await using var backend = await TestBackend.StartAsync();
        // The body is written out by hand, so the quote, spaces and semicolons of the last row go
        // out without percent-encoding.
        var answer = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        });

        Assert.Equal((HttpStatusCode.BadRequest, text), (answer.Status, answer.Body));
    }

    [Fact]
    public async Task Oversized_or_non_form_bodies_are_refused_and_the_backend_keeps_serving()
    {
        await using var backend = await TestBackend.StartAsync();
        // The value alone is one character over the limit, and the field name in front of it takes
        // the body further past.
        var huge = new string('1', (int)backend.Options.MaxRequestBodyBytes + 1);

        // Kestrel answers 413 as soon as it sees the length and closes the connection; a client still writing the
        // body may see the close (a broken pipe) before the answer. Either way the body was refused.
        HttpStatusCode oversized;
        // Only a failure caused by an IOException counts as a refusal; any other exception fails
        // the test.
        try { oversized = (await backend.PostAsync("ludo/login.php", ("loginfbid", huge))).Status; }
        catch (HttpRequestException e) when (e.InnerException is IOException) { oversized = HttpStatusCode.RequestEntityTooLarge; }
        // The guestid inside is well formed, so it is the JSON content type that earns the 400.
        var json = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Post, "ludo/guestlogin.php")
        {
            Content = new StringContent("{\"guestid\":\"guest1\"}", Encoding.UTF8, "application/json"),
        });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, oversized);
        Assert.Equal(HttpStatusCode.BadRequest, json.Status);
        // Sent last on purpose: a normal answer after both refusals shows the backend is still up.
        Assert.Equal("newuser", (await backend.PostAsync("ludo/login.php", ("loginfbid", "1"))).Body);
    }

    [Fact]
    public async Task Text_is_kept_as_sent_whatever_its_characters()
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await Players.NewSocialAsync(backend, "31337", "O'Brien; DROP TABLE accounts");
        // A payout identifier is refused unless it has the form of one (StatsTests); the quotes never reach SQL.
        var upi = await backend.PostAsync("ludo/updateUpiId.php", token, ("userid", "31337"), ("upiid", "x'\"--@upi ✓"));

        // Read after the refused upload, so the one answer shows both that the name survived and
        // that no payout identifier was stored.
        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", "31337"))).Single();
        Assert.Equal("O'Brien; DROP TABLE accounts", stats.GetProperty("name").GetString());
        Assert.Equal(HttpStatusCode.BadRequest, upi.Status);
        Assert.Equal("", stats.GetProperty("upiid").GetString());
    }
}
