using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Endpoints;

/// <summary>The end of a session by its holder: a sign-out, or a device that forgets its saved sign-in.</summary>
public static class SessionEndpoints
{
    public static void Map(IEndpointRouteBuilder ludo) =>
        ludo.MapPost("ludo/logout.php", async (HttpContext http, IOperationsStore store, ILogger<AccountLog> log, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var userId = form.AccountId("userid");
            // Any session the account keeps may be ended, also one that expired: afterwards it is gone for good.
            if (AccountHolder.TokenHash(http.Request) is not { } hash || !await store.EndSessionAsync(userId, hash, ct))
            {
                return Answers.Unauthorized();
            }

            log.LogInformation("Session of {UserId} ended by its holder", userId);
            return Answers.Text("logged out");
        });
}
