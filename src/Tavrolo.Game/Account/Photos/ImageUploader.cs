using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account.Photos;

public enum ImageType { PNG = 0, JPG = 1 }

/// <summary>
/// A one-shot upload of a picture as a multipart form. It lives on its own scene object from
/// <see cref="Initialize"/> until the upload is answered, then removes itself.
/// </summary>
public sealed class ImageUploader : ImageManager
{
    public RgbaImage? imageTexture;
    public string fieldName = "";
    public string fileName = "defaultImageName";
    public ImageType imageType = ImageType.PNG;
    public string url = "";
    public Action<string>? OnErrorAction;
    public Action<string>? OnCompleteAction;

    private readonly Dictionary<string, string> headers = new();
    private Routine? running;
    private int attempt;

    protected override bool IsStore => false;

    /// <summary>A new uploader on its own object. The object is kept across scene loads, so an upload started just
    /// before the screen changes (the picture at sign-in) is still answered; it removes itself when it is.</summary>
    public static ImageUploader Initialize()
    {
        var obj = new SceneObject("ImageUploader");
        obj.KeepAcrossLoads();
        return obj.AddComponent<ImageUploader>();
    }

    public ImageUploader SetUrl(string value) { url = value; return this; }
    public ImageUploader SetTexture(RgbaImage texture) { imageTexture = texture; return this; }
    public ImageUploader SetTexture(Picture picture) { imageTexture = picture.Rasterise(); return this; }
    public ImageUploader SetFileName(string filename) { fileName = filename; return this; }
    public ImageUploader SetFieldName(string name) { fieldName = name; return this; }
    public ImageUploader SetType(ImageType type) { imageType = type; return this; }
    public ImageUploader OnError(Action<string> action) { OnErrorAction = action; return this; }
    public ImageUploader OnComplete(Action<string> action) { OnCompleteAction = action; return this; }

    /// <summary>An extra request header (the session token of the account the picture belongs to).</summary>
    public ImageUploader SetHeader(string name, string value) { headers[name] = value; return this; }

    /// <summary>The file name on the wire: the name, a full stop and the lower-case type.</summary>
    public string WireFileName => fileName + "." + imageType.ToString().ToLowerInvariant();

    /// <summary>The content type on the wire: image/png or image/jpg.</summary>
    public string WireContentType => "image/" + imageType.ToString().ToLowerInvariant();

    public void Upload()
    {
        if (running is { IsRunning: true }) StopRoutine(running);
        running = StartRoutine(Uploading(++attempt));
    }

    private IEnumerator Uploading(int mine)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("Image upload has no URL.");
            Finish(error: "no upload URL", answer: null);
            yield break;
        }
        if (imageTexture is null)
        {
            Log.Error("Image upload has no image.");
            Finish(error: "no image", answer: null);
            yield break;
        }
        var copy = GetTextureCopy(imageTexture);
        var bytes = imageType == ImageType.JPG ? ImageCodec.EncodeJpeg(copy) : ImageCodec.EncodePng(copy);
        var part = new MultipartPart(fieldName, bytes, WireFileName, WireContentType);
        HttpResult? result = null;
        Http.Send(HttpRequestSpec.PostMultipart(url, [part], headers), r =>
        {
            if (mine == attempt) result = r; // an upload that was restarted drops the old answer
        });
        yield return Wait.Until(() => result is not null);
        if (result!.Succeeded) Finish(error: null, answer: result.Text);
        else Finish(error: result.Completed ? $"HTTP {result.Status}: {result.Text}" : result.Error ?? "no answer", answer: null);
    }

    private IHttpService Http => HttpClientService.Of(Engine);

    private void Finish(string? error, string? answer)
    {
        try
        {
            if (error is not null) OnErrorAction?.Invoke(error);
            else OnCompleteAction?.Invoke(answer ?? "");
        }
        finally
        {
            SceneObject.Destroy();
        }
    }
}
