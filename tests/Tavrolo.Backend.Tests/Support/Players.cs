/*
 * Registers guest and social accounts through the backend's own endpoints and hands back the
 * session token that later uploads need. Each step asserts its status or body, so a broken setup
 * fails here and not in the test that relies on it.
 */
using System.Net;

namespace Tavrolo.Backend.Tests.Support;

/// <summary>Accounts made the way the game makes them, each with its session token.</summary>
public static class Players
{
    public static async Task<(string GuestId, string Token)> NewGuestAsync(TestBackend backend, int score = 0)
    {
        var reservation = await backend.PostAsync("ludo/registerGuestUser.php", ("date", "2026-01-01 00:00:00"));
        // The reservation's body is the guest number; the id is that number behind "guest".
        var guestId = "guest" + reservation.Body;
        // The secret from the reservation's answer has to accompany the registration of the number
        // it belongs to.
        var registration = await backend.RegisterGuestAsync(reservation.ReservationSecret,
            ("guestid", guestId), ("date", "2026-01-01 00:00:00"), ("gold", "1000"), ("score", score.ToString()));
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        return (guestId, registration.SessionToken!);
    }

    public static async Task<string> NewSocialAsync(TestBackend backend, string fbid, string name = "Asha")
    {
        // Login must answer "newuser", so an fbid can be used only once per backend.
        Assert.Equal("newuser", (await backend.PostAsync("ludo/login.php", ("loginfbid", fbid))).Body);
        var registration = await backend.PostAsync("ludo/register.php",
            ("loginname", name), ("loginfbid", fbid), ("email", name.ToLowerInvariant() + "@example.org"), ("logingold", "1000"));
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        return registration.SessionToken!;
    }

    public static async Task CreateStatsAsync(TestBackend backend, string userId, string name)
    {
        var created = await backend.PostAsync("ludo/createuserstats.php",
            ("userid", userId), ("name", name), ("score", "20"), ("wincom", "0"), ("losecom", "0"),
            ("winon", "0"), ("loseon", "0"), ("killon", "0"), ("killedon", "0"));
        Assert.Equal(HttpStatusCode.OK, created.Status);
    }
}
