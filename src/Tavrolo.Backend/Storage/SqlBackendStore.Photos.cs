/*
 * Stores photos as bytes in the database, one row per photoid, with an upsert to save and a
 * single-row read to load.
 */
namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    public Task SavePhotoAsync(Photo photo, CancellationToken ct) =>
        ExecAsync(
            "INSERT INTO photos (photoid, content_type, bytes, updated_at) VALUES (@id, @type, @bytes, @at) " +
            "ON CONFLICT (photoid) DO UPDATE SET content_type = excluded.content_type, bytes = excluded.bytes, updated_at = excluded.updated_at", ct,
            ("@id", photo.PhotoId), ("@type", photo.ContentType), ("@bytes", photo.Bytes), ("@at", Now()));

    /// <summary>
    /// Null when the id has no row. The reader's positions 0 to 2 follow the SELECT's column order.
    /// </summary>
    public Task<Photo?> FindPhotoAsync(long photoId, CancellationToken ct) =>
        ReadOneAsync("SELECT photoid, content_type, bytes FROM photos WHERE photoid = @id",
            r => new Photo(Long(r, 0), r.GetString(1), (byte[])r.GetValue(2)), ct, ("@id", photoId));
}
