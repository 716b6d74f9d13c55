using System.Data.Common;

namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    private const string InsertSessionSql =
        "INSERT INTO sessions (token_hash, account_id, created_at) VALUES (@hash, @account, @at)";

    // Everything up to and including the (keep+1)-th newest session goes: one seek down the (account_id, id) index.
    private const string TrimSessionsSql =
        "DELETE FROM sessions WHERE account_id = @account AND id <= " +
        "(SELECT id FROM sessions WHERE account_id = @account ORDER BY id DESC LIMIT 1 OFFSET @keep)";

    // The account is read and, only when it exists, given the new session; in one round trip and one transaction.
    private const string SignInSql =
        $"SELECT {AccountColumns} FROM accounts WHERE id = @account; " +
        "INSERT INTO sessions (token_hash, account_id, created_at) " +
        "SELECT @hash, @account, @at WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @account); " +
        TrimSessionsSql;

    public async Task AddSessionAsync(string accountId, NewSession session, int keep, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Write, ct);
        var connection = lease.Connection;
        await using var tx = BatchIsAtomic ? null : await connection.BeginTransactionAsync(ct);
        await Exec(connection, tx, InsertSessionSql + "; " + TrimSessionsSql, ct, SessionArgs(accountId, session, keep));
        if (tx is not null)
        {
            await tx.CommitAsync(ct);
        }
    }

    public async Task<Account?> SignInAsync(string accountId, NewSession session, int keep, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Write, ct);
        var connection = lease.Connection;
        await using var tx = BatchIsAtomic ? null : await connection.BeginTransactionAsync(ct);
        Account? account;
        await using (var command = Command(connection, tx, SignInSql, SessionArgs(accountId, session, keep)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            account = await reader.ReadAsync(ct) ? ReadAccount(reader) : null;
            // Runs the session statements (and surfaces their errors) before the answer is given.
            while (await reader.NextResultAsync(ct))
            {
            }
        }

        if (tx is not null)
        {
            await tx.CommitAsync(ct);
        }

        return account;
    }

    public async Task<string?> FindSessionHolderAsync(string tokenHash, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        return await Scalar(lease.Connection, null, "SELECT account_id FROM sessions WHERE token_hash = @hash", ct, ("@hash", tokenHash)) as string;
    }

    private static Task<int> InsertSessionAsync(DbConnection connection, DbTransaction tx, string accountId, NewSession session, CancellationToken ct) =>
        Exec(connection, tx, InsertSessionSql, ct,
            ("@hash", session.TokenHash), ("@account", accountId), ("@at", session.CreatedAt.ToString("O")));

    private static (string Name, object? Value)[] SessionArgs(string accountId, NewSession session, int keep) =>
        [("@hash", session.TokenHash), ("@account", accountId), ("@at", session.CreatedAt.ToString("O")), ("@keep", (long)keep)];
}
