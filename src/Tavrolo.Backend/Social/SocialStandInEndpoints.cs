using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Tavrolo.Backend.Endpoints;
using Tavrolo.Backend.Hosting;

namespace Tavrolo.Backend.Social;

/// <summary>
/// The social sign-in stand-in, for machines without the real provider: a sign-in that issues an id and an
/// access token, and Graph-style reads of the signed-in user, their picture and their friends who play the game.
/// The sign-in itself (and the list of known accounts it offers) asks for no password, so it answers only
/// callers on this machine; the reads need the access token, sent as "Authorization: Bearer".
/// </summary>
public static class SocialStandInEndpoints
{
    public const string Prefix = "social/";
    public const int MaxNameLength = 64;
    public const int MaxEmailLength = 128;

    private const string LogCategory = "Tavrolo.Backend.Social";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(Prefix + "dialog/accounts", KnownAccountsAsync);
        routes.MapPost(Prefix + "dialog/signin", SignInAsync);
        routes.MapPost(Prefix + "logout", LogOutAsync);
        routes.MapGet(Prefix + "me", MeAsync);
        routes.MapGet(Prefix + "me/picture", PictureAsync);
        routes.MapGet(Prefix + "me/friends", FriendsAsync);
        routes.MapGet(Prefix + "debug_token", DebugTokenAsync);
        RevocationFeed.Map(routes);
    }

    /// <summary>
    /// The check a backend makes of an access token, as with a real provider: {"data":{"is_valid","user_id","expires_at"}}.
    /// Only the token's holder can learn anything from it, and what it marks (the account plays the game) is what
    /// the holder's sign-in to the game means.
    /// </summary>
    private static async Task<IResult> DebugTokenAsync(HttpContext http, SocialStandInStore store, CancellationToken ct)
    {
        var token = http.Request.Query["input_token"].ToString();
        http.Response.Headers.CacheControl = "no-store";
        if (await store.FindGrantAsync(token, ct) is not { } grant)
        {
            return Answers.Json(new JsonObject { ["data"] = new JsonObject { ["is_valid"] = false } });
        }

        if (!grant.PlaysGame)
        {
            await store.MarkPlaysGameAsync(grant.Account.Id, ct);
        }

        return Answers.Json(new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["is_valid"] = true, ["user_id"] = grant.Account.Id, ["expires_at"] = grant.ExpiresAt.ToUnixTimeSeconds(),
                ["scopes"] = new JsonArray([.. grant.Scopes.Order(StringComparer.Ordinal).Select(s => (JsonNode)s)]),
            },
        });
    }

    /// <summary>Display names only: the list is shown to whoever sits at this machine.</summary>
    private static async Task<IResult> KnownAccountsAsync(HttpContext http, SocialStandInStore store, BackendOptions options, CancellationToken ct)
    {
        if (!DialogServed(http, options))
        {
            return Refused();
        }

        var accounts = await store.AccountsAsync(ct);
        // The e-mail address is deliberately absent from these records, though the store returns
        // it with each account.
        return Answers.Records(accounts.Select(a => new JsonObject { ["id"] = a.Id, ["name"] = a.Name }));
    }

    /// <summary>
    /// Signs in along one of two paths: a form with an id field picks an existing account, and one
    /// without it uses name and email, which finds or creates an account. Both end with a newly
    /// issued token.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext http, SocialStandInStore store, BackendOptions options, ILoggerFactory logs,
        CancellationToken ct)
    {
        if (!DialogServed(http, options))
        {
            return Refused();
        }

        var log = logs.CreateLogger(LogCategory);
        // The form is awaited before Request.Form is used, because that property would otherwise
        // have to read the body synchronously.
        var form = await Form.ReadAsync(http.Request, ct);
        var fields = http.Request.Form;
        // A missing scope field grants no scopes, and "email, user_friends" grants two. They are
        // stored with the token and consulted by the later reads.
        var scopes = (fields.TryGetValue("scope", out var scope) ? scope.ToString() : "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        SocialAccount account;
        string token;
        // The presence of the field decides, not its value, so an empty id doesn't fall through to
        // the name and e-mail path.
        if (fields.ContainsKey("id"))
        {
            var id = form.SocialId("id");
            if (await store.SignInAsync(id, scopes, ct) is not { } known)
            {
                return Answers.NotFound("no such account");
            }

            (account, token) = known;
        }
        else
        {
            var name = CleanName(form.Text("name"));
            // The store matches addresses without regard to ASCII case, so an address differing
            // only in that reaches the same account, whose name is then replaced by the one sent.
            var email = CleanEmail(form.Text("email"));
            (account, token) = await store.SignInAsync(name, email, scopes, ct);
        }

        log.LogInformation("Stand-in sign-in of social account {Id}", account.Id);
        // The body carries the token in clear, and the store keeps only its hash, so caches must
        // not hold on to this response.
        http.Response.Headers.CacheControl = "no-store";
        return Answers.Json(new JsonObject
        {
            ["id"] = account.Id,
            ["name"] = account.Name,
            ["access_token"] = token,
            ["expires_in"] = (long)SocialStandInStore.TokenLifetime.TotalSeconds,
        });
    }

    /// <summary>
    /// Gives the same answer whether the token was live, unknown or absent, so signing out twice is
    /// no error.
    /// </summary>
    private static async Task<IResult> LogOutAsync(HttpContext http, SocialStandInStore store, CancellationToken ct)
    {
        if (BearerToken(http.Request) is { } token)
        {
            await store.RevokeAsync(token, ct);
        }

        return Answers.Text("logged out");
    }

    private static async Task<IResult> MeAsync(HttpContext http, SocialStandInStore store, CancellationToken ct)
    {
        if (await store.FindGrantAsync(BearerToken(http.Request), ct) is not { } grant)
        {
            return InvalidToken();
        }

        // A missing or empty fields parameter means id and name. One holding only commas yields an
        // empty list, and the answer is then just the id.
        var requested = http.Request.Query.TryGetValue("fields", out var f) && f.ToString().Length > 0
            ? f.ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : ["id", "name"];
        var me = new JsonObject();
        // Repeats are dropped so that friends is queried at most once. Unknown fields, and email
        // without its scope, are left out silently instead of failing the request.
        foreach (var field in requested.Distinct(StringComparer.Ordinal))
        {
            switch (field)
            {
                case "id":
                    me["id"] = grant.Account.Id;
                    break;
                case "name":
                    me["name"] = grant.Account.Name;
                    break;
                case "email" when grant.Scopes.Contains("email"):
                    me["email"] = grant.Account.Email;
                    break;
                case "friends":
                    me["friends"] = await FriendsNodeAsync(store, grant, ct);
                    break;
            }
        }

        if (!me.ContainsKey("id"))
        {
            me["id"] = grant.Account.Id; // the provider always names whose answer it is
        }

        return Results.Text(me.ToJsonString(), "application/json; charset=utf-8");
    }

    private static async Task<IResult> PictureAsync(HttpContext http, SocialStandInStore store, CancellationToken ct)
    {
        if (await store.FindGrantAsync(BearerToken(http.Request), ct) is not { } grant)
        {
            return InvalidToken();
        }

        var width = QueryInt(http, "width", 128);
        // Height defaults to the width, and the smaller side wins because the picture is square:
        // width=200 alone gives 200, width=200 with height=50 gives 50, and height=300 alone gives
        // 128.
        var height = QueryInt(http, "height", width);
        return Results.Bytes(AvatarPng.Create(grant.Account.Id, Math.Min(width, height)), "image/png");
    }

    private static async Task<IResult> FriendsAsync(HttpContext http, SocialStandInStore store, CancellationToken ct)
    {
        if (await store.FindGrantAsync(BearerToken(http.Request), ct) is not { } grant)
        {
            return InvalidToken();
        }

        return Results.Text((await FriendsNodeAsync(store, grant, ct)).ToJsonString(), "application/json; charset=utf-8");
    }

    /// <summary>{"data":[{"name","id"}],"summary":{"total_count"}}: only with the friends permission.</summary>
    private static async Task<JsonObject> FriendsNodeAsync(SocialStandInStore store, SocialGrant grant, CancellationToken ct)
    {
        // Without the scope the store isn't queried and the answer is an empty list with a total
        // of 0, not an error.
        var friends = grant.Scopes.Contains("user_friends") ? await store.FriendsPlayingAsync(grant.Account.Id, ct) : [];
        var data = new JsonArray();
        foreach (var friend in friends)
        {
            // The cast selects the JsonNode overload of Add; without it the generic Add would be
            // chosen.
            data.Add((JsonNode)new JsonObject { ["name"] = friend.Name, ["id"] = friend.Id });
        }

        return new JsonObject { ["data"] = data, ["summary"] = new JsonObject { ["total_count"] = friends.Count } };
    }

    /// <summary>
    /// Trims before checking, so the limit of 64 applies to what is stored; blank names and control
    /// characters are refused.
    /// </summary>
    private static string CleanName(string raw)
    {
        var name = raw.Trim();
        if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
        {
            throw new BadFieldException("malformed field name");
        }

        return name;
    }

    private static string CleanEmail(string raw)
    {
        var email = raw.Trim();
        var at = email.IndexOf('@');
        if (email.Length > MaxEmailLength || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new BadFieldException("malformed field email");
        }

        return email;
    }

    /// <summary>
    /// Accepts plain digits only, so "-5", "+5" or a number too large for an int gives the
    /// fallback. Parsed values are clamped: 5 becomes 16 and 9999 becomes 512. The fallback itself
    /// is returned unclamped.
    /// </summary>
    private static int QueryInt(HttpContext http, string name, int fallback) =>
        http.Request.Query.TryGetValue(name, out var v) && int.TryParse(v.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? Math.Clamp(n, AvatarPng.MinSize, AvatarPng.MaxSize)
            : fallback;

    /// <summary>
    /// Returns null for a missing header, another scheme or an empty token; FindGrantAsync takes
    /// that null as no grant, which leads to the 401.
    /// </summary>
    private static string? BearerToken(HttpRequest request)
    {
        const string scheme = "Bearer ";
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>
    /// The password-less dialog: served by the game's own embedded backend, or where a setting turns it on, and even
    /// then only to callers on this machine that also name this machine (a page whose name a DNS trick points here
    /// still shows its own name in Host), and never to a page of another site (a browser says so in Origin and
    /// Sec-Fetch-Site; the game's own requests carry neither).
    /// </summary>
    private static bool DialogServed(HttpContext http, BackendOptions options) =>
        options.SocialStandInDialog && FromThisMachine(http) && IsLoopbackName(http.Request.Host.Host) && !FromAnotherSite(http.Request);

    /// <summary>
    /// A connection without a remote address counts as not local.
    /// </summary>
    private static bool FromThisMachine(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);

    private static bool IsLoopbackName(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static bool FromAnotherSite(HttpRequest request)
    {
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none"))
        {
            return true;
        }

        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0)
        {
            return false;
        }

        // A page of this very dialog's origin, or nothing at all that can be read as one: refused.
        return !Uri.TryCreate(origin, UriKind.Absolute, out var from) || !IsLoopbackName(from.Host)
            || !string.Equals(from.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// One answer serves both causes, the setting being off and the caller being elsewhere.
    /// </summary>
    private static IResult Refused() =>
        Results.Text("the sign-in stand-in's dialog is not served here", "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);

    /// <summary>
    /// Missing, unknown, expired and revoked tokens share this answer, since the store reports them
    /// all as null.
    /// </summary>
    private static IResult InvalidToken() => Answers.Json(
        new JsonObject { ["error"] = new JsonObject { ["message"] = "Invalid OAuth access token.", ["type"] = "OAuthException", ["code"] = 190 } },
        statusCode: StatusCodes.Status401Unauthorized);
}
