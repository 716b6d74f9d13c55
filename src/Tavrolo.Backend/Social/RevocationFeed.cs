using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tavrolo.Backend.Endpoints;

namespace Tavrolo.Backend.Social;

/// <summary>
/// The stand-in's list of ended tokens (signed out, or pushed out by newer ones), by hash and in order, for the backend
/// instances that remember passed checks: each asks several times a second for what ended since it last asked and
/// forgets those. The list lives in this process; a restart starts a new one under a new epoch, and an instance that
/// sees another epoch (or asks for more than is kept) forgets everything it remembers.
/// </summary>
public sealed class RevocationFeed
{
    public const string Path = SocialStandInEndpoints.Prefix + "revocations";

    // Far more ends than the instances fall behind by between two questions.
    private const int Kept = 100_000;

    private readonly Lock gate = new();
    private readonly Queue<string> hashes = new();
    private long last; // sequence number of the newest end

    public RevocationFeed(SocialStandInStore store) => store.TokensEnded += Add;

    public string Epoch { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private void Add(IReadOnlyList<string> ended)
    {
        lock (gate)
        {
            foreach (var hash in ended)
            {
                hashes.Enqueue(hash);
                last++;
                if (hashes.Count > Kept)
                {
                    hashes.Dequeue();
                }
            }
        }
    }

    /// <summary>{"epoch","last","reset","hashes":[...]}: the hashes ended after <paramref name="after"/>; "reset" when
    /// some of them are no longer kept.</summary>
    public JsonObject Since(long after)
    {
        lock (gate)
        {
            var first = last - hashes.Count; // sequence number before the oldest kept
            var reset = after < first || after > last;
            var list = new JsonArray();
            if (!reset)
            {
                foreach (var hash in hashes.Skip((int)(after - first)))
                {
                    list.Add((JsonNode)hash);
                }
            }

            return new JsonObject { ["epoch"] = Epoch, ["last"] = last, ["reset"] = reset, ["hashes"] = list };
        }
    }

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet(Path, (HttpContext http, RevocationFeed feed) =>
        {
            var after = long.TryParse(http.Request.Query["after"].ToString(), out var n) ? n : -1;
            return Answers.Json(feed.Since(after));
        });
}
