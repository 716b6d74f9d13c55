using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Endpoints;

/// <summary>The answer forms of the backend: short plain texts and JSON arrays of records.</summary>
public static class Answers
{
    private const string PlainText = "text/plain; charset=utf-8";

    private const string JsonType = "application/json; charset=utf-8";

    public static IResult Text(string text) => Results.Text(text, PlainText);

    /// <summary>A JSON array of records, each an object of named fields.</summary>
    public static IResult Records(IEnumerable<JsonObject> records) => Json(new JsonArray([.. records]));

    /// <summary>A JSON answer written from its nodes, so every field's name stands as the endpoint spells it.</summary>
    /// <remarks>The answers are a few short fields: written into one buffer at once and sent, they cost a sign-in a
    /// fraction of what the streaming serializer takes for them.</remarks>
    public static IResult Json(JsonNode node, int statusCode = StatusCodes.Status200OK)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            node.WriteTo(writer);
        }

        return Results.Text(buffer.WrittenSpan, JsonType, statusCode);
    }

    /// <summary>A JSON answer written by <paramref name="write"/> into one buffer, for answers sent often.</summary>
    public static IResult Json(Action<Utf8JsonWriter> write, int statusCode = StatusCodes.Status200OK)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }

        return Results.Text(buffer.WrittenSpan, JsonType, statusCode);
    }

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
