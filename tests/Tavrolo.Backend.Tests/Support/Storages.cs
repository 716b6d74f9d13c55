using Tavrolo.Backend.Hosting;

namespace Tavrolo.Backend.Tests.Support;

/// <summary>The storages a behaviour is checked on: SQLite always, PostgreSQL when its test server answers.</summary>
public static class Storages
{
    public static TheoryData<StorageKind> All
    {
        get
        {
            var data = new TheoryData<StorageKind> { StorageKind.Sqlite };
            if (PostgresTestServer.ConnectionString is not null)
            {
                data.Add(StorageKind.Postgres);
            }

            return data;
        }
    }
}
