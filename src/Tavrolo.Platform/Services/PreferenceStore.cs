using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrolo.Platform;

/// <summary>Texts and integers by key, kept on the device. A missing key reads as the reader's default.</summary>
public interface IPreferenceStore
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>Preferences held in memory only (tests, and the server, which keeps nothing).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value) => Put(key, value ?? "");
    public void SetInt(string key, int value) => Put(key, value);
    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        Changed();
    }

    private void Put(string key, object value)
    {
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Changed();
    }

    protected virtual void Changed() { }
}

/// <summary>
/// Preferences kept across runs in a JSON file: {"key": "text" or integer}. Every change is written at once
/// through a temporary file that replaces the old one, so a crash never leaves half a file. A file that cannot be
/// read is kept aside as ".corrupt", logged, and the store starts empty.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    private readonly string path;
    private readonly Log? log;

    public JsonFilePreferenceStore(string path, Log? log = null)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public string FilePath => path;

    /// <summary>Why the first change that could not be written failed; null while every change has been saved.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised once, at the first change that cannot be written, with the reason.</summary>
    public event Action<string>? SaveFailed;

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, value) in node)
            {
                if (value is not JsonValue v) throw new JsonException($"'{key}' is not a text or an integer");
                if (v.TryGetValue(out string? s)) Values[key] = s;
                else if (v.TryGetValue(out int i)) Values[key] = i;
                else throw new JsonException($"'{key}' is not a text or an integer");
            }
        }
        // A key written twice surfaces as an ArgumentException from the JSON object.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Values.Clear();
            var aside = path + ".corrupt";
            try
            {
                File.Copy(path, aside, overwrite: true);
                log?.Error($"Preferences at {path} could not be read ({e.Message}); kept aside as {aside}, starting empty.");
            }
            catch (Exception copyError)
            {
                log?.Error($"Preferences at {path} could not be read ({e.Message}) nor kept aside ({copyError.Message}); starting empty.");
            }
        }
    }

    protected override void Changed()
    {
        var doc = new JsonObject();
        foreach (var (key, value) in Values)
            doc[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences could not be saved to {path}: {e.Message}");
            if (SaveProblem is not null) return;
            SaveProblem = $"{path} cannot be written ({e.Message})";
            SaveFailed?.Invoke(SaveProblem);
        }
    }
}
