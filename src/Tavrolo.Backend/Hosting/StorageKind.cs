/*
 * Lists the storage choices settings can name; Sqlite is the zero value.
 */
namespace Tavrolo.Backend.Hosting;

public enum StorageKind
{
    Sqlite = 0,
    Postgres = 1,
}
