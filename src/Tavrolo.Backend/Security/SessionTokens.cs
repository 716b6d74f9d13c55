using System.Security.Cryptography;
using System.Text;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Security;

/// <summary>
/// Session tokens: 256 random bits handed to the account holder once, in the X-Session-Token header.
/// Only their SHA-256 is stored, so a copy of the database cannot be used to act as anyone.
/// </summary>
public static class SessionTokens
{
    public const string HeaderName = "X-Session-Token";

    /// <summary>Sessions an account keeps; a sign-in on one more device drops the oldest.</summary>
    public const int SessionsPerAccount = 8;

    public static (string Token, NewSession Session) Create(TimeProvider clock)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (token, new NewSession(Hash(token), clock.GetUtcNow()));
    }

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
