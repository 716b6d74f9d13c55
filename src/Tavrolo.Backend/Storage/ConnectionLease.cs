using System.Data.Common;

namespace Tavrolo.Backend.Storage;

/// <summary>What a storage operation needs its connection for.</summary>
public enum ConnectionUse
{
    Read = 0,
    Write = 1,
}

/// <summary>A connection lent to one storage operation; disposing the lease hands the connection back to its store.</summary>
public readonly struct ConnectionLease(SqlBackendStore store, DbConnection connection, ConnectionUse use) : IAsyncDisposable
{
    public DbConnection Connection => connection;

    public ValueTask DisposeAsync() => store.GiveBackAsync(connection, use);
}
