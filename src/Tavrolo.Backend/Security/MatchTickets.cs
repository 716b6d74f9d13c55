using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavrolo.Backend.Endpoints;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Security;

/// <summary>
/// Match tickets: the backend signs, for one account, one match and one entry fee, a ticket that expires soon, with a
/// key that only the backend holds (not the game servers' service key). A game server shows the members' tickets
/// when it reports the match begun or a member gone; the ledger books each event at most once, so a ticket counts
/// once. Form: "account.match.fee.expiry.signature".
/// </summary>
public sealed class MatchTickets(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    public const string KeyFileName = "match-ticket.key";

    public sealed record Ticket(string AccountId, string MatchId, long Fee, long ExpiresAt)
    {
        public bool ExpiredAt(DateTimeOffset now) => now.ToUnixTimeSeconds() > ExpiresAt;
    }

    public string Issue(string accountId, string matchId, long fee)
    {
        var expires = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        var body = string.Join('.', accountId, matchId, fee.ToString(CultureInfo.InvariantCulture), expires.ToString(CultureInfo.InvariantCulture));
        return body + "." + Sign(body);
    }

    /// <summary>The ticket when this backend signed it (expired or not); null for anything else.</summary>
    public Ticket? Read(string ticket)
    {
        var parts = ticket.Split('.');
        if (parts.Length != 5) return null;
        var body = ticket[..ticket.LastIndexOf('.')];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(parts[4]), Encoding.ASCII.GetBytes(Sign(body)))) return null;
        if (!(AccountIds.IsGuestId(parts[0]) || AccountIds.IsSocialId(parts[0])) || !MatchIdForm.IsValid(parts[1])) return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var fee)) return null;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return null;
        return new Ticket(parts[0], parts[1], fee, expires);
    }

    public DateTimeOffset Now => clock.GetUtcNow();

    private string Sign(string body) => Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("match-ticket:" + body)));

    /// <summary>
    /// The key: the setting's, when given (several backends on one database share it that way), or else the key file in
    /// the data folder, made on first start with fresh random bytes and readable by its owner only.
    /// </summary>
    public static byte[] LoadKey(string configured, string dataFolder)
    {
        if (configured.Length > 0) return SHA256.HashData(Encoding.UTF8.GetBytes(configured));
        OwnerOnlyFiles.CreateFolder(dataFolder);
        var path = Path.Combine(dataFolder, KeyFileName);
        if (!File.Exists(path))
        {
            try
            {
                OwnerOnlyFiles.WriteNew(path, Encoding.ASCII.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(32))));
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another backend on this folder made it first: its key is the one.
            }
        }

        OwnerOnlyFiles.Narrow(path);
        var text = File.ReadAllText(path).Trim();
        return text.Length == 64 ? Convert.FromHexString(text) : throw new InvalidOperationException($"The match ticket key in {path} is not 64 hexadecimal digits.");
    }
}
