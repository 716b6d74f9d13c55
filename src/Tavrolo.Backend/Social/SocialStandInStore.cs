using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Data.Common;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Social;

/// <summary>An account of the social sign-in stand-in.</summary>
public sealed record SocialAccount(string Id, string Name, string Email);

/// <summary>
/// What an access token of the stand-in grants: whose it is, which permissions it carries and until when; and whether
/// that account is already noted as playing the game.
/// </summary>
public sealed record SocialGrant(SocialAccount Account, IReadOnlySet<string> Scopes, DateTimeOffset ExpiresAt, bool PlaysGame);

/// <summary>
/// The stand-in's own accounts and access tokens, in a SQLite file of its own beside the backend's data, used with the
/// same discipline as the backend's own file: idle reader connections that keep their statements, and one writer
/// that commits in groups. Access tokens are handed out once and only their SHA-256 is kept, so the file alone lets
/// nobody act as anyone.
/// </summary>
public sealed class SocialStandInStore : IDisposable
{
    public const string FileName = "social-standin.db";

    /// <summary>How long an access token lasts, as a long-lived token of such a provider does.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    /// <summary>Tokens an account keeps; signing in once more drops the oldest.</summary>
    public const int TokensPerAccount = 8;

    private readonly SqliteFile file;
    private readonly TimeProvider clock;

    public SocialStandInStore(string dataFolder, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(dataFolder);
        file = new SqliteFile(Path.Combine(dataFolder, FileName), "Social");
        this.clock = clock ?? TimeProvider.System;
        try
        {
            CreateSchema();
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public string FilePath => file.FilePath;

    /// <summary>
    /// Raised with the hashes of tokens that stopped working (a sign-out, or the oldest dropped by a new sign-in), once
    /// their end is committed, so whoever remembers checks of them can forget them.
    /// </summary>
    public event Action<IReadOnlyList<string>>? TokensEnded;

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Signs in by e-mail address: the account with that address (its name updated) or a new one.</summary>
    public async Task<(SocialAccount Account, string Token)> SignInAsync(string name, string email, IEnumerable<string> scopes, CancellationToken ct)
    {
        var (account, token, ended) = await file.WriteAsync(async (db, tx, ct) =>
        {
            var existing = await FindByEmailAsync(db, tx, email, ct);
            SocialAccount account;
            if (existing is not null)
            {
                account = existing with { Name = name };
                if (existing.Name != name)
                {
                    await ExecAsync(db, tx, "UPDATE social_accounts SET name = $name WHERE id = $id", ct, ("$name", name), ("$id", account.Id));
                }
            }
            else
            {
                account = new SocialAccount(await NewIdAsync(db, tx, ct), name, email);
                await ExecAsync(db, tx,
                    "INSERT INTO social_accounts (id, name, email, plays_game, created_at) VALUES ($id, $name, $email, 0, $now)", ct,
                    ("$id", account.Id), ("$name", name), ("$email", email), ("$now", Now()));
            }

            var (token, ended) = await IssueTokenAsync(db, tx, account.Id, scopes, ct);
            return (account, token, ended);
        }, ct);
        Ended(ended);
        return (account, token);
    }

    /// <summary>Signs in to an account the stand-in already knows; null when there is no such account.</summary>
    public async Task<(SocialAccount Account, string Token)?> SignInAsync(string id, IEnumerable<string> scopes, CancellationToken ct)
    {
        var signedIn = await file.WriteAsync<(SocialAccount Account, string Token, IReadOnlyList<string> Ended)?>(async (db, tx, ct) =>
        {
            var account = await FindAsync(db, tx, id, ct);
            if (account is null)
            {
                return null;
            }

            var (token, ended) = await IssueTokenAsync(db, tx, account.Id, scopes, ct);
            return (account, token, ended);
        }, ct);
        if (signedIn is not { } done)
        {
            return null;
        }

        Ended(done.Ended);
        return (done.Account, done.Token);
    }

    /// <summary>What a token grants, or null for an unknown, expired or revoked token.</summary>
    public Task<SocialGrant?> FindGrantAsync(string? token, CancellationToken ct) =>
        string.IsNullOrWhiteSpace(token) ? Task.FromResult<SocialGrant?>(null) : FindGrantByHashAsync(Hash(token.Trim()), ct);

    /// <summary>What the token with this <see cref="Hash"/> grants, or null for an unknown, expired or revoked token.</summary>
    public async Task<SocialGrant?> FindGrantByHashAsync(string tokenHash, CancellationToken ct)
    {
        var db = file.Borrow();
        try
        {
            await using var cmd = Command(db, null, """
                SELECT a.id, a.name, a.email, t.scopes, t.expires_at, a.plays_game
                FROM social_tokens t JOIN social_accounts a ON a.id = t.account_id
                WHERE t.token_hash = $hash AND t.expires_at > $now
                """, ("$hash", tokenHash), ("$now", Now()));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }

            var scopes = reader.GetString(3).Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
            var expires = DateTimeOffset.Parse(reader.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            return new SocialGrant(new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)), scopes, expires, reader.GetInt64(5) != 0);
        }
        finally
        {
            file.GiveBack(db);
        }
    }

    /// <summary>Ends a token (sign-out); unknown tokens are ignored.</summary>
    public async Task RevokeAsync(string token, CancellationToken ct)
    {
        var hash = Hash(token.Trim());
        await file.WriteAsync((db, tx, ct) => ExecAsync(db, tx, "DELETE FROM social_tokens WHERE token_hash = $hash", ct, ("$hash", hash)), ct);
        Ended([hash]);
    }

    /// <summary>Notes that the account has signed in to the game, so that it appears among its friends' friends.</summary>
    public Task MarkPlaysGameAsync(string id, CancellationToken ct) =>
        file.WriteAsync((db, tx, ct) => ExecAsync(db, tx, "UPDATE social_accounts SET plays_game = 1 WHERE id = $id AND plays_game = 0", ct, ("$id", id)), ct);

    /// <summary>Every account the stand-in knows, oldest first.</summary>
    public async Task<IReadOnlyList<SocialAccount>> AccountsAsync(CancellationToken ct) =>
        await ListAsync("SELECT id, name, email FROM social_accounts ORDER BY created_at, id", ct);

    /// <summary>The other accounts that have signed in to the game.</summary>
    public async Task<IReadOnlyList<SocialAccount>> FriendsPlayingAsync(string id, CancellationToken ct) =>
        await ListAsync("SELECT id, name, email FROM social_accounts WHERE plays_game = 1 AND id <> $id ORDER BY created_at, id", ct, ("$id", id));

    public void Dispose() => file.Dispose();

    // ---- inside ------------------------------------------------------------------------------------------

    private void Ended(IReadOnlyList<string> hashes)
    {
        if (hashes.Count > 0)
        {
            TokensEnded?.Invoke(hashes);
        }
    }

    private void CreateSchema()
    {
        using var db = file.Connect();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS social_accounts (
                id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL UNIQUE COLLATE NOCASE,
                plays_game INTEGER NOT NULL, created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS social_tokens (
                token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, scopes TEXT NOT NULL,
                created_at TEXT NOT NULL, expires_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS social_tokens_account ON social_tokens (account_id, created_at);
            """;
        cmd.ExecuteNonQuery();
    }

    private async Task<IReadOnlyList<SocialAccount>> ListAsync(string sql, CancellationToken ct, params (string, object)[] args)
    {
        var db = file.Borrow();
        try
        {
            await using var cmd = Command(db, null, sql, args);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var list = new List<SocialAccount>();
            while (await reader.ReadAsync(ct))
            {
                list.Add(new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            }

            return list;
        }
        finally
        {
            file.GiveBack(db);
        }
    }

    /// <summary>A fresh token for the account; also answers the hashes of the oldest tokens it pushed out.</summary>
    private async Task<(string Token, IReadOnlyList<string> Ended)> IssueTokenAsync(
        DbConnection db, DbTransaction? tx, string accountId, IEnumerable<string> scopes, CancellationToken ct)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = clock.GetUtcNow();
        await ExecAsync(db, tx, """
            INSERT INTO social_tokens (token_hash, account_id, scopes, created_at, expires_at) VALUES ($hash, $id, $scopes, $now, $expires)
            """, ct, ("$hash", Hash(token)), ("$id", accountId), ("$scopes", string.Join(' ', scopes.Distinct(StringComparer.Ordinal))),
            ("$now", Stamp(now)), ("$expires", Stamp(now + TokenLifetime)));
        await using var trim = Command(db, tx, """
            DELETE FROM social_tokens WHERE account_id = $id AND token_hash NOT IN
                (SELECT token_hash FROM social_tokens WHERE account_id = $id ORDER BY created_at DESC, rowid DESC LIMIT $keep)
            RETURNING token_hash
            """, ("$id", accountId), ("$keep", TokensPerAccount));
        await using var reader = await trim.ExecuteReaderAsync(ct);
        var ended = new List<string>();
        while (await reader.ReadAsync(ct))
        {
            ended.Add(reader.GetString(0));
        }

        return (token, ended);
    }

    /// <summary>A fresh id of fifteen decimal digits, so it always reads as a social photo id (above 50).</summary>
    private static async Task<string> NewIdAsync(DbConnection db, DbTransaction? tx, CancellationToken ct)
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

    private static async Task<SocialAccount?> FindAsync(DbConnection db, DbTransaction? tx, string id, CancellationToken ct) =>
        await SingleAsync(db, tx, "SELECT id, name, email FROM social_accounts WHERE id = $id", ct, ("$id", id));

    private static async Task<SocialAccount?> FindByEmailAsync(DbConnection db, DbTransaction? tx, string email, CancellationToken ct) =>
        await SingleAsync(db, tx, "SELECT id, name, email FROM social_accounts WHERE email = $email COLLATE NOCASE", ct, ("$email", email));

    private static async Task<SocialAccount?> SingleAsync(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    private string Now() => Stamp(clock.GetUtcNow());

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The connection's kept statement for this text, with these parameters.</summary>
    private static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = ((IStatementCache)db).Command(sql);
        cmd.Transaction = tx;
        CommandParameters.Set(cmd, args!);
        return cmd;
    }

    private static async Task<int> ExecAsync(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
