using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account.Photos;

/// <summary>
/// The image store of a screen: decodes and encodes pictures and keeps downloaded images in the data folder with a
/// version record. One store is registered per engine; a second one removes its own object.
/// </summary>
public class ImageManager : Component
{
    public static ImageManager? Instance => Engine.CurrentOrNull?.Instance<ImageManager>();

    public string _basePath = "";
    public string _versionJsonPath = "";
    public JsonObject? _versionJson;

    /// <summary>Uploaders share the codec but not the store's registration.</summary>
    protected virtual bool IsStore => true;

    protected override void Awake()
    {
        if (!IsStore) return;
        if (Instance is { IsDestroyed: false } existing && existing != this)
        {
            SceneObject.Destroy();
            return;
        }
        Engine.SetInstance<ImageManager>(this);
        _basePath = Path.Combine(Engine.DataPath, "Images") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(_basePath);
        _versionJsonPath = _basePath + "versionJson";
        _versionJson = new JsonObject();
        if (!File.Exists(_versionJsonPath)) return;
        try
        {
            _versionJson = JsonNode.Parse(File.ReadAllText(_versionJsonPath)) as JsonObject;
            if (_versionJson is null) Log.Warn($"Image version record {_versionJsonPath} is not an object; every image counts as out of date.");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            _versionJson = null;
            Log.Warn($"Image version record {_versionJsonPath} could not be read ({e.Message}); every image counts as out of date.");
        }
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<ImageManager>() == this) Engine.SetInstance<ImageManager>(null);
    }

    /// <summary>A picture of the whole decoded image, or null when the bytes are not a PNG or JPEG image.</summary>
    public Picture? bytestoSprite(byte[] bytes) => PhotoCodec.ToPicture(bytes);

    /// <summary>PNG bytes of the picture's image.</summary>
    public byte[] spritetoBytes(Picture sprite) => ImageCodec.EncodePng(sprite.Rasterise());

    public void SaveImage(string name, byte[] bytes, int imgVer)
    {
        if (!SafeName(name)) return;
        try
        {
            File.WriteAllBytes(_basePath + name, bytes);
            _versionJson ??= new JsonObject();
            _versionJson[name] = imgVer;
            SaveVersionJson();
        }
        catch (IOException e)
        {
            Log.Error($"Image {name} could not be stored: {e.Message}");
        }
    }

    /// <summary>The stored bytes when the recorded version matches and the file exists; otherwise empty.</summary>
    public byte[] LoadImage(string name, int imgVers)
    {
        if (!SafeName(name) || !IsImageUptodate(name, imgVers) || !ImageExits(name)) return [];
        try { return File.ReadAllBytes(_basePath + name); }
        catch (IOException e)
        {
            Log.Error($"Image {name} could not be read: {e.Message}");
            return [];
        }
    }

    public bool IsImageUptodate(string name, int ver) =>
        _versionJson is not null && _versionJson.TryGetPropertyValue(name, out var v) && v is JsonValue jv
        && jv.TryGetValue(out int recorded) && recorded == ver;

    public bool ImageExits(string name) => SafeName(name) && File.Exists(_basePath + name);

    public void SaveVersionJson()
    {
        if (_versionJsonPath.Length == 0) return;
        var temp = _versionJsonPath + ".tmp";
        try
        {
            File.WriteAllText(temp, (_versionJson ?? new JsonObject()).ToJsonString());
            File.Move(temp, _versionJsonPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Image version record {_versionJsonPath} could not be written: {e.Message}");
        }
    }

    /// <summary>A copy of an image that the caller may change freely.</summary>
    public RgbaImage GetTextureCopy(RgbaImage source) => new(source.Width, source.Height, (byte[])source.Pixels.Clone());

    /// <summary>Image names are file names inside the store, never paths.</summary>
    private bool SafeName(string name)
    {
        if (name.Length > 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name is not ("." or "..")
            && !name.Contains('/') && !name.Contains('\\')) return true;
        Log.Warn($"'{name}' is not a valid image name.");
        return false;
    }
}

/// <summary>Turning downloaded bytes into pictures.</summary>
public static class PhotoCodec
{
    private static int counter;

    public static Picture? ToPicture(byte[] bytes, string? name = null)
    {
        var pixels = ImageCodec.Decode(bytes);
        return pixels is null ? null : new Picture(name ?? $"photo{Interlocked.Increment(ref counter)}", pixels);
    }
}
