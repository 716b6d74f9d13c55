/*
 * Checks that accounts are read, changed or taken over only with the right credential, and that
 * session tokens are stored as hashes. The HTTP tests create players, send requests that must be
 * refused and then read the state back to see that it held. Two tests open the SQLite file
 * themselves, one to read the stored hashes and one to plant bytes in their column. SnapshotAsync
 * supplies the before and after views of the refusal test, and TokenMustNameTheId stands in for
 * the provider's check with a rule that needs no network.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class SecurityTests
{
    /// <summary>
    /// The registered account the refused requests aim at; it replaces {social} in the templates.
    /// </summary>
    private const string Victim = "900100";
    /// <summary>
    /// A second registered account with a valid session of its own, which must not open the first
    /// one's data. It replaces {attacker}.
    /// </summary>
    private const string Attacker = "900200";

    /// <summary>
    /// Each row is a path and a form body with placeholders, because attribute arguments must be
    /// constants and the guest's id is known only once the backend has handed it out.
    /// </summary>
    [Theory]
    [InlineData("ludo/updateusers.php", "fbid={social}&gold=999999&rupee=5000")]
    [InlineData("ludo/updateguestusers.php", "guestid={guest}&gold=999999&rupee=5000")]
    [InlineData("ludo/updatescore.php", "userid={social}&score=999999")]
    [InlineData("ludo/updatescore.php", "userid={guest}&score=999999")]
    [InlineData("ludo/updateuserstats.php", "userid={guest}&wincom=0&losecom=1&winon=0&loseon=1&killon=0&killedon=0")]
    [InlineData("ludo/themePurchased.php", "userid={social}&jungletheme=1&spacetheme=1&egypttheme=1&marinetheme=1&wintertheme=1")]
    [InlineData("ludo/updateUpiId.php", "userid={social}&upiid=thief@upi")]
    [InlineData("ludo/setinvitestatus.php", "fbid={attacker}&msg=yes&invitefrom=Victim&lobbyid=XXXXX&invitesenderid={social}")]
    [InlineData("ludo/setinvitestatus.php", "fbid={social}&msg=no&invitefrom=0&lobbyid=0&invitesenderid=0")]
    [InlineData("ludo/guestlogin.php", "guestid={guest}")]
    [InlineData("ludo/downloaduserstats.php", "userid={guest}")]
    public async Task Without_the_holders_token_it_is_401_and_nothing_changes(string path, string fieldsTemplate)
    {
        await using var backend = await TestBackend.StartAsync();
        var victimToken = await Players.NewSocialAsync(backend, Victim);
        var (guestId, guestToken) = await Players.NewGuestAsync(backend);
        var attackerToken = await Players.NewSocialAsync(backend, Attacker);
        // Leaves an invitation waiting, so that the snapshot has one to show and a change made by
        // a setinvitestatus row would be noticed.
        await backend.PostAsync("ludo/setinvitestatus.php", attackerToken,
            ("fbid", Victim), ("msg", "yes"), ("invitefrom", "Friend"), ("lobbyid", "AB12C"), ("invitesenderid", Attacker));
        // Taken after all the setup, since anything done later would count as a change.
        var before = await SnapshotAsync(backend, victimToken, guestId, guestToken, attackerToken);

        // Turns "userid={social}&score=999999" into (userid, 900100) and (score, 999999). Only the
        // first two pieces around '=' are kept and nothing is URL-decoded, so template values must
        // not contain '&' or '='.
        var fields = fieldsTemplate.Replace("{social}", Victim).Replace("{guest}", guestId).Replace("{attacker}", Attacker)
            .Split('&').Select(f => f.Split('=')).Select(kv => (kv[0], kv[1])).ToArray();
        // No token, a malformed one, and a valid one of another account all get the same 401. In
        // the row with msg=yes the last caller names its own fbid, and what must be refused is the
        // sender id, which belongs to someone else.
        foreach (var token in new string?[] { null, "not-a-session-token", attackerToken })
        {
            var answer = await backend.PostAsync(path, token, fields);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
            Assert.Null(answer.SessionToken);
        }

        Assert.Equal(before, await SnapshotAsync(backend, victimToken, guestId, guestToken, attackerToken));
    }

    [Fact]
    public async Task Registered_ids_cannot_be_registered_again_nor_guest_ids_taken_without_a_reservation()
    {
        await using var backend = await TestBackend.StartAsync();
        await Players.NewSocialAsync(backend, Victim);
        var (guestId, _) = await Players.NewGuestAsync(backend);

        // Asks for an id already taken, with a gold value that would show up in the final login if
        // it got through.
        var social = await backend.PostAsync("ludo/register.php",
            ("loginname", "Thief"), ("loginfbid", Victim), ("email", "t@example.org"), ("logingold", "999999"));
        var reservation = await backend.PostAsync("ludo/registerGuestUser.php", ("date", ""));
        // The secret is a real one, but it was issued for another number than the registered
        // guestId.
        var guest = await backend.RegisterGuestAsync(reservation.ReservationSecret,
            ("guestid", guestId), ("date", ""), ("gold", "999999"), ("score", "0"));
        var unreserved = await backend.RegisterGuestAsync(reservation.ReservationSecret,
            ("guestid", "guest4242"), ("date", ""), ("gold", "1000"), ("score", "0"));
        var guestAsSocial = await backend.PostAsync("ludo/register.php",
            ("loginname", "Thief"), ("loginfbid", "guest4243"), ("email", "t@example.org"), ("logingold", "1000"));

        Assert.Equal(HttpStatusCode.Conflict, social.Status);
        // Another reservation's secret does not open a number: 401 before anything else is looked at.
        Assert.Equal(HttpStatusCode.Unauthorized, guest.Status);
        // No reservation here gave out guest4242, which makes it a bad request, whereas the number
        // of an existing guest gives 401.
        Assert.Equal(HttpStatusCode.BadRequest, unreserved.Status);
        // An id in guest form is refused by the social registration, so that route cannot occupy
        // guest numbers.
        Assert.Equal(HttpStatusCode.BadRequest, guestAsSocial.Status);
        Assert.All(new[] { social, guest, unreserved, guestAsSocial }, a => Assert.Null(a.SessionToken));
        // Still the gold of the first registration and not 999999, so the refused attempt wrote
        // nothing.
        Assert.Equal(1000, (await backend.PostAsync("ludo/login.php", ("loginfbid", Victim))).Single().GetProperty("gold").GetInt64());
    }

    [Fact]
    public async Task Statistics_record_is_created_without_a_token_but_never_overwritten()
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await Players.NewSocialAsync(backend, Victim);
        await backend.BookAsync(Victim, score: 55);

        var again = await backend.PostAsync("ludo/createuserstats.php",
            ("userid", Victim), ("name", "Thief"), ("score", "20"), ("wincom", "0"), ("losecom", "0"),
            ("winon", "0"), ("loseon", "0"), ("killon", "0"), ("killedon", "0"));

        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", ("userid", Victim))).Single();
        // The record starts at 20 and the booking added 55, which gives 75. An overwrite would
        // show the 20 and the name "Thief" that were just sent.
        Assert.Equal(75, stats.GetProperty("score").GetInt64());
        Assert.Equal("Asha", stats.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Only_the_hash_of_a_session_token_is_stored()
    {
        var folder = TempFolder.Create();
        string token;
        // The backend is disposed before the files are read, so it no longer writes to them. The
        // folder is made by the test and is still there afterwards.
        await using (var backend = await TestBackend.StartAsync(dataFolder: folder))
        {
            token = await Players.NewSocialAsync(backend, Victim);
        }

        // Latin-1 maps each byte to exactly one character, so binary files can be searched as text
        // without losing or merging bytes. All files directly in the folder are searched, not only
        // the database.
        var stored = Directory.GetFiles(folder).Select(File.ReadAllBytes).Select(Encoding.Latin1.GetString).ToArray();
        Assert.DoesNotContain(stored, content => content.Contains(token, StringComparison.Ordinal));
        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "tavrolo.db")};Pooling=False");
        await connection.OpenAsync();
        // The column holds raw bytes, and lower(hex()) brings them into the form
        // SessionTokens.Hash returns. Equality with one hash also shows that a single sign-in
        // stored exactly one entry.
        await using var command = new SqliteCommand("SELECT lower(hex(sessions)) FROM accounts WHERE id = @id", connection);
        command.Parameters.AddWithValue("@id", Victim);
        Assert.Equal(SessionTokens.Hash(token), await command.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_token_hash_counts_only_where_a_stored_hash_starts()
    {
        var folder = TempFolder.Create();
        await using var store = new SqliteBackendStore(folder);
        // The tables must exist before the registration below, since the store is used here
        // without a backend around it.
        await store.MigrateAsync(CancellationToken.None);
        var hash = SessionTokens.Hash("straddled");
        // Creates the row that the UPDATE below needs, with a session other than the one asked for
        // later.
        Assert.True(await store.RegisterSocialAsync(new Account(Victim, AccountKind.Social, "Asha", "", 10, 0, 0),
            new UserStatsRecord(Victim, "Asha", 0, GameCounters.Zero, "", ThemeFlags.None),
            new NewSession(SessionTokens.Hash("first"), DateTimeOffset.UtcNow), CancellationToken.None));

        // Two stored hashes whose bytes, read across the boundary between them, spell the token's hash.
        var straddling = new byte[16].Concat(Convert.FromHexString(hash)).Concat(new byte[16]).ToArray();
        // With 32-byte hashes the column gets 16 + 32 + 16 = 64 bytes: entries start at 0 and 32,
        // while the token's hash starts at 16.
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "tavrolo.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = new SqliteCommand("UPDATE accounts SET sessions = @sessions WHERE id = @id", connection);
            command.Parameters.AddWithValue("@sessions", straddling);
            command.Parameters.AddWithValue("@id", Victim);
            await command.ExecuteNonQueryAsync();
        }

        // A plain byte search would find the hash at offset 16 and say true. Only a match at the
        // start of an entry may count.
        Assert.False(await store.HoldsSessionAsync(Victim, hash, CancellationToken.None));
        // The account itself is found, so the false above comes from the hash and not from a
        // missing row.
        Assert.Equal(10, (await store.FindAccountAsync(Victim, CancellationToken.None))!.Gold);
    }

    [Fact]
    public async Task Social_sign_in_and_registration_need_the_providers_token_to_pass_the_check()
    {
        await using var backend = await TestBackend.StartAsync(verifier: new TokenMustNameTheId());

        // Both tries come before the genuine registration: had the forged one been accepted, the
        // id would be taken and the later registration would return no session. One carries a
        // wrong token, the other none.
        var forged = new[]
        {
            await SocialAsync(backend, "ludo/register.php", "forged", ("loginname", "Asha"), ("loginfbid", Victim), ("email", "a@example.org"), ("logingold", "1000")),
            await SocialAsync(backend, "ludo/login.php", null, ("loginfbid", Victim)),
        };
        var registered = await SocialAsync(backend, "ludo/register.php", "genuine-" + Victim,
            ("loginname", "Asha"), ("loginfbid", Victim), ("email", "a@example.org"), ("logingold", "1000"));
        var signedIn = await SocialAsync(backend, "ludo/login.php", "genuine-" + Victim, ("loginfbid", Victim));

        Assert.All(forged, a => Assert.Equal((HttpStatusCode.Unauthorized, "wrong crudentials", null), (a.Status, a.Body, a.SessionToken)));
        Assert.NotNull(registered.SessionToken);
        Assert.NotNull(signedIn.SessionToken);
        Assert.Equal(Victim, signedIn.Single().GetProperty("fbid").GetString());
    }

    /// <summary>
    /// With a null token the header is left out altogether, which is a different request from one
    /// with an empty header.
    /// </summary>
    private static Task<Answer> SocialAsync(TestBackend backend, string path, string? accessToken, params (string, string)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (accessToken is not null)
        {
            request.Headers.Add("X-Social-Access-Token", accessToken);
        }

        return backend.SendAsync(request);
    }

    /// <summary>
    /// Reads each account with its holder's own token, because others get the statistics without
    /// the payout identifier. The order of the reads is fixed, so two snapshots can be compared as
    /// text.
    /// </summary>
    private static async Task<string> SnapshotAsync(TestBackend backend, string victimToken, string guestId, string guestToken, string attackerToken)
    {
        var parts = new[]
        {
            await backend.PostAsync("ludo/login.php", ("loginfbid", Victim)),
            await backend.PostAsync("ludo/downloaduserstats.php", victimToken, ("userid", Victim)),
            await backend.PostAsync("ludo/guestlogin.php", guestToken, ("guestid", guestId)),
            await backend.PostAsync("ludo/downloaduserstats.php", guestToken, ("userid", guestId)),
            await backend.PostAsync("ludo/checkinvitestatus.php", victimToken, ("userid", Victim)),
            await backend.PostAsync("ludo/checkinvitestatus.php", attackerToken, ("userid", Attacker)),
        };
        // Without this, two identical error answers would compare as an unchanged state. Only
        // bodies are joined, so session tokens issued by the reads do not matter.
        Assert.All(parts, p => Assert.Equal(HttpStatusCode.OK, p.Status));
        return string.Join("\n", parts.Select(p => p.Body));
    }

    /// <summary>
    /// Accepts just the text "genuine-" followed by the id: "genuine-900100" passes for 900100 and
    /// for no other id, and a null token fails.
    /// </summary>
    private sealed class TokenMustNameTheId : ISocialTokenVerifier
    {
        public Task<bool> IsGenuineAsync(string socialId, string? accessToken, CancellationToken ct) =>
            Task.FromResult(accessToken == "genuine-" + socialId);
    }
}
