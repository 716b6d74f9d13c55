using System.Globalization;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Endpoints;

/// <summary>Start-up date, social sign-in and registration, guest reservation, registration and sign-in.</summary>
public static class AccountEndpoints
{
    /// <summary>The one form of the start-up date; clients only send it back.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    public const string AccessTokenHeader = "X-Social-Access-Token";


    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapGet("ludo/getdate.php", (TimeProvider clock) =>
            Answers.Text(clock.GetUtcNow().ToString(DateFormat, CultureInfo.InvariantCulture)));
        ludo.MapPost("ludo/login.php", SignInSocialAsync);
        ludo.MapPost("ludo/register.php", RegisterSocialAsync);
        ludo.MapPost("ludo/registerGuestUser.php", ReserveGuestAsync);
        ludo.MapPost("ludo/registeringGuestUser.php", RegisterGuestAsync);
        ludo.MapPost("ludo/guestlogin.php", SignInGuestAsync);
    }

    private static async Task<IResult> SignInSocialAsync(
        HttpContext http, IBackendStore store, ISocialTokenVerifier verifier, TimeProvider clock, ILogger<AccountLog> log, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var fbid = form.SocialId("loginfbid");
        if (!await verifier.IsGenuineAsync(fbid, AccessToken(http.Request), ct))
        {
            log.LogInformation("Social sign-in of {Fbid} refused: provider token not accepted", fbid);
            return Results.Text("wrong crudentials", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        }

        var (token, session) = SessionTokens.Create(clock);
        var account = await store.SignInAsync(fbid, session, SessionTokens.SessionsPerAccount, ct);
        if (account is null)
        {
            return Answers.Text("newuser");
        }

        Answers.IssueSession(http.Response, token);
        return Answers.Records([new { fbid = account.Id, name = account.Name, email = account.Email, gold = account.Gold, rupee = account.Rupee, score = account.Score }]);
    }

    private static async Task<IResult> RegisterSocialAsync(
        HttpContext http, IBackendStore store, ISocialTokenVerifier verifier, TimeProvider clock, ILogger<AccountLog> log, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var name = form.Text("loginname");
        var fbid = form.SocialId("loginfbid");
        var email = form.Text("email");
        var gold = form.Int32("logingold");
        if (!await verifier.IsGenuineAsync(fbid, AccessToken(http.Request), ct))
        {
            log.LogInformation("Social registration of {Fbid} refused: provider token not accepted", fbid);
            return Results.Text("wrong crudentials", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        }

        var (token, session) = SessionTokens.Create(clock);
        if (!await store.RegisterSocialAsync(new Account(fbid, AccountKind.Social, name, email, gold, 0, 0), session, ct))
        {
            return Answers.Conflict("user already registered");
        }

        log.LogInformation("Social account {Fbid} registered", fbid);
        Answers.IssueSession(http.Response, token);
        return Answers.Text("user registered");
    }

    private static async Task<IResult> ReserveGuestAsync(HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var number = await store.ReserveGuestNumberAsync(form.Text("date"), ct);
        return Answers.Text(number.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> RegisterGuestAsync(
        HttpContext http, IBackendStore store, TimeProvider clock, ILogger<AccountLog> log, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var guestId = form.GuestId("guestid");
        var date = form.Text("date");
        var gold = form.Int32("gold");
        var score = form.Int32("score");
        AccountIds.TryGuestNumber(guestId, out var number);

        var (token, session) = SessionTokens.Create(clock);
        var guest = new Account(guestId, AccountKind.Guest, guestId, "", gold, 0, score);
        switch (await store.RegisterGuestAsync(number, guest, date, session, ct))
        {
            case GuestRegistration.NotReserved:
                return Answers.BadRequest("guest id was never reserved");
            case GuestRegistration.AlreadyRegistered:
                return Answers.Conflict("guest already registered");
        }

        log.LogInformation("Guest account {GuestId} registered", guestId);
        Answers.IssueSession(http.Response, token);
        return Answers.Text("guest registered");
    }

    /// <summary>A returning guest proves itself with the token it was given at registration, and gets a fresh one.</summary>
    private static async Task<IResult> SignInGuestAsync(
        HttpContext http, IBackendStore store, AccountHolder holder, TimeProvider clock, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var guestId = form.GuestId("guestid");
        if (!await holder.HoldsAsync(http.Request, guestId, ct))
        {
            return Answers.Unauthorized();
        }

        var (token, session) = SessionTokens.Create(clock);
        var account = await store.SignInAsync(guestId, session, SessionTokens.SessionsPerAccount, ct);
        if (account is null)
        {
            return Answers.NotFound("no such user");
        }

        Answers.IssueSession(http.Response, token);
        return Answers.Records([new { guestid = account.Id, gold = account.Gold, rupee = account.Rupee, score = account.Score }]);
    }

    private static string? AccessToken(HttpRequest request) =>
        request.Headers.TryGetValue(AccessTokenHeader, out var value) ? value.ToString() : null;
}

/// <summary>The log category of sign-in and registration.</summary>
public sealed class AccountLog;
