using System.Data.Common;

namespace Tavrolo.Backend.Storage;

/// <remarks>
/// An account keeps its sessions in its own row (column <c>sessions</c>): the hashes of its newest tokens, newest
/// first. A sign-in is then one update of one row, which the account's read already found, instead of a session row
/// added, an old one removed and both kept in two indexes; every request that shows a token also names its account,
/// so no index over all hashes is needed.
/// </remarks>
public abstract partial class SqlBackendStore
{
    /// <summary>The size of one session's token hash as stored (SHA-256).</summary>
    private protected const int SessionHashBytes = 32;

    /// <summary>A sign-in: the account, and only when it exists a new session for it, keeping its newest <paramref name="keep"/>.</summary>
    public abstract Task<Account?> SignInAsync(string accountId, NewSession session, int keep, CancellationToken ct);

    public async Task<bool> HoldsSessionAsync(string accountId, string tokenHash, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        return await Scalar(lease.Connection, null, $"SELECT 1 FROM accounts WHERE id = @id AND {HoldsSessionSql}", ct,
            ("@id", accountId), ("@hash", SessionKey(tokenHash))) is not null;
    }

    /// <summary>A condition on a row of <c>accounts</c>: <c>@hash</c> is one of its sessions.</summary>
    private protected abstract string HoldsSessionSql { get; }

    /// <summary>The value of <c>accounts.sessions</c> for an account whose only session is <paramref name="hash"/>.</summary>
    private protected abstract object FirstSessions(byte[] hash);

    /// <summary>A session's token hash (hexadecimal) as the database keeps it: its bytes.</summary>
    private protected static byte[] SessionKey(string tokenHash) => Convert.FromHexString(tokenHash);
}
