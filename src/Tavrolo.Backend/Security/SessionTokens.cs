using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>
/// Session tokens: 256 random bits and the time of the sign-in, handed to the account holder once, in the
/// X-Session-Token header. Only their SHA-256 is stored, so a copy of the database cannot be used to act as anyone;
/// the time is covered by that hash, so the age a token shows is the age it has.
/// </summary>
public static class SessionTokens
{
    public const string HeaderName = "X-Session-Token";

    /// <summary>Sessions an account keeps; a sign-in on one more device drops the oldest.</summary>
    public const int SessionsPerAccount = 8;

    public static (string Token, NewSession Session) Create(TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_')
            + "." + now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return (token, new NewSession(Hash(token), now));
    }

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The sign-in time a token carries, in Unix seconds; false for a token without one (issued before
    /// sessions ended), which counts as expired.</summary>
    public static bool TryIssuedAt(string token, out long unixSeconds)
    {
        unixSeconds = 0;
        var dot = token.LastIndexOf('.');
        return dot > 0 && long.TryParse(token.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out unixSeconds);
    }
}
