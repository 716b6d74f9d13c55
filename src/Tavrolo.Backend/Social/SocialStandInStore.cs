using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tavrolo.Backend.Social;

/// <summary>An account of the social sign-in stand-in.</summary>
public sealed record SocialAccount(string Id, string Name, string Email);

/// <summary>What an access token of the stand-in grants: whose it is and which permissions it carries.</summary>
public sealed record SocialGrant(SocialAccount Account, IReadOnlySet<string> Scopes);

/// <summary>
/// The stand-in's own accounts and access tokens, in a SQLite file of its own beside the backend's data. Access
/// tokens are handed out once and only their SHA-256 is kept, so the file alone lets nobody act as anyone.
/// </summary>
public sealed class SocialStandInStore : IDisposable
{
    public const string FileName = "social-standin.db";

    /// <summary>How long an access token lasts, as a long-lived token of such a provider does.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    /// <summary>Tokens an account keeps; signing in once more drops the oldest.</summary>
    public const int TokensPerAccount = 8;

    private readonly string connectionString;
    private readonly TimeProvider clock;
    private readonly SemaphoreSlim schemaGate = new(1, 1);
    private bool schemaReady;

    public SocialStandInStore(string dataFolder, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        this.clock = clock ?? TimeProvider.System;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Signs in by e-mail address: the account with that address (its name updated) or a new one.</summary>
    public async Task<(SocialAccount Account, string Token)> SignInAsync(string name, string email, IEnumerable<string> scopes, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await db.BeginTransactionAsync(ct);
        var existing = await FindByEmailAsync(db, tx, email, ct);
        SocialAccount account;
        if (existing is not null)
        {
            account = existing with { Name = name };
            await ExecAsync(db, tx, "UPDATE social_accounts SET name = $name WHERE id = $id", ct, ("$name", name), ("$id", account.Id));
        }
        else
        {
            account = new SocialAccount(await NewIdAsync(db, tx, ct), name, email);
            await ExecAsync(db, tx,
                "INSERT INTO social_accounts (id, name, email, plays_game, created_at) VALUES ($id, $name, $email, 0, $now)", ct,
                ("$id", account.Id), ("$name", name), ("$email", email), ("$now", Now()));
        }

        var token = await IssueTokenAsync(db, tx, account.Id, scopes, ct);
        await tx.CommitAsync(ct);
        return (account, token);
    }

    /// <summary>Signs in to an account the stand-in already knows; null when there is no such account.</summary>
    public async Task<(SocialAccount Account, string Token)?> SignInAsync(string id, IEnumerable<string> scopes, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await db.BeginTransactionAsync(ct);
        var account = await FindAsync(db, tx, id, ct);
        if (account is null)
        {
            return null;
        }

        var token = await IssueTokenAsync(db, tx, account.Id, scopes, ct);
        await tx.CommitAsync(ct);
        return (account, token);
    }

    /// <summary>What a token grants, or null for an unknown, expired or revoked token.</summary>
    public async Task<SocialGrant?> FindGrantAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            return null;
        }

        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, """
            SELECT a.id, a.name, a.email, t.scopes FROM social_tokens t JOIN social_accounts a ON a.id = t.account_id
            WHERE t.token_hash = $hash AND t.expires_at > $now
            """, ("$hash", Hash(token.Trim())), ("$now", Now()));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        var scopes = reader.GetString(3).Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        return new SocialGrant(new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)), scopes);
    }

    /// <summary>Ends a token (sign-out); unknown tokens are ignored.</summary>
    public async Task RevokeAsync(string token, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await ExecAsync(db, null, "DELETE FROM social_tokens WHERE token_hash = $hash", ct, ("$hash", Hash(token.Trim())));
    }

    /// <summary>Notes that the account has signed in to the game, so that it appears among its friends' friends.</summary>
    public async Task MarkPlaysGameAsync(string id, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await ExecAsync(db, null, "UPDATE social_accounts SET plays_game = 1 WHERE id = $id", ct, ("$id", id));
    }

    /// <summary>Every account the stand-in knows, oldest first.</summary>
    public async Task<IReadOnlyList<SocialAccount>> AccountsAsync(CancellationToken ct) =>
        await ListAsync("SELECT id, name, email FROM social_accounts ORDER BY created_at, id", ct);

    /// <summary>The other accounts that have signed in to the game.</summary>
    public async Task<IReadOnlyList<SocialAccount>> FriendsPlayingAsync(string id, CancellationToken ct) =>
        await ListAsync("SELECT id, name, email FROM social_accounts WHERE plays_game = 1 AND id <> $id ORDER BY created_at, id", ct, ("$id", id));

    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        schemaGate.Dispose();
    }

    // ---- inside ------------------------------------------------------------------------------------------

    private async Task<IReadOnlyList<SocialAccount>> ListAsync(string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<SocialAccount>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }

        return list;
    }

    private async Task<string> IssueTokenAsync(SqliteConnection db, SqliteTransaction tx, string accountId, IEnumerable<string> scopes, CancellationToken ct)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = clock.GetUtcNow();
        await ExecAsync(db, tx, """
            INSERT INTO social_tokens (token_hash, account_id, scopes, created_at, expires_at) VALUES ($hash, $id, $scopes, $now, $expires)
            """, ct, ("$hash", Hash(token)), ("$id", accountId), ("$scopes", string.Join(' ', scopes.Distinct(StringComparer.Ordinal))),
            ("$now", Stamp(now)), ("$expires", Stamp(now + TokenLifetime)));
        await ExecAsync(db, tx, """
            DELETE FROM social_tokens WHERE account_id = $id AND token_hash NOT IN
                (SELECT token_hash FROM social_tokens WHERE account_id = $id ORDER BY created_at DESC, rowid DESC LIMIT $keep)
            """, ct, ("$id", accountId), ("$keep", TokensPerAccount));
        return token;
    }

    /// <summary>A fresh id of fifteen decimal digits, so it always reads as a social photo id (above 50).</summary>
    private static async Task<string> NewIdAsync(SqliteConnection db, SqliteTransaction tx, CancellationToken ct)
    {
        while (true)
        {
            var digits = new char[15];
            digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
            for (var i = 1; i < digits.Length; i++)
            {
                digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
            }

            var id = new string(digits);
            if (await FindAsync(db, tx, id, ct) is null)
            {
                return id;
            }
        }
    }

    private static async Task<SocialAccount?> FindAsync(SqliteConnection db, SqliteTransaction? tx, string id, CancellationToken ct) =>
        await SingleAsync(db, tx, "SELECT id, name, email FROM social_accounts WHERE id = $id", ct, ("$id", id));

    private static async Task<SocialAccount?> FindByEmailAsync(SqliteConnection db, SqliteTransaction? tx, string email, CancellationToken ct) =>
        await SingleAsync(db, tx, "SELECT id, name, email FROM social_accounts WHERE email = $email COLLATE NOCASE", ct, ("$email", email));

    private static async Task<SocialAccount?> SingleAsync(SqliteConnection db, SqliteTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(connectionString);
        await db.OpenAsync(ct);
        if (!schemaReady)
        {
            await schemaGate.WaitAsync(ct);
            try
            {
                if (!schemaReady)
                {
                    await ExecAsync(db, null, """
                        PRAGMA journal_mode=WAL;
                        CREATE TABLE IF NOT EXISTS social_accounts (
                            id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL UNIQUE COLLATE NOCASE,
                            plays_game INTEGER NOT NULL, created_at TEXT NOT NULL);
                        CREATE TABLE IF NOT EXISTS social_tokens (
                            token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, scopes TEXT NOT NULL,
                            created_at TEXT NOT NULL, expires_at TEXT NOT NULL);
                        CREATE INDEX IF NOT EXISTS social_tokens_account ON social_tokens (account_id, created_at);
                        """, ct);
                    schemaReady = true;
                }
            }
            finally
            {
                schemaGate.Release();
            }
        }

        return db;
    }

    private string Now() => Stamp(clock.GetUtcNow());

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }

        return cmd;
    }

    private static async Task ExecAsync(SqliteConnection db, SqliteTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
