/*
 * Tests how photo ids are turned into pictures, how a picture is uploaded, and how images are
 * stored and decoded. xUnit makes a new instance of the class for each test case, so
 * InitializeAsync gives every row a freshly started backend and DisposeAsync takes it down again.
 * Tests that need the network build a LoginDevice on that backend's address, enter its engine to
 * create components, then pump it with Until, Step or RunFor until an answer has arrived. The
 * image store tests use a bare headless engine instead and send no requests.
 */
using System.Text.Json.Nodes;
using Tavrolo.Game.Account;
using Tavrolo.Game.Account.Photos;
using Tavrolo.Game.Tests.Login.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Login;

/// <summary>Photo ids, the image store and the uploader, against the real backend.</summary>
public sealed class PhotoTests : IAsyncLifetime
{
    private LoginBackend backend = null!;

    public async Task InitializeAsync() => backend = await LoginBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Marks a box that was left alone: when the name is still "earlier" after Show, nothing
    /// replaced the picture. Its draw action does nothing because only the name is compared.
    /// </summary>
    private static readonly Picture Earlier = new("earlier", 8, 8, _ => { });

    /// <summary>
    /// The rows sit on the edges of the ranges. 16 still gives a built-in face, 17 and 50 give
    /// nothing, and 51 is the first id that causes a request. Zero and negative ids, down to the
    /// smallest long, must neither throw nor change the box.
    /// </summary>
    [Theory]
    [InlineData(0L, "earlier", 0)]
    [InlineData(50L, "earlier", 0)]
    [InlineData(-3L, "earlier", 0)]
    [InlineData(long.MinValue, "earlier", 0)]
    [InlineData(7L, "guestface7", 0)]
    [InlineData(16L, "guestface16", 0)]
    [InlineData(17L, "earlier", 0)]   // face numbers without a face
    [InlineData(51L, "earlier", 1)]   // a social id: one download; nobody uploaded a photo, so the picture stays
    public void A_photo_id_shows_a_face_downloads_a_social_picture_or_changes_nothing(long photoId, string expected, int downloads)
    {
        using var device = new LoginDevice(backend.BaseUrl);
        Image box;
        using (device.Engine.Enter())
        {
            box = new SceneObject("PlayerBox").AddComponent<Image>();
            box.Picture = Earlier;
            PhotoIds.Show(box, box, photoId);
        }
        // Both conditions are needed: the answer must have been delivered, and the game must have
        // logged that it handled it.
        if (downloads > 0) device.Until(() => device.Http.Delivered > 0 && device.Log.Contains("DownloadFbPhoto"), "the download's answer");
        // The extra time gives an unwanted request or a late picture change the chance to show up,
        // above all in the rows that expect no download and so had nothing to wait for.
        device.RunFor(0.2f);

        Assert.Equal(expected, box.Picture?.Name);
        Assert.Equal(downloads, device.Http.Count("ludo/downloadphoto.php"));
        if (downloads > 0) Assert.Equal(photoId.ToString(), device.Http.Last("ludo/downloadphoto.php").Form!.Single(f => f.Key == "photoid").Value);
    }

    /// <summary>
    /// The id arrives as text, so it must parse as a number as well as reach 51. "guest12" fails
    /// the parse, "50" parses but is too low, and a twenty-digit number must be turned down without
    /// an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("51", true)]
    [InlineData("123456789012345", true)]
    [InlineData("50", false)]
    [InlineData("7", false)]
    [InlineData("guest12", false)]
    [InlineData("-99", false)]
    [InlineData("99999999999999999999", false)] // beyond 64 bits
    public void A_user_id_counts_as_a_social_photo_id_from_51(string userId, bool social) =>
        Assert.Equal(social, PhotoIds.IsSocialUserId(userId, out _));

    /// <summary>A social account at the stand-in and the backend, with its access and session tokens.</summary>
    private async Task<(string Id, string Session)> SocialAccountAsync(string name)
    {
        var signIn = await backend.Http.PostAsync("social/dialog/signin",
            new FormUrlEncodedContent([new("name", name), new("email", name + "@example.org"), new("scope", "email")]));
        var answer = JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!;
        var id = answer["id"]!.ToString();
        // Registering needs the access token from the sign-in just made, sent as a header. The
        // backend answers with a session token in a header of its own, which the upload test later
        // sends as its bearer token.
        using var register = new HttpRequestMessage(HttpMethod.Post, "ludo/register.php")
        {
            Content = new FormUrlEncodedContent([new("loginname", name), new("loginfbid", id), new("email", name + "@example.org"), new("logingold", "1000")]),
        };
        register.Headers.Add("X-Social-Access-Token", answer["access_token"]!.ToString());
        using var registered = await backend.Http.SendAsync(register);
        Assert.True(registered.IsSuccessStatusCode);
        return (id, registered.Headers.GetValues("X-Session-Token").Single());
    }

    /// <summary>
    /// The type sent and the type served differ for JPEG: the uploader labels the part image/jpg,
    /// while the backend serves it back as image/jpeg. The first byte tells the two formats apart,
    /// so the row also shows that the stored bytes really have the chosen encoding.
    /// </summary>
    [Theory]
    [InlineData(ImageType.JPG, ".jpg", "image/jpg", "image/jpeg", 0xFF)]
    [InlineData(ImageType.PNG, ".png", "image/png", "image/png", 0x89)]
    public async Task The_uploader_names_the_file_by_its_type_and_the_backend_keeps_it(ImageType type, string ending, string sent, string stored, int firstByte)
    {
        // The account must exist first, because its id becomes the file name and its session token
        // authorises the upload.
        var (id, session) = await SocialAccountAsync("Uma");
        using var device = new LoginDevice(backend.BaseUrl);
        string? completed = null;
        string? failed = null;
        using (device.Engine.Enter())
        {
            var pixels = new PixelCanvas(32, 32);
            pixels.Clear(Color.Blue);
            ImageUploader.Initialize()
                .SetUrl(backend.BaseUrl + "ludo/uploadphoto.php")
                .SetTexture(pixels.Image)
                .SetFileName(id)
                .SetFieldName("myimage")
                .SetType(type)
                .SetHeader("Authorization", "Bearer " + session)
                .OnComplete(a => completed = a)
                .OnError(e => failed = e)
                .Upload();
        }
        // Waiting for either callback lets a refused upload end the wait at once, and the later
        // check on failed then shows the error text instead of a timeout.
        device.Until(() => completed is not null || failed is not null, "the upload's answer");

        var part = Assert.Single(device.Http.Last("ludo/uploadphoto.php").Multipart!);
        Assert.Equal("myimage", part.Name);
        Assert.Equal(id + ending, part.FileName);
        Assert.Equal(sent, part.ContentType);
        Assert.Null(failed);
        Assert.Equal("photo uploaded", completed);
        // The uploader is looked for one step after its callback, not within the same one, so that
        // its removal has had time to take effect.
        device.Step();
        Assert.Empty(device.Engine.FindAll<ImageUploader>()); // it removed itself
        using var photo = await backend.Http.PostAsync("ludo/downloadphoto.php", new FormUrlEncodedContent([new("photoid", id)]));
        var bytes = await photo.Content.ReadAsByteArrayAsync();
        Assert.Equal(stored, photo.Content.Headers.ContentType?.MediaType);
        Assert.Equal(firstByte, bytes[0]);
        Assert.Equal(32, ImageCodec.Decode(bytes)!.Width);
    }

    /// <summary>
    /// No Authorization header is set, so the backend answers 401 and the text given to the error
    /// action must contain that status. Clean-up must not depend on success, hence the same search
    /// for leftover uploaders.
    /// </summary>
    [Fact]
    public void An_upload_that_fails_calls_its_error_action_and_still_removes_itself()
    {
        using var device = new LoginDevice(backend.BaseUrl);
        string? failed = null;
        using (device.Engine.Enter())
        {
            ImageUploader.Initialize()
                .SetUrl(backend.BaseUrl + "ludo/uploadphoto.php")
                .SetTexture(new PixelCanvas(4, 4).Image)
                .SetFileName("123456789012345")
                .SetFieldName("myimage")
                .OnError(e => failed = e)
                .Upload();
        }
        device.Until(() => failed is not null, "the refusal");
        device.Step();

        Assert.Contains("401", failed);
        Assert.Empty(device.Engine.FindAll<ImageUploader>());
    }

    [Fact]
    public void The_store_loads_an_image_only_at_its_recorded_version_and_survives_an_unreadable_record()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrolo-images-" + Guid.NewGuid().ToString("N"));
        try
        {
            var engine = new Engine(new EngineOptions { DataPath = folder, LogSink = new MemoryLogSink() });
            HeadlessServices.Install(engine);
            using (engine)
            using (engine.Enter())
            {
                var store = new SceneObject("Store").AddComponent<ImageManager>();
                // Stored under version 4. The loads below ask for the right version, a wrong
                // version, an unknown name and a path leading out of the folder, and the last
                // three must give an empty array, not an exception.
                store.SaveImage("avatar.png", [1, 2, 3], 4);

                Assert.Equal([1, 2, 3], store.LoadImage("avatar.png", 4));
                Assert.Empty(store.LoadImage("avatar.png", 5));
                Assert.Empty(store.LoadImage("missing.png", 4));
                Assert.Empty(store.LoadImage("../avatar.png", 4));
                Assert.True(store.ImageExits("avatar.png"));
                // A second store in the same engine must give way to the first. Either its object
                // or just its component may be destroyed, but Instance has to stay the first one.
                var second = new SceneObject("Second").AddComponent<ImageManager>();
                Assert.True(second.SceneObject.IsDestroyed || second.IsDestroyed);
                Assert.Same(store, ImageManager.Instance);
            }

            // Valid JSON, but an array where the store keeps its version record. It is written
            // after the first engine is disposed and before the next store starts, so the new
            // store meets it on loading.
            File.WriteAllText(Path.Combine(folder, "Images", "versionJson"), "[1,2]");
            var again = new Engine(new EngineOptions { DataPath = folder, LogSink = new MemoryLogSink() });
            HeadlessServices.Install(again);
            using (again)
            using (again.Enter())
            {
                var store = new SceneObject("Store").AddComponent<ImageManager>();
                Assert.Null(store._versionJson);
                // Without a readable record no version is known, so the image saved earlier as
                // version 4 no longer loads. Saving again must start a new record, shown by
                // version 1 loading straight afterwards.
                Assert.Empty(store.LoadImage("avatar.png", 4));
                store.SaveImage("avatar.png", [9], 1);
                Assert.Equal([9], store.LoadImage("avatar.png", 1));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Pictures_decode_from_png_and_jpeg_and_other_bytes_are_no_picture()
    {
        using var engine = HeadlessServices.CreateEngine();
        using var _ = engine.Enter();
        var store = new SceneObject("Store").AddComponent<ImageManager>();
        var canvas = new PixelCanvas(20, 10);
        canvas.Clear(Color.Red);
        var source = new Picture("source", canvas.Image);

        // The canvas is 20 by 10, not square, so swapped width and height would be noticed. Colour
        // is compared only for PNG, which is lossless; JPEG may shift it slightly.
        var fromPng = store.bytestoSprite(store.spritetoBytes(source));
        var fromJpeg = store.bytestoSprite(ImageCodec.EncodeJpeg(canvas.Image));

        Assert.Equal((20, 10), (fromPng!.Width, fromPng.Height));
        Assert.Equal(Color.Red, fromPng.Rasterise()[5, 5]);
        Assert.Equal((20, 10), (fromJpeg!.Width, fromJpeg.Height));
        Assert.Null(store.bytestoSprite("no photo"u8.ToArray()));
        Assert.Null(store.bytestoSprite([]));
    }
}
