/*
 * Starts test backends and sends them hand-built HTTP requests, to check how the headers a caller
 * sends decide the answer. The first test takes its callers from a table and tries each on both
 * routes of the sign-in dialog. The second sends wrong guest sign-ins to three backends that
 * differ in their limits and known networks. The counts build up inside a running backend, so the
 * order of the calls in that test matters.
 */
using System.Net;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>What an instance shows the machine it runs on and the proxies in front of it, on its default SQLite.</summary>
public sealed class OperatorTests
{
    /// <summary>
    /// SELF is a marker, not a header value: the backend's port is known only once it runs, so the
    /// test puts the real origin in its place.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, HttpStatusCode> DialogCallers => new()
    {
        // name in Host (null: as dialled), Origin, Sec-Fetch-Site, the dialog's answer
        { "the game itself", null, null, null, HttpStatusCode.OK },
        { "a page of the dialog's own origin", null, "SELF", "same-origin", HttpStatusCode.OK },
        { "localhost by name", "localhost", null, null, HttpStatusCode.OK },
        { "a name that a DNS trick points here", "rebind.example", null, null, HttpStatusCode.Forbidden },
        { "a form on another site", null, "http://evil.example", null, HttpStatusCode.Forbidden },
        { "another site's script, by the browser's word", null, null, "cross-site", HttpStatusCode.Forbidden },
        { "another port of this machine", null, "http://127.0.0.1:1", null, HttpStatusCode.Forbidden },
        { "a sandboxed page", null, "null", null, HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(DialogCallers))]
    public async Task The_password_less_dialog_answers_only_this_machine_under_its_own_name(string caller, string? host, string? origin, string? site,
        HttpStatusCode expected)
    {
        await using var backend = await TestBackend.StartAsync();
        // Authority is host and port together, as an Origin header needs them after the scheme.
        var self = new Uri(backend.BaseUrl).Authority;
        foreach (var (method, path) in new[] { (HttpMethod.Post, "social/dialog/signin"), (HttpMethod.Get, "social/dialog/accounts") })
        {
            // Built anew for each route, since an HttpRequestMessage can be sent only once.
            var request = new HttpRequestMessage(method, path);
            if (method == HttpMethod.Post)
            {
                request.Content = new FormUrlEncodedContent([new("name", "Asha"), new("email", "asha@example.org"), new("scope", "email")]);
            }

            // The real port is kept, so that the name alone differs from the address dialled.
            if (host is not null) request.Headers.Host = host + ":" + new Uri(backend.BaseUrl).Port;
            if (origin is not null) request.Headers.Add("Origin", origin == "SELF" ? "http://" + self : origin);
            if (site is not null) request.Headers.Add("Sec-Fetch-Site", site);
            var answer = await backend.SendAsync(request);
            Assert.True(expected == answer.Status, $"{caller}, {method} {path}: {answer.Status} {answer.Body}");
        }
    }

    [Fact]
    public async Task Sign_ins_over_the_limit_get_429_and_a_forwarded_address_counts_only_from_a_named_proxy()
    {
        await using var unnamed = await TestBackend.StartAsync();
        await using var limited = await TestBackend.StartAsync(tune: o => o with { SignInsPerWindow = 3, SignInWindow = TimeSpan.FromHours(1) });
        // The test client connects over loopback, so this network makes the client itself the
        // named proxy.
        await using var proxied = await TestBackend.StartAsync(tune: o => o with
        {
            SignInsPerWindow = 3, SignInWindow = TimeSpan.FromHours(1), KnownNetworks = ["127.0.0.0/8"],
        });

        // The bearer token is a guess, so a sign-in that gets past the limit ends in 401; a 429
        // therefore shows the limit at work.
        async Task<HttpStatusCode> WrongSignIn(TestBackend backend, string forwardedFor)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "ludo/guestlogin.php") { Content = new FormUrlEncodedContent([new("guestid", "guest1")]) };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            request.Headers.Authorization = new("Bearer", "a guess");
            return (await backend.SendAsync(request)).Status;
        }

        // Without a named proxy the header is anyone's word: each guess claims another address and all count as this one's.
        var statuses = new List<HttpStatusCode>();
        // Five guesses against a limit of three: numbers 0 to 2 reach the token check, 3 and 4 are
        // turned away.
        for (var i = 0; i < 5; i++) statuses.Add(await WrongSignIn(limited, $"198.51.100.{i}"));
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // Behind a named proxy each client has its own count.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignIn(proxied, "198.51.100.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await WrongSignIn(proxied, "198.51.100.1"));
        // The first address has used up its three, yet the second is still at its first guess.
        Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignIn(proxied, "198.51.100.2"));

        // The default limit is far above what one household tries.
        for (var i = 0; i < 50; i++) Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignIn(unnamed, "x"));
    }
}
