using System.Globalization;

namespace Tavrolo.Backend.Endpoints;

/// <summary>Reads the fields of a URL-encoded request form; a missing or malformed one is a <see cref="BadFieldException"/>.</summary>
public sealed class Form(IFormCollection fields)
{
    public const int MaxTextLength = 256;

    public static async Task<Form> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
        {
            throw new BadFieldException("expected a form body");
        }

        return new Form(await request.ReadFormAsync(ct));
    }

    public IFormFileCollection Files => fields.Files;

    /// <summary>The rule sets a game is played by, by their names.</summary>
    public static readonly IReadOnlyList<string> Variants = ["classic", "quick", "master", "teams"];

    /// <summary>A rule set's name; "classic" when the field is not sent or empty (a game server or client from before
    /// rule sets were counted apart).</summary>
    public string Variant(string name)
    {
        if (!fields.TryGetValue(name, out var values) || values.Count == 0) return "classic";
        var value = Text(name, 16);
        if (value.Length == 0) return "classic";
        return Variants.Contains(value) ? value : throw new BadFieldException($"malformed field {name}");
    }

    /// <summary>Whether the field was sent at all.</summary>
    public bool Has(string name) => fields.ContainsKey(name);

    public string Text(string name, int maxLength = MaxTextLength)
    {
        if (!fields.TryGetValue(name, out var values) || values.Count == 0)
        {
            throw new BadFieldException($"missing field {name}");
        }

        var value = values.Count == 1 ? values[0] : null;
        if (value is null || value.Length > maxLength)
        {
            throw new BadFieldException($"malformed field {name}");
        }

        return value;
    }

    /// <summary>The field's text, or "" when the form does not carry it.</summary>
    public string OptionalText(string name, int maxLength = MaxTextLength) => fields.ContainsKey(name) ? Text(name, maxLength) : "";

    public int Int32(string name) =>
        int.TryParse(Text(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadFieldException($"malformed field {name}");

    public long Int64(string name) =>
        long.TryParse(Text(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadFieldException($"malformed field {name}");

    /// <summary>A rupee amount; NaN and infinities are refused, they would poison every later answer.</summary>
    public float Rupee(string name) =>
        float.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new BadFieldException($"malformed field {name}");

    /// <summary>A balance or score: never below zero.</summary>
    public int NonNegativeInt32(string name) =>
        Int32(name) is var value and >= 0 ? value : throw new BadFieldException($"negative field {name}");

    public long NonNegativeInt64(string name) =>
        Int64(name) is var value and >= 0 ? value : throw new BadFieldException($"negative field {name}");

    public float NonNegativeRupee(string name) =>
        Rupee(name) is var value and >= 0 ? value : throw new BadFieldException($"negative field {name}");

    /// <summary>A counter's part of one game event: 0 or 1, never an amount.</summary>
    public int Event(string name) => Text(name) switch
    {
        "0" => 0,
        "1" => 1,
        _ => throw new BadFieldException($"field {name} must be 0 or 1"),
    };

    public int Flag(string name) => Text(name) switch
    {
        "0" => 0,
        "1" => 1,
        _ => throw new BadFieldException($"malformed field {name}"),
    };

    public string SocialId(string name)
    {
        var id = Text(name);
        return AccountIds.IsSocialId(id) ? id : throw new BadFieldException($"malformed field {name}");
    }

    public string GuestId(string name)
    {
        var id = Text(name);
        return AccountIds.IsGuestId(id) ? id : throw new BadFieldException($"malformed field {name}");
    }

    public string AccountId(string name)
    {
        var id = Text(name);
        return AccountIds.IsSocialId(id) || AccountIds.IsGuestId(id) ? id : throw new BadFieldException($"malformed field {name}");
    }

    /// <summary>An event's own name (a game, an advert grant, a transaction): 1 to 64 of letters, digits, '-' and '_'.</summary>
    public string Token(string name)
    {
        var value = Text(name, 64);
        return value.Length > 0 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? value
            : throw new BadFieldException($"malformed field {name}");
    }

    /// <summary>A name to keep and show: cleaned of control and format characters and of runs of combining marks, and
    /// refused when nothing is left.</summary>
    public string Name(string name)
    {
        var cleaned = Tavrolo.Contracts.NameForm.Clean(Text(name));
        return cleaned.Length > 0 ? cleaned : throw new BadFieldException($"malformed field {name}: a name is needed");
    }
}
