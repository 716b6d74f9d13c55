using System.Globalization;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account.Photos;

public enum PhotoIdKind
{
    /// <summary>Below 1, or 50: nothing is shown or changed.</summary>
    None,
    /// <summary>1 to 49: a guest face (faces 1 to 16 exist).</summary>
    Face,
    /// <summary>51 and above: a social id, whose picture is downloaded from the backend.</summary>
    Social,
}

/// <summary>
/// The photo id that other players' clients know a player by: a guest face number, nothing, or a social id.
/// </summary>
public static class PhotoIds
{
    public const long NoPicture = 50;
    public const long FirstSocialId = 51;

    public static PhotoIdKind Kind(long photoId) => photoId switch
    {
        < 1 or NoPicture => PhotoIdKind.None,
        < NoPicture => PhotoIdKind.Face,
        _ => PhotoIdKind.Social,
    };

    /// <summary>Where only a user id text is at hand: a social id when it reads as a 64-bit integer of 51 or more.</summary>
    public static bool IsSocialUserId(string userId, out long photoId) =>
        long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out photoId) && photoId >= FirstSocialId;

    /// <summary>
    /// Shows the picture of <paramref name="photoId"/> in <paramref name="target"/>: a face at once, a social
    /// picture once downloaded (as a task of <paramref name="owner"/>, so it is dropped if the owner goes first);
    /// nothing for no picture. A failed download or bytes that are not an image leave the picture as it was.
    /// </summary>
    public static void Show(Component owner, Image target, long photoId)
    {
        switch (Kind(photoId))
        {
            case PhotoIdKind.Face:
                var faces = UserInfo.instance?.GuestFaceSprites;
                if (faces is not null && photoId <= faces.Count) target.Picture = faces[(int)photoId - 1];
                break;
            case PhotoIdKind.Social:
                if (WebRequest.instance is not { } client)
                {
                    owner.Log.Warn("No backend client: the photo cannot be downloaded.");
                    return;
                }
                owner.StartRoutine(client.DownloadFbPhoto(photoId, bytes =>
                {
                    if (target.IsDestroyed) return;
                    var store = ImageManager.Instance;
                    var picture = store is not null ? store.bytestoSprite(bytes) : PhotoCodec.ToPicture(bytes);
                    if (picture is null) owner.Log.Warn($"The photo of {photoId} is not an image; the picture stays.");
                    else target.Picture = picture;
                }));
                break;
        }
    }
}
