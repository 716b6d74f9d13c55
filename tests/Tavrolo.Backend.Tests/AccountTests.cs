/*
 * Drives the account endpoints over HTTP and checks their status, body, account fields and session
 * token. Each test starts a backend of its own and disposes it at the end, so the tests hand
 * nothing to one another. A guest goes through three calls in order: reserve a number, register
 * with the secret that came with it, then sign in with the session token from registration. A
 * social user is looked up by id and gets the answer "newuser" until a registration creates the
 * account. Theories fed by Storages.All repeat the same steps for each storage kind listed there;
 * the others use the default of StartAsync.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class AccountTests
{
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task New_guest_reserves_registers_and_signs_in_again_with_its_token(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var date = await backend.Http.GetStringAsync("ludo/getdate.php");
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$"), date);

        var reservation = await backend.PostAsync("ludo/registerGuestUser.php", ("date", date));
        // The body must be digits alone because it is appended to "guest" to form the id: a body
        // of 1 gives guest1.
        Assert.Matches(new Regex("^[0-9]+$"), reservation.Body);
        var guestId = "guest" + reservation.Body;

        // What the request says of gold and score is not what a new account gets: the backend's own starting values.
        var registration = await backend.RegisterGuestAsync(reservation.ReservationSecret,
            ("guestid", guestId), ("date", date), ("gold", "999999"), ("score", "7"));
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        Assert.NotNull(registration.SessionToken);

        var signIn = await backend.PostAsync("ludo/guestlogin.php", registration.SessionToken, ("guestid", guestId));
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        var account = signIn.Single();
        // The request claimed 999999 gold and a score of 7, so reading back 1000 and 20 shows that
        // neither claim was taken over.
        Assert.Equal(1000, account.GetProperty("gold").GetInt64());
        // One score: the statistics record's, which the ledger books.
        Assert.Equal(20, account.GetProperty("score").GetInt64());
        Assert.Equal(0, account.GetProperty("rupee").GetSingle());
        Assert.NotNull(signIn.SessionToken);
        // The two tokens must differ, or the loop below would try one token twice and prove
        // nothing about the older one.
        Assert.NotEqual(registration.SessionToken, signIn.SessionToken);

        // Both the registration token and the fresh one keep working, so a lost answer never locks the guest out.
        foreach (var token in new[] { registration.SessionToken, signIn.SessionToken })
        {
            // The registration token is used here after a sign-in has already issued a newer one,
            // so issuing a token must not revoke those before it.
            Assert.Equal(HttpStatusCode.OK, (await backend.PostAsync("ludo/guestlogin.php", token, ("guestid", guestId))).Status);
        }
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Social_user_is_new_then_registered_then_signed_in_with_balances(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var first = await backend.PostAsync("ludo/login.php", ("loginfbid", "1234567890"));
        Assert.Equal("newuser", first.Body);
        Assert.Null(first.SessionToken);

        var registration = await backend.PostAsync("ludo/register.php",
            ("loginname", "Asha Rao"), ("loginfbid", "1234567890"), ("email", "asha@example.org"), ("logingold", "1000"));
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        Assert.NotNull(registration.SessionToken);

        // This repeats the first request exactly; only the registration in between turns the plain
        // "newuser" into a JSON account with a token.
        var signIn = await backend.PostAsync("ludo/login.php", ("loginfbid", "1234567890"));
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal("application/json", signIn.ContentType);
        var account = signIn.Single();
        Assert.Equal("1234567890", account.GetProperty("fbid").GetString());
        Assert.Equal("Asha Rao", account.GetProperty("name").GetString());
        Assert.Equal(1000, account.GetProperty("gold").GetInt64());
        Assert.Equal(0, account.GetProperty("rupee").GetSingle());
        Assert.NotNull(signIn.SessionToken);
    }

    [Fact]
    public async Task Guest_numbers_count_up_as_plain_digits_without_a_line_break()
    {
        await using var backend = await TestBackend.StartAsync();
        var numbers = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            numbers.Add((await backend.PostAsync("ludo/registerGuestUser.php", ("date", ""))).Body);
        }

        // Exact strings in exact order: this holds because the calls are awaited one by one and
        // the count starts at 1 in a new backend. A body of "1\n" would fail.
        Assert.Equal(["1", "2", "3"], numbers);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Concurrent_guest_reservations_never_share_a_number(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        // The 64 requests are started without waiting for one another, so reservations can overlap
        // in the backend.
        var answers = await Task.WhenAll(Enumerable.Range(0, 64)
            .Select(_ => backend.PostAsync("ludo/registerGuestUser.php", ("date", "2026-01-01 00:00:00"))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Two guests given one number would leave 63 distinct bodies. Neither order nor gaps are
        // checked, only uniqueness.
        Assert.Equal(64, answers.Select(a => a.Body).Distinct().Count());
    }

    /// <summary>
    /// In the fourth row six combining accents after the e are cut to two, while the last row's
    /// single mark stays.
    /// </summary>
    [Theory]
    [InlineData("Asha\u202Eahs", "Ashaahs")] // a bidirectional override
    [InlineData("As\u200Bha\u200D\uFEFF", "Asha")] // zero-width characters
    [InlineData("A\u0007sha\n", "Asha")] // control characters
    [InlineData("Zoe\u0301\u0301\u0301\u0301\u0301\u0301", "Zoe\u0301\u0301")] // a run of combining marks
    [InlineData("Nguy\u1EC5n \u0915\u094D\u0937", "Nguy\u1EC5n \u0915\u094D\u0937")] // names of real scripts stay
    public async Task A_name_is_kept_without_control_and_format_characters_or_runs_of_marks(string sent, string kept)
    {
        await using var backend = await TestBackend.StartAsync();
        var registered = await backend.PostAsync("ludo/register.php",
            ("loginname", System.Text.RegularExpressions.Regex.Unescape(sent)), ("loginfbid", "8080"), ("email", "a@example.org"), ("logingold", "1000"));
        Assert.Equal(HttpStatusCode.OK, registered.Status);
        // The name is read through a later sign-in, so the check covers what was stored rather
        // than what registration answered.
        var account = (await backend.PostAsync("ludo/login.php", ("loginfbid", "8080"))).Single();
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(kept), account.GetProperty("name").GetString());
    }

    /// <summary>
    /// The last row holds two format characters and one combining mark, so a mark with no letter to
    /// sit on does not count as a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("\u200B\u202E\u0301")]
    public async Task A_name_with_nothing_left_is_refused(string sent)
    {
        await using var backend = await TestBackend.StartAsync();
        var registered = await backend.PostAsync("ludo/register.php",
            ("loginname", System.Text.RegularExpressions.Regex.Unescape(sent)), ("loginfbid", "8081"), ("email", "a@example.org"), ("logingold", "1000"));
        Assert.Equal(HttpStatusCode.BadRequest, registered.Status);
        // The id is still unknown after the refusal, so a rejected name must not leave an account
        // behind.
        Assert.Equal("newuser", (await backend.PostAsync("ludo/login.php", ("loginfbid", "8081"))).Body);
    }
}
