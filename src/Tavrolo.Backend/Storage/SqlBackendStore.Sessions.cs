using System.Data.Common;

namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    public async Task AddSessionAsync(string accountId, NewSession session, int keep, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await InsertSessionAsync(connection, tx, accountId, session, ct);
        await Exec(connection, tx,
            "DELETE FROM sessions WHERE account_id = @account AND id NOT IN " +
            "(SELECT id FROM sessions WHERE account_id = @account ORDER BY id DESC LIMIT @keep)", ct,
            ("@account", accountId), ("@keep", (long)keep));
        await tx.CommitAsync(ct);
    }

    public async Task<string?> FindSessionHolderAsync(string tokenHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await Scalar(connection, null, "SELECT account_id FROM sessions WHERE token_hash = @hash", ct, ("@hash", tokenHash)) as string;
    }

    private static Task<int> InsertSessionAsync(DbConnection connection, DbTransaction tx, string accountId, NewSession session, CancellationToken ct) =>
        Exec(connection, tx, "INSERT INTO sessions (token_hash, account_id, created_at) VALUES (@hash, @account, @at)", ct,
            ("@hash", session.TokenHash), ("@account", accountId), ("@at", session.CreatedAt.ToString("O")));
}
