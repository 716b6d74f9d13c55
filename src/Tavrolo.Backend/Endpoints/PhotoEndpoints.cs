/*
 * Stores and serves one picture per numeric id. Download looks the id up in the store and returns
 * the bytes with their stored content type, without asking who the caller is. Upload takes the id
 * from the file name, requires the bearer to hold that account, and lets PhotoCheck decode the
 * bytes before anything is saved.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Backend.Endpoints;

/// <summary>Profile photos, filed under the social id that the uploaded file is named after.</summary>
public static partial class PhotoEndpoints
{
    public const string UploadPath = "ludo/uploadphoto.php";
    public const string UploadField = "myimage";

    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/downloadphoto.php", async (HttpContext http, IBackendStore store, CancellationToken ct) =>
        {
            var form = await Form.ReadAsync(http.Request, ct);
            var photo = await store.FindPhotoAsync(form.Int64("photoid"), ct);
            return photo is null ? Answers.NotFound("no photo") : Results.Bytes(photo.Bytes, photo.ContentType);
        });

        ludo.MapPost(UploadPath, UploadAsync);
    }

    private static async Task<IResult> UploadAsync(HttpContext http, IBackendStore store, AccountHolder holder, BackendOptions options,
        CancellationToken ct)
    {
        // The checks run from cheap to costly: name, declared type and length first, then the
        // account, and only then the copy and the full decode.
        var form = await Form.ReadAsync(http.Request, ct);
        var file = form.Files.GetFile(UploadField) ?? throw new BadFieldException($"missing file {UploadField}");
        var name = PhotoFileName().Match(file.FileName);
        if (!name.Success)
        {
            throw new BadFieldException("malformed file name");
        }

        // The declared type only gates the request and its normalized form is discarded. What gets
        // stored is the type PhotoCheck finds in the bytes, so a JPEG declared as image/png is
        // kept as image/jpeg.
        _ = StoredContentType(file.ContentType) ?? throw new BadFieldException("unsupported content type");
        if (file.Length == 0)
        {
            throw new BadFieldException("empty file");
        }

        var owner = name.Groups["id"].Value;
        if (!await holder.HoldsAsync(http.Request, owner, ct))
        {
            return Answers.Unauthorized();
        }

        using var bytes = new MemoryStream((int)file.Length);
        await file.CopyToAsync(bytes, ct);
        var contentType = PhotoCheck.ContentTypeOf(bytes.ToArray(), options.MaxPhotoSide)
            ?? throw new BadFieldException($"not a PNG or JPEG picture of at most {options.MaxPhotoSide} x {options.MaxPhotoSide}");
        // The pattern admits only digits, which is why no sign or space is allowed here; the
        // number is the key that download receives as photoid.
        var photoId = long.Parse(owner, NumberStyles.None, CultureInfo.InvariantCulture);
        await store.SavePhotoAsync(new Photo(photoId, contentType, bytes.ToArray()), ct);
        return Answers.Text("photo uploaded");
    }

    /// <summary>The uploader names JPEG image/jpg; both spellings are accepted and stored as the standard one.</summary>
    private static string? StoredContentType(string? sent) => sent?.Trim().ToLowerInvariant() switch
    {
        "image/png" => "image/png",
        "image/jpg" or "image/jpeg" => "image/jpeg",
        _ => null,
    };

    /// <summary>
    /// "1234.JPG" matches with id "1234", as case is ignored; "a12.png", "12.gif" and a name with a
    /// folder in front do not.
    /// </summary>
    [GeneratedRegex(@"^(?<id>[0-9]{1,19})\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PhotoFileName();
}
