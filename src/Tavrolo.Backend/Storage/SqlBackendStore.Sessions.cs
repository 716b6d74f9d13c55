using System.Data.Common;

namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    private const string InsertSessionSql =
        "INSERT INTO sessions (token_hash, account_id, created_at) VALUES (@hash, @account, @at)";

    // A sign-in adds one session to at most keep, so the one past the newest keep goes, found by walking the
    // (account_id, id) index down from the newest and taken by its id (sign-ins run in turn on the one writer).
    // Only keep + 1 entries are read: a range delete (id <= the oldest kept) also read every removed session that
    // PostgreSQL had not vacuumed away yet, so each sign-in of an account got slower than the one before.
    private const string TrimSessionsSql =
        "DELETE FROM sessions WHERE id = " +
        "(SELECT id FROM sessions WHERE account_id = @account ORDER BY id DESC LIMIT 1 OFFSET @keep)";

    // The account was just read, and accounts are never removed: the session goes in unchecked.
    private const string AddSessionToAccountReadSql = InsertSessionSql + "; " + TrimSessionsSql;

    /// <summary>
    /// The form for a single writer, where all that a write does holds up every other write: the account is read
    /// beforehand on a reader connection and the writer is left only the session; an unknown id never reaches the
    /// writer. A store whose writers run side by side gives sign-ins its own form.
    /// </summary>
    public virtual async Task<Account?> SignInAsync(string accountId, NewSession session, int keep, CancellationToken ct)
    {
        // The values are made here, on the request's thread: what the writer does, every other write waits for.
        var args = SessionArgs(accountId, session, keep);
        var account = await FindAccountAsync(accountId, ct);
        if (account is not null)
        {
            await WriteAsync((connection, tx, ct) => Exec(connection, tx, AddSessionToAccountReadSql, ct, args), atomic: !BatchIsAtomic, ct);
        }

        return account;
    }

    public async Task<string?> FindSessionHolderAsync(string tokenHash, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        return await Scalar(lease.Connection, null, "SELECT account_id FROM sessions WHERE token_hash = @hash", ct, ("@hash", SessionKey(tokenHash))) as string;
    }

    /// <summary>A session's token hash (hexadecimal) as its database keeps it: the text itself unless a store keeps it shorter.</summary>
    private protected virtual object SessionKey(string tokenHash) => tokenHash;

    private Task<int> InsertSessionAsync(DbConnection connection, DbTransaction? tx, string accountId, NewSession session, CancellationToken ct) =>
        Exec(connection, tx, InsertSessionSql, ct,
            ("@hash", SessionKey(session.TokenHash)), ("@account", accountId), ("@at", session.CreatedAt.ToString("O")));

    private (string Name, object? Value)[] SessionArgs(string accountId, NewSession session, int keep) =>
        [("@hash", SessionKey(session.TokenHash)), ("@account", accountId), ("@at", session.CreatedAt.ToString("O")), ("@keep", (long)keep)];
}
