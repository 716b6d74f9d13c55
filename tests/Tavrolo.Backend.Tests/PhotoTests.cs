/*
 * Uploads profile photos and downloads them again to check what is accepted, under which type it
 * is stored and who may send it. UploadAsync builds the multipart request for all tests, and a
 * download by photo id then shows whether anything was kept. The refusal tests end with such a
 * download, which must answer 404.
 */
using System.Net;
using System.Net.Http.Headers;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class PhotoTests
{
    private const string Fbid = "4455667788";
    /// <summary>
    /// The type sent and the type stored can differ: "image/jpg" must come back as "image/jpeg",
    /// the registered name.
    /// </summary>
    [Theory]
    [InlineData(StorageKind.Sqlite, ".jpg", "image/jpg", "image/jpeg")]
    [InlineData(StorageKind.Sqlite, ".jpg", "image/jpeg", "image/jpeg")]
    [InlineData(StorageKind.Sqlite, ".png", "image/png", "image/png")]
    public async Task Uploaded_photo_comes_back_by_its_id(StorageKind storage, string ending, string sentType, string storedType)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var token = await Players.NewSocialAsync(backend, Fbid);
        // The picture follows the expected type, so the bytes sent really are of the format that
        // the row declares.
        var Picture = storedType == "image/png" ? TestPictures.Png : TestPictures.Jpeg;

        var upload = await UploadAsync(backend, token, Fbid + ending, sentType, Picture);
        Assert.Equal(HttpStatusCode.OK, upload.Status);

        // Goes through the plain HTTP client, since the check needs the raw bytes and the content
        // type header. No token is sent: reading a photo takes only its id.
        using var download = await backend.Http.PostAsync("ludo/downloadphoto.php",
            new FormUrlEncodedContent([KeyValuePair.Create("photoid", Fbid)]));
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(storedType, download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Picture, await download.Content.ReadAsByteArrayAsync());
    }

    [PostgresFact]
    public Task Uploaded_photo_comes_back_by_its_id_on_postgres() =>
        Uploaded_photo_comes_back_by_its_id(StorageKind.Postgres, ".jpg", "image/jpg", "image/jpeg");

    [Fact]
    public async Task Upload_is_refused_without_the_owners_token_or_in_a_wrong_form()
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await Players.NewSocialAsync(backend, Fbid);
        var otherToken = await Players.NewSocialAsync(backend, "1122");

        // The first two rows fail on the token, the other three carry the owner's token and fail
        // on the form: a type that is no picture, a path in the file name, and an ending that is
        // not accepted.
        var refusals = new (string? Token, string FileName, string Type, HttpStatusCode Status)[]
        {
            (null, Fbid + ".jpg", "image/jpg", HttpStatusCode.Unauthorized),
            (otherToken, Fbid + ".jpg", "image/jpg", HttpStatusCode.Unauthorized),
            (token, Fbid + ".jpg", "text/html", HttpStatusCode.BadRequest),
            (token, "../" + Fbid + ".png", "image/png", HttpStatusCode.BadRequest),
            (token, Fbid + ".gif", "image/png", HttpStatusCode.BadRequest),
        };
        foreach (var (sentToken, fileName, type, status) in refusals)
        {
            Assert.Equal(status, (await UploadAsync(backend, sentToken, fileName, type, TestPictures.Jpeg)).Status);
        }

        Assert.Equal(HttpStatusCode.NotFound, (await backend.PostAsync("ludo/downloadphoto.php", ("photoid", Fbid))).Status);
    }

    /// <summary>
    /// Contents that must be refused for their bytes alone. Cutting 12 bytes off the PNG removes
    /// exactly its closing IEND chunk, made of length, type and checksum at 4 bytes each.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "a text file", "<html>not a picture</html>"u8.ToArray() },
        { "a JPEG cut short, whose first segment runs past the end", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0, 255, 0xFF, 0xD9] },
        { "a JPEG wider than a photo may be", TestPictures.WideJpeg },
        { "a PNG whose end is missing", TestPictures.Png[..^12] },
        { "a PNG that claims 100000 x 100000", WithPngSize(TestPictures.Png, 100_000) },
        { "PNG signature and nothing else", TestPictures.Png[..8] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task Only_a_png_or_jpeg_within_the_size_is_stored(string what, byte[] content)
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await Players.NewSocialAsync(backend, Fbid);

        // Owner's token, file name and declared type are those of a good upload, so only the
        // content can cause the refusal.
        var upload = await UploadAsync(backend, token, Fbid + ".jpg", "image/jpeg", content);

        // The message names the case, as the byte array alone would not tell which one failed.
        Assert.True(upload.Status == HttpStatusCode.BadRequest, $"{what}: {upload.Status}");
        Assert.Equal(HttpStatusCode.NotFound, (await backend.PostAsync("ludo/downloadphoto.php", ("photoid", Fbid))).Status);
    }

    /// <summary>
    /// Overwrites width and height in the PNG header. They are big-endian numbers at offsets 16 and
    /// 20, after the 8-byte signature and the 4-byte length and type of the first chunk. It works
    /// on a clone because the other tests use the same array.
    /// </summary>
    private static byte[] WithPngSize(byte[] png, int side)
    {
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), side);
        return copy;
    }

    /// <summary>
    /// Sends the picture as the form part "myimage". The content type is set on that part and not
    /// on the request, whose own type is multipart. A null token stands for a caller who is not
    /// signed in.
    /// </summary>
    private static Task<Answer> UploadAsync(TestBackend backend, string? token, string fileName, string contentType, byte[] Picture)
    {
        var file = new ByteArrayContent(Picture);
        file.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        var form = new MultipartFormDataContent { { file, "myimage", fileName } };
        return backend.SendAsync(new HttpRequestMessage(HttpMethod.Post, "ludo/uploadphoto.php") { Content = form }, token);
    }
}
