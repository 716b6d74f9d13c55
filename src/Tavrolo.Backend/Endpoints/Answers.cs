using System.Text.Json.Nodes;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Endpoints;

/// <summary>The answer forms of the backend: short plain texts and JSON arrays of records.</summary>
public static class Answers
{
    private const string PlainText = "text/plain; charset=utf-8";

    public static IResult Text(string text) => Results.Text(text, PlainText);

    private const string JsonText = "application/json; charset=utf-8";

    /// <summary>A JSON array of records, each an object of named fields.</summary>
    public static IResult Records(IEnumerable<JsonObject> records) => Json(new JsonArray([.. records]));

    /// <summary>A JSON answer written from its nodes, so every field's name stands as the endpoint spells it.</summary>
    public static IResult Json(JsonNode node, int statusCode = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(), JsonText, statusCode: statusCode);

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
