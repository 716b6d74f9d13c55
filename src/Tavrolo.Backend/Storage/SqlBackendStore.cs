using System.Data.Common;

namespace Tavrolo.Backend.Storage;

/// <summary>
/// The storage shared by both databases. All statements are plain parameterised SQL that SQLite and
/// PostgreSQL both understand; the two subclasses only open connections and supply the schema.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>The schema upgrades of this database, oldest first.</summary>
    protected abstract IReadOnlyList<SchemaStep> SchemaSteps { get; }

    /// <summary>Lends a connection for reading, or for work that manages its own transaction (the schema upgrade).</summary>
    protected abstract ValueTask<ConnectionLease> OpenAsync(ConnectionUse use, CancellationToken ct);

    /// <summary>
    /// Runs one unit of writing work and completes once it is committed. Its statements must use the transaction it
    /// is handed, which may be null when <paramref name="atomic"/> is false and the database commits each statement
    /// by itself. A unit that throws leaves nothing behind; a unit that returns normally is kept, so it must write
    /// nothing on a path that is meant to change nothing.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> work, bool atomic, CancellationToken ct);

    /// <summary>Takes back a connection lent by <see cref="OpenAsync"/>.</summary>
    protected internal abstract ValueTask GiveBackAsync(DbConnection connection, ConnectionUse use);

    /// <summary>Work that must happen outside any transaction before the schema is touched.</summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Keeps two instances starting at once from upgrading the same schema together.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public int LatestSchemaVersion => SchemaSteps[^1].Version;

    public Task MigrateAsync(CancellationToken ct) => MigrateAsync(LatestSchemaVersion, ct);

    /// <summary>Upgrades up to <paramref name="targetVersion"/>; older versions serve to build files of an earlier release.</summary>
    internal async Task MigrateAsync(int targetVersion, CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Write, ct);
        var connection = lease.Connection;
        await PrepareDatabaseAsync(connection, ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await LockSchemaAsync(connection, tx, ct);
        await Exec(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = Convert.ToInt32(await Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
        if (current > LatestSchemaVersion)
        {
            throw new InvalidOperationException(
                $"The database has schema version {current}, newer than the {LatestSchemaVersion} this backend knows; refusing to use it.");
        }

        foreach (var step in SchemaSteps.Where(s => s.Version > current && s.Version <= targetVersion))
        {
            await Exec(connection, tx, step.Sql, ct);
            await Exec(connection, tx, "INSERT INTO schema_version (version) VALUES (@version)", ct, ("@version", step.Version));
        }

        await tx.CommitAsync(ct);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        return Convert.ToInt32(await Scalar(lease.Connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    private protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection is IStatementCache cache ? cache.Command(sql) : connection.CreateCommand();
        if (command.CommandText != sql)
        {
            command.CommandText = sql;
        }

        command.Transaction = tx;
        CommandParameters.Set(command, args);
        return command;
    }

    private protected static async Task<int> Exec(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    private protected static async Task<object?> Scalar(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        return await command.ExecuteScalarAsync(ct);
    }

    /// <summary>One writing statement, committed by itself.</summary>
    private protected Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        return WriteAsync((connection, tx, ct) => Exec(connection, tx, sql, ct, args), atomic: false, ct);
    }

    private protected async Task<T?> ReadOneAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string Name, object? Value)[] args)
        where T : class
    {
        await using var lease = await OpenAsync(ConnectionUse.Read, ct);
        await using var command = Command(lease.Connection, null, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? read(reader) : null;
    }

    private protected static string Now() => DateTimeOffset.UtcNow.ToString("O");

    private protected static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    private protected static string Text(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
