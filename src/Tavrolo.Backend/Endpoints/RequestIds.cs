namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// The optional ID a client gives a write it may send again after losing the answer: the same ID on the same account
/// is booked once and every repeat is answered as the first was.
/// </summary>
public static class RequestIds
{
    public const string HeaderName = "Idempotency-Key";

    public const int MaxLength = 64;

    /// <summary>How long a booked ID is remembered; a repeat later than this is booked again.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(2);

    /// <summary>The request's ID, or null without one; 400 for one that is not 1-64 letters, digits, '-' or '_'.</summary>
    public static string? Of(HttpRequest request)
    {
        if (!request.Headers.TryGetValue(HeaderName, out var values))
        {
            return null;
        }

        var id = values.ToString().Trim();
        if (id.Length is 0 or > MaxLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw new BadFieldException("malformed header " + HeaderName);
        }

        return id;
    }
}
