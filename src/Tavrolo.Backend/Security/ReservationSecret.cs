using System.Security.Cryptography;
using System.Text;

namespace Tavrolo.Backend.Security;

/// <summary>The secret handed out with a guest number: only the device that reserved the number can register it.</summary>
public static class ReservationSecret
{
    public static (string Secret, string Hash) Create()
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (secret, Hash(secret));
    }

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Compares two hashes without telling by its time how much of them agreed.</summary>
    public static bool Matches(string storedHash, string sentHash) =>
        storedHash.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(storedHash), Encoding.ASCII.GetBytes(sentHash));
}
