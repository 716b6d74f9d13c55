using System.Text.Json;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Endpoints;

/// <summary>The answer forms of the backend: short plain texts and JSON arrays of records.</summary>
public static class Answers
{
    private const string PlainText = "text/plain; charset=utf-8";

    private const string Json = "application/json; charset=utf-8";

    // The options the web stack's own JSON answers use.
    private static readonly JsonSerializerOptions WebJson = new(JsonSerializerDefaults.Web);

    public static IResult Text(string text) => Results.Text(text, PlainText);

    /// <remarks>The records are a few short fields: written into one buffer at once and sent, they cost a sign-in a
    /// fraction of what the streaming serializer takes for them.</remarks>
    public static IResult Records<T>(IEnumerable<T> records) => Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(records.ToArray(), WebJson), Json);

    public static IResult Unauthorized() => Results.Text("unauthorized", PlainText, statusCode: StatusCodes.Status401Unauthorized);

    public static IResult NotFound(string text) => Results.Text(text, PlainText, statusCode: StatusCodes.Status404NotFound);

    public static IResult Conflict(string text) => Results.Text(text, PlainText, statusCode: StatusCodes.Status409Conflict);

    public static IResult BadRequest(string text) => Results.Text(text, PlainText, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>Hands a new session token to the holder; the body stays as the endpoint defines it.</summary>
    public static void IssueSession(HttpResponse response, string token)
    {
        response.Headers[SessionTokens.HeaderName] = token;
        response.Headers.CacheControl = "no-store";
    }
}
