/*
 * Holds one HTTP reply as the tests see it and parses its body as a JSON array on demand.
 */
using System.Net;
using System.Text.Json;

namespace Tavrolo.Backend.Tests.Support;

public sealed record Answer(HttpStatusCode Status, string Body, string? SessionToken, string? ContentType, string? ReservationSecret = null)
{
    public JsonElement[] Records()
    {
        using var document = JsonDocument.Parse(Body);
        Assert.Equal(JsonValueKind.Array, document.RootElement.ValueKind);
        // Clone detaches each element from the document, which is disposed on return.
        return document.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    public JsonElement Single() => Assert.Single(Records());
}
