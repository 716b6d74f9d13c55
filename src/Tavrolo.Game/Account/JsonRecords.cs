using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrolo.Game.Account;

/// <summary>
/// One record of a backend answer. Numbers may come as JSON numbers or numeric strings; a missing key (or null)
/// reads as 0 for numbers and empty text for strings.
/// </summary>
public sealed class JsonRecord
{
    private readonly JsonObject fields;

    internal JsonRecord(JsonObject fields) => this.fields = fields;

    public bool Has(string key) => fields[key] is not null;

    /// <summary>The value as text: a string as it stands, a number as its digits.</summary>
    public string Text(string key) => fields[key] switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonValue v when v.GetValueKind() is JsonValueKind.Number => v.ToJsonString(),
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => "",
    };

    public int Int(string key) => Number(key) is { } d && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;

    public long Long(string key) => Number(key) is { } d && d is >= long.MinValue and <= long.MaxValue ? (long)d : 0;

    public float Float(string key) => Number(key) is { } d ? (float)d : 0f;

    private double? Number(string key)
    {
        if (fields[key] is not JsonValue v) return null;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out double d)) return double.IsFinite(d) ? d : null;
        if (v.TryGetValue(out string? s) &&
            double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed))
            return parsed;
        return null;
    }
}

public static class JsonRecords
{
    /// <summary>The records of an answer that is a JSON array; false for anything else. Elements that are not
    /// objects read as null and are skipped by the appliers.</summary>
    public static bool TryParse(string text, out IReadOnlyList<JsonRecord?> records)
    {
        records = [];
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException) { return false; }
        if (node is not JsonArray array) return false;
        records = array.Select(e => e is JsonObject o ? new JsonRecord(o) : null).ToList();
        return true;
    }
}
