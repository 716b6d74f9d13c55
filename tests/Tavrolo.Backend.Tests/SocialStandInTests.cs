using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Social;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>The social sign-in stand-in and the game's sign-in check against it, on the backend as it starts by default.</summary>
public sealed class SocialStandInTests : IAsyncLifetime
{
    private readonly CapturingLogs logs = new();
    private WebApplication app = null!;
    private HttpClient http = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        folder = TempFolder.Create();
        // Port 0 lets the system pick a free port, so the real address can be read only once the
        // host has started. Logging is opened down to Trace so that the search for leaked tokens
        // covers the most detailed lines too.
        app = await BackendHost.StartAsync(new BackendOptions
        {
            SocialStandInDialog = true, // as the game embeds it
            Urls = "http://127.0.0.1:0",
            DataFolder = folder,
            ConfigureLogging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Trace),
        }, CancellationToken.None);
        // The proxy is switched off so that a proxy set on the machine cannot catch the loopback
        // requests.
        http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(BackendHost.BaseUrl(app)) };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private sealed record SignedIn(string Id, string Name, string Token);

    /// <summary>
    /// Asserts success, so tests that expect a refusal post to the dialog themselves. The default
    /// scope grants the e-mail address and the friends list; a test narrows it to see what is then
    /// withheld.
    /// </summary>
    private async Task<SignedIn> SignInAsync(string name, string email, string scope = "gaming_user_picture,email,user_friends")
    {
        var response = await http.PostAsync("social/dialog/signin",
            new FormUrlEncodedContent([new("name", name), new("email", email), new("scope", scope)]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = json.RootElement;
        return new SignedIn(root.GetProperty("id").GetString()!, root.GetProperty("name").GetString()!, root.GetProperty("access_token").GetString()!);
    }

    private async Task<HttpResponseMessage> GetAsync(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Awaited here rather than returned as a task, because the request would otherwise be
        // disposed while still being sent.
        return await http.SendAsync(request);
    }

    private async Task<JsonElement> GetJsonAsync(string path, string token)
    {
        var response = await GetAsync(path, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The element is cloned because the document that owns its memory is disposed on return.
        return json.RootElement.Clone();
    }

    /// <summary>The game's own social sign-in, with the provider token in its header.</summary>
    private async Task<(HttpStatusCode Status, string Body, string? Session)> GameSignInAsync(string fbid, string? accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "ludo/login.php") { Content = new FormUrlEncodedContent([new("loginfbid", fbid)]) };
        // A null token sends no header, while an empty string sends an empty one; both cases are
        // used below.
        if (accessToken is not null) request.Headers.Add("X-Social-Access-Token", accessToken);
        using var response = await http.SendAsync(request);
        // The session header is absent on a refusal, which gives null; more than one value would
        // throw.
        var session = response.Headers.TryGetValues("X-Session-Token", out var v) ? v.Single() : null;
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), session);
    }

    [Fact]
    public async Task A_sign_in_issues_a_decimal_id_above_fifty_and_the_same_address_returns_to_it()
    {
        var first = await SignInAsync("Asha Rao", "asha@example.org");
        // The address differs only in case and the name is new: the account stays the same, the
        // name is updated and a fresh token is issued.
        var again = await SignInAsync("Asha R.", "ASHA@example.org");

        // Fifteen digits with no leading zero, so the smallest possible id is 100000000000000 and
        // each one fits in a long.
        Assert.Matches("^[1-9][0-9]{14}$", first.Id);
        Assert.True(long.Parse(first.Id) > 50);
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.Token, again.Token);
        var me = await GetJsonAsync("social/me?fields=id,name,email,friends", again.Token);
        Assert.Equal(first.Id, me.GetProperty("id").GetString());
        Assert.Equal("Asha R.", me.GetProperty("name").GetString());
        Assert.Equal("asha@example.org", me.GetProperty("email").GetString());
        Assert.Equal(JsonValueKind.Array, me.GetProperty("friends").GetProperty("data").ValueKind);
    }

    [Fact]
    public async Task The_e_mail_address_is_only_given_with_its_permission()
    {
        var user = await SignInAsync("Bo", "bo@example.org", scope: "gaming_user_picture");

        var me = await GetJsonAsync("social/me?fields=id,name,email", user.Token);

        // Without the permission the property is left out altogether, not sent as null.
        Assert.False(me.TryGetProperty("email", out _));
        Assert.Equal("Bo", me.GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("social/me?fields=id,name,email,friends")]
    [InlineData("social/me/picture?type=square&height=128&width=128")]
    [InlineData("social/me/friends")]
    public async Task Graph_reads_without_a_live_token_are_refused(string path)
    {
        var user = await SignInAsync("Cy", "cy@example.org");
        // The path must first work with the live token, so that the refusals below can be put down
        // to the token alone.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(path, user.Token)).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(path, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(path, user.Token + "x")).StatusCode);
        using var logout = new HttpRequestMessage(HttpMethod.Post, "social/logout") { Content = new FormUrlEncodedContent([]) };
        logout.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(logout)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(path, user.Token)).StatusCode);
    }

    [Fact]
    public async Task The_picture_is_a_square_png_of_the_asked_size_and_the_same_for_the_same_user()
    {
        var user = await SignInAsync("Dee", "dee@example.org");

        var response = await GetAsync("social/me/picture?type=square&height=128&width=128", user.Token);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        var again = await (await GetAsync("social/me/picture?type=square&height=128&width=128", user.Token)).Content.ReadAsByteArrayAsync();

        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // A PNG opens with an eight-byte signature, then the first chunk's four-byte length and
        // its name at offset 12. That chunk's data starts with the width at 16 and the height at
        // 20.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], bytes[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(128, BigEndian(bytes, 16));
        Assert.Equal(128, BigEndian(bytes, 20));
        Assert.Equal(bytes, again);
    }

    [Fact]
    public async Task Friends_are_the_other_accounts_that_have_signed_in_to_the_game()
    {
        var ann = await SignInAsync("Ann", "ann@example.org");
        var ben = await SignInAsync("Ben", "ben@example.org");
        var cat = await SignInAsync("Cat", "cat@example.org");
        // Signing in to the game is what makes an account show up as a friend, even though neither
        // is registered there. Cat skips this step and so appears in nobody's list.
        Assert.Equal("newuser", (await GameSignInAsync(ann.Id, ann.Token)).Body);
        Assert.Equal("newuser", (await GameSignInAsync(ben.Id, ben.Token)).Body);

        async Task<string[]> FriendsOf(SignedIn user) =>
            (await GetJsonAsync("social/me/friends", user.Token)).GetProperty("data").EnumerateArray()
                .Select(f => f.GetProperty("name").GetString() + ":" + f.GetProperty("id").GetString()).ToArray();

        Assert.Equal([$"Ann:{ann.Id}", $"Ben:{ben.Id}"], await FriendsOf(cat));
        // Ann has played too, but is left out of her own list.
        Assert.Equal([$"Ben:{ben.Id}"], await FriendsOf(ann));
        // This is the same Cat with a new token that lacks user_friends: the read still succeeds,
        // but the list is empty.
        var withoutPermission = await SignInAsync("Cat", "cat@example.org", scope: "email");
        Assert.Empty(await FriendsOf(withoutPermission));
    }

    [Fact]
    public async Task The_game_honours_a_social_sign_in_only_with_that_accounts_live_token()
    {
        var ann = await SignInAsync("Ann", "ann@example.org");
        var ben = await SignInAsync("Ben", "ben@example.org");

        // The last case is a live token, but Ben's, so being genuine is not enough: it has to
        // belong to the id that is signing in.
        foreach (var forged in new[] { null, "", "forged-token", ben.Token })
        {
            var refused = await GameSignInAsync(ann.Id, forged);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            Assert.Equal("wrong crudentials", refused.Body);
            Assert.Null(refused.Session);
        }

        Assert.Equal("newuser", (await GameSignInAsync(ann.Id, ann.Token)).Body);
        using var register = new HttpRequestMessage(HttpMethod.Post, "ludo/register.php")
        {
            Content = new FormUrlEncodedContent([new("loginname", "Ann"), new("loginfbid", ann.Id), new("email", "ann@example.org"), new("logingold", "1000")]),
        };
        register.Headers.Add("X-Social-Access-Token", "forged-token");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(register)).StatusCode);

        // The login answers "newuser" for an unregistered id, so a fresh token is used to ask
        // whether the forged registration left an account behind.
        var known = await SignInAsync("Ann", "ann@example.org");
        var signedIn = await GameSignInAsync(ann.Id, known.Token);
        Assert.Equal("newuser", signedIn.Body); // still not registered: the forged registration made nothing
    }

    [Fact]
    public async Task Signing_out_at_the_provider_ends_the_games_sign_in_with_that_token_at_once()
    {
        var ann = await SignInAsync("Ann", "ann@example.org");
        var other = await SignInAsync("Ann", "ann@example.org");
        // Passing once first lets the check remember this token, so the refusal after the sign-out
        // shows that the memory was dropped as well.
        Assert.Equal("newuser", (await GameSignInAsync(ann.Id, ann.Token)).Body);

        using var logout = new HttpRequestMessage(HttpMethod.Post, "social/logout") { Content = new FormUrlEncodedContent([]) };
        logout.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann.Token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(logout)).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, (await GameSignInAsync(ann.Id, ann.Token)).Status);
        // Only the token that signed out ends; the account's other one goes on working.
        Assert.Equal("newuser", (await GameSignInAsync(ann.Id, other.Token)).Body);
    }

    [Fact]
    public async Task Access_tokens_are_kept_only_as_hashes_and_never_logged()
    {
        // The token goes through the dialog, the game's login and a social read before files and
        // logs are searched, so that each of these has had the chance to leave it behind.
        var user = await SignInAsync("Eve", "eve@example.org");
        await GameSignInAsync(user.Id, user.Token);
        await GetAsync("social/me?fields=id,name", user.Token);

        // The wildcard also takes in the side files SQLite may keep next to the database, where
        // recent writes can still be waiting.
        var stored = string.Concat(Directory.GetFiles(folder, SocialStandInStore.FileName + "*")
            .Select(f => Encoding.Latin1.GetString(ReadShared(f))));
        Assert.DoesNotContain(user.Token, stored);
        // Finding the hash shows that the search looked at the right data; without it, the missing
        // token would prove little.
        Assert.Contains(SocialStandInStore.Hash(user.Token), stored);
        // Guards the next line, which would pass on an empty log.
        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(logs.Lines, l => l.Contains(user.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_known_accounts_and_a_sign_in_to_one_of_them()
    {
        var ann = await SignInAsync("Ann", "ann@example.org");
        await SignInAsync("Ben", "ben@example.org");

        using var listed = JsonDocument.Parse(await http.GetStringAsync("social/dialog/accounts"));
        var names = listed.RootElement.EnumerateArray().Select(a => a.GetProperty("name").GetString()!).ToArray();
        // A known account is signed in by id alone, with no name or address. An id that no account
        // has gives 404, and a malformed address gives 400.
        var again = await http.PostAsync("social/dialog/signin", new FormUrlEncodedContent([new("id", ann.Id), new("scope", "email")]));
        var unknown = await http.PostAsync("social/dialog/signin", new FormUrlEncodedContent([new("id", "123456789012345")]));
        var badEmail = await http.PostAsync("social/dialog/signin", new FormUrlEncodedContent([new("name", "X"), new("email", "not-an-address")]));

        Assert.Equal(["Ann", "Ben"], names);
        // Display names only: the e-mail addresses stay with the accounts.
        Assert.All(listed.RootElement.EnumerateArray(), a => Assert.False(a.TryGetProperty("email", out _)));
        Assert.DoesNotContain("@example.org", listed.RootElement.GetRawText());
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Contains(ann.Id, await again.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, badEmail.StatusCode);
    }

    /// <summary>
    /// Reads four bytes with the highest first: 00 00 00 80 gives 128.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    private static byte[] ReadShared(string path)
    {
        // The backend still has the file open for writing, so the reader must allow that sharing;
        // File.ReadAllBytes shares only reading and can fail on such a file.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Keeps what the backend logs in memory. Requests log from several threads at once, hence the
    /// concurrent queue, and Lines hands out a copy that later logging does not change.
    /// </summary>
    private sealed class CapturingLogs : ILoggerProvider
    {
        private readonly ConcurrentQueue<string> lines = new();
        public IReadOnlyList<string> Lines => lines.ToArray();
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        private sealed class Logger(CapturingLogs owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The exception's full text is stored along with the message, so a token that showed
            /// up only in an error would be found too.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
