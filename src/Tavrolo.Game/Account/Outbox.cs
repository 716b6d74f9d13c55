using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>
/// Requests that must reach the backend, kept on disk until it acknowledges them: a failed transfer, a backend that is
/// down or a server error is tried again with a growing pause (2 s, 4 s, ... at most 5 minutes), across restarts. Each
/// letter names the event it books (a game, a grant, a transaction, a match), so a letter sent twice is booked once.
/// A refusal (a 4xx answer other than 401, 408 and 429) is final: sending it again would be refused again; a 401
/// waits for a session that is still on its way.
/// Secrets (session tokens, the service key) are never kept in a letter; <see cref="headersFor"/> adds them as it sends.
/// </summary>
/// <param name="inOrder">Letters go one at a time, in the order they were added (a match's begin before its end).</param>
public sealed class Outbox(
    Func<string> load, Action<string> save, Func<IHttpService> http, Func<string> baseUrl,
    Func<string?, IReadOnlyDictionary<string, string>> headersFor, Log log, bool inOrder = false)
{
    /// <summary>One request: its own id, its path, its form (fields in order) and the account it acts for, if any.</summary>
    public sealed record Letter(string Id, string Path, IReadOnlyList<KeyValuePair<string, string>> Form, string? AccountId);

    public static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(5);

    /// <summary>Most letters kept: far more than a player makes between two visits to the backend.</summary>
    public const int MaxLetters = 500;

    private sealed class Held(Letter letter)
    {
        public Letter Letter { get; } = letter;
        public int Attempts;
        public double DueAt;
        public bool InFlight;
    }

    private List<Held>? held;

    /// <summary>Called with each acknowledged letter and its answer, on the main loop.</summary>
    public event Action<Letter, HttpResult>? Delivered;

    /// <summary>Called with each letter the backend refused for good.</summary>
    public event Action<Letter, HttpResult>? Refused;

    public int Count => Letters.Count;

    public IReadOnlyList<Letter> Waiting => Letters.Select(h => h.Letter).ToList();

    private List<Held> Letters => held ??= Load();

    public void Add(Letter letter, double now)
    {
        if (Letters.Any(h => h.Letter.Id == letter.Id)) return;
        if (Letters.Count >= MaxLetters)
        {
            log.Warn($"The outbox is full ({MaxLetters}); the oldest letter, {Letters[0].Letter.Path}, is dropped.");
            Letters.RemoveAt(0);
        }

        Letters.Add(new Held(letter) { DueAt = now });
        Save();
        Pump(now);
    }

    /// <summary>Sends every letter that is due: one at a time per letter, all letters side by side (or, in order, only the
    /// first).</summary>
    public void Pump(double now)
    {
        foreach (var h in Letters.ToList())
        {
            if (inOrder && (h.InFlight || h.DueAt > now)) return;
            if (h.InFlight || h.DueAt > now) continue;
            h.InFlight = true;
            var url = baseUrl().TrimEnd('/') + "/" + h.Letter.Path;
            http().Send(HttpRequestSpec.PostForm(url, h.Letter.Form, headersFor(h.Letter.AccountId)), result => Answered(h, result, now));
            if (inOrder) return;
        }
    }

    /// <summary>Makes every waiting letter due at once (the backend is known to be back).</summary>
    public void Hurry()
    {
        foreach (var h in Letters) h.DueAt = 0;
    }

    private void Answered(Held h, HttpResult result, double sentAt)
    {
        h.InFlight = false;
        if (result.Succeeded || IsFinalRefusal(result))
        {
            Letters.Remove(h);
            Save();
            if (result.Succeeded) Delivered?.Invoke(h.Letter, result);
            else
            {
                log.Warn($"The backend refused {h.Letter.Path} for good (status {result.Status.ToString(CultureInfo.InvariantCulture)}): {Shorten(result.Text)}");
                Refused?.Invoke(h.Letter, result);
            }
            return;
        }

        h.Attempts++;
        var pause = Math.Min(LongestPause.TotalSeconds, Math.Pow(2, Math.Min(h.Attempts, 16)));
        h.DueAt = sentAt + pause;
        log.Info($"{h.Letter.Path} not delivered ({(result.Completed ? "status " + result.Status.ToString(CultureInfo.InvariantCulture) : result.Error ?? "no answer")}); again in {pause:0} s.");
    }

    private static bool IsFinalRefusal(HttpResult result) => result.Completed && result.Status is >= 400 and < 500 and not 401 and not 408 and not 429;

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    private void Save()
    {
        var array = new JsonArray();
        foreach (var h in Letters)
        {
            var form = new JsonArray();
            foreach (var (k, v) in h.Letter.Form) form.Add((JsonNode)new JsonArray(JsonValue.Create(k), JsonValue.Create(v)));
            array.Add((JsonNode)new JsonObject { ["id"] = h.Letter.Id, ["path"] = h.Letter.Path, ["form"] = form, ["account"] = h.Letter.AccountId });
        }

        save(array.ToJsonString());
    }

    private List<Held> Load()
    {
        var letters = new List<Held>();
        var text = load();
        if (text.Length == 0) return letters;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray array) return letters;
            foreach (var node in array)
            {
                if (node is not JsonObject o || o["id"]?.GetValue<string>() is not { } id || o["path"]?.GetValue<string>() is not { } path) continue;
                var form = new List<KeyValuePair<string, string>>();
                if (o["form"] is JsonArray fields)
                    foreach (var f in fields)
                        if (f is JsonArray { Count: 2 } pair) form.Add(new(pair[0]?.GetValue<string>() ?? "", pair[1]?.GetValue<string>() ?? ""));
                letters.Add(new Held(new Letter(id, path, form, o["account"]?.GetValue<string>())));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log.Warn($"The outbox on disk could not be read ({e.Message}); it starts empty.");
        }

        return letters;
    }
}
