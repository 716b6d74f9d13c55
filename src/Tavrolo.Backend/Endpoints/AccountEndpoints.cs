/*
 * Opens accounts and signs their holders in, for social users and for guests. The sign-in and
 * registration handlers share one course: read the form, weigh the caller's proof, make a token
 * with its session, hand the session to the store, and send the token in a header only once the
 * store has accepted. The proof is a provider access token for social users, a reservation secret
 * for a guest who registers, and an earlier session token for a guest who returns. A guest
 * therefore makes calls in order: reserve a number, register it with the secret from that answer,
 * then sign in. Refused fields and an unreachable provider surface as exceptions, which
 * BadRequestHandling turns into 400 and 503.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Operations;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Endpoints;

/// <summary>Start-up date, social sign-in and registration, guest reservation, registration and sign-in.</summary>
public static class AccountEndpoints
{
    /// <summary>The one form of the start-up date; clients only send it back.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Request header with the social provider's token. AccessToken reads it, and the verifier
    /// weighs it against the posted loginfbid, at sign-in and at registration alike.
    /// </summary>
    public const string AccessTokenHeader = "X-Social-Access-Token";

    /// <summary>The reservation answer's header with the secret that the registration of that number must show.</summary>
    public const string ReservationSecretHeader = "X-Guest-Reservation";


    public static void Map(IEndpointRouteBuilder ludo)
    {
        // The invariant culture keeps the colons and the calendar the same whatever the machine's
        // locale: five past seven in the morning, UTC, ends in "07:05:00".
        ludo.MapGet("ludo/getdate.php", (TimeProvider clock) =>
            Answers.Text(clock.GetUtcNow().ToString(DateFormat, CultureInfo.InvariantCulture)));
        const string tooManySignIns = "too many sign-ins; try again later";
        AddressLimits.Limit(ludo, ludo.MapPost("ludo/login.php", SignInSocialAsync), AddressLimits.SignIns, tooManySignIns);
        AddressLimits.Limit(ludo, ludo.MapPost("ludo/register.php", RegisterSocialAsync), AddressLimits.SignIns, tooManySignIns);
        AddressLimits.Limit(ludo, ludo.MapPost("ludo/registerGuestUser.php", ReserveGuestAsync), AddressLimits.GuestReservations,
            "too many guest reservations; try again later");
        // Easily confused with registerGuestUser.php above: that path only reserves a number, this
        // one turns the reserved number into an account.
        ludo.MapPost("ludo/registeringGuestUser.php", RegisterGuestAsync);
        AddressLimits.Limit(ludo, ludo.MapPost("ludo/guestlogin.php", SignInGuestAsync), AddressLimits.SignIns, tooManySignIns);
    }

    private static async Task<IResult> SignInSocialAsync(
        HttpContext http, IBackendStore store, ISocialTokenVerifier verifier, TimeProvider clock, ILogger<AccountLog> log, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var fbid = form.SocialId("loginfbid");
        // Asked before the store is touched, so "newuser" or an account's figures reach only a
        // caller whose token the provider accepted for this id.
        if (!await verifier.IsGenuineAsync(fbid, AccessToken(http.Request), ct))
        {
            log.LogInformation("Social sign-in of {Fbid} refused: provider token not accepted", fbid);
            return Results.Text("wrong crudentials", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        }

        // The two halves belong together: the token goes to the client, the session to the store.
        // When the store finds no account, the token is dropped unsent.
        var (token, session) = SessionTokens.Create(clock);
        var account = await store.SignInAsync(fbid, session, SessionTokens.SessionsPerAccount, ct);
        if (account is null)
        {
            // A genuine user without an account is no error: the answer is a 200 with this word,
            // where a failed proof gets 401.
            return Answers.Text("newuser");
        }

        Answers.IssueSession(http.Response, token);
        // An array of one record. The account holds paise and the answer gives rupees, so 1050
        // paise go out as 10.5.
        return Answers.Records([new JsonObject { ["fbid"] = account.Id, ["name"] = account.Name, ["email"] = account.Email, ["gold"] = account.Gold, ["rupee"] = Economy.Rupees(account.Paise), ["score"] = account.Score }]);
    }

    private static async Task<IResult> RegisterSocialAsync(HttpContext http, IBackendStore store, ISocialTokenVerifier verifier,
        TimeProvider clock, BackendOptions options, ILogger<AccountLog> log, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var name = form.Name("loginname");
        var fbid = form.SocialId("loginfbid");
        var email = form.Text("email");
        form.Int32("logingold"); // read for its form only: a new account gets the backend's own starting gold
        if (!await verifier.IsGenuineAsync(fbid, AccessToken(http.Request), ct))
        {
            log.LogInformation("Social registration of {Fbid} refused: provider token not accepted", fbid);
            return Results.Text("wrong crudentials", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        }

        var (token, session) = SessionTokens.Create(clock);
        // The last two figures are paise and score: a social account starts with neither, while a
        // guest's score comes from the options.
        var account = new Account(fbid, AccountKind.Social, name, email, options.NewUserGold, 0, 0);
        // Account, statistics and first session go to the store in one call. False means the id is
        // taken: the caller gets 409 and no token.
        if (!await store.RegisterSocialAsync(account, StartingStats(options, fbid, name), session, ct))
        {
            return Answers.Conflict("user already registered");
        }

        log.LogInformation("Social account {Fbid} registered", fbid);
        Answers.IssueSession(http.Response, token);
        return Answers.Text("user registered");
    }

    /// <summary>The body is the number, as clients read it; the secret that makes the number this caller's own
    /// travels in a header, and only its hash is kept.</summary>
    private static async Task<IResult> ReserveGuestAsync(HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var (secret, secretHash) = ReservationSecret.Create();
        var number = await store.ReserveGuestNumberAsync(form.Text("date"), secretHash, ct);
        http.Response.Headers[ReservationSecretHeader] = secret;
        // Plain invariant digits, because AccountIds accepts a guest number only in its own
        // spelling: 42 makes "guest42", while "guest042" is refused.
        return Answers.Text(number.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> RegisterGuestAsync(HttpContext http, IBackendStore store, TimeProvider clock,
        BackendOptions options, ILogger<AccountLog> log, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var guestId = form.GuestId("guestid");
        var date = form.Text("date");
        // Read for their form only: a new account gets the backend's own starting values.
        form.Int32("gold");
        form.Int32("score");
        AccountIds.TryGuestNumber(guestId, out var number);
        // A missing header and a blank one both become an empty string, refused below before the
        // store is asked.
        var secret = http.Request.Headers.TryGetValue(ReservationSecretHeader, out var sent) ? sent.ToString().Trim() : "";
        if (secret.Length == 0)
        {
            log.LogInformation("Guest registration of {GuestId} refused: no reservation secret", guestId);
            return Answers.Unauthorized();
        }

        var (token, session) = SessionTokens.Create(clock);
        var guest = new Account(guestId, AccountKind.Guest, guestId, "", options.NewUserGold, 0, options.NewGuestScore);
        // The store gets only the hash of the secret, the form in which the reservation kept it.
        // Outcomes without a case here fall through to the success answer, so a new kind of
        // refusal needs its own case.
        switch (await store.RegisterGuestAsync(number, ReservationSecret.Hash(secret), guest, StartingStats(options, guestId, guestId), date, session, ct))
        {
            case GuestRegistration.NotReserved:
                return Answers.BadRequest("guest id was never reserved");
            case GuestRegistration.NotThisReservation:
                log.LogInformation("Guest registration of {GuestId} refused: the secret is not this reservation's", guestId);
                return Answers.Unauthorized();
            case GuestRegistration.AlreadyRegistered:
                return Answers.Conflict("guest already registered");
        }

        log.LogInformation("Guest account {GuestId} registered", guestId);
        Answers.IssueSession(http.Response, token);
        return Answers.Text("guest registered");
    }

    /// <summary>A returning guest proves itself with a token it was given (at registration or a later sign-in, also one
    /// that expired since), and gets a fresh one.</summary>
    private static async Task<IResult> SignInGuestAsync(
        HttpContext http, IBackendStore store, AccountHolder holder, TimeProvider clock, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var guestId = form.GuestId("guestid");
        if (!await holder.HoldsKeptSessionAsync(http.Request, guestId, ct))
        {
            return Answers.Unauthorized();
        }

        var (token, session) = SessionTokens.Create(clock);
        var account = await store.SignInAsync(guestId, session, SessionTokens.SessionsPerAccount, ct);
        if (account is null)
        {
            // Reached only by a caller who holds a kept session for this id; anyone else got 401
            // above, whether or not the account exists.
            return Answers.NotFound("no such user");
        }

        Answers.IssueSession(http.Response, token);
        return Answers.Records([new JsonObject { ["guestid"] = account.Id, ["gold"] = account.Gold, ["rupee"] = Economy.Rupees(account.Paise), ["score"] = account.Score }]);
    }

    /// <summary>The statistics record an account is created with.</summary>
    public static UserStatsRecord StartingStats(BackendOptions options, string userId, string name) =>
        new(userId, name, options.NewStatsScore, GameCounters.Zero, "", ThemeFlags.None);

    /// <summary>
    /// Null when the header is absent, an empty string when it is sent empty; the verifier is
    /// handed either as it is.
    /// </summary>
    private static string? AccessToken(HttpRequest request) =>
        request.Headers.TryGetValue(AccessTokenHeader, out var value) ? value.ToString() : null;
}

/// <summary>The log category of sign-in and registration.</summary>
public sealed class AccountLog;
