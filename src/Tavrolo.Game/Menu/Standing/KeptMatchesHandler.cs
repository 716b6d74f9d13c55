using System.Globalization;
using Tavrolo.Game.Account;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The player's latest finished matches as the backend keeps them (online and paid computer matches, 30 days),
/// newest first: when, the place taken, the rule set and the players. "Replay" plays one on the board; "Save" writes
/// its replay file to the data folder and says where, so it can be sent to a friend or to support.
/// </summary>
public sealed class KeptMatchesHandler : Component
{
    public const int Rows = 20;

    /// <summary>The folder under the data folder that saved replays go to.</summary>
    public const string Folder = "replays";

    public SceneObject? Panel;
    public Text? Note;
    public SceneObject? StatsPanel;

    /// <summary>Row k: its line, its "Replay" and its "Save".</summary>
    public readonly List<(SceneObject Row, Text Line, Button Replay, Button Save)> RowParts = new();

    private IReadOnlyList<KeptMatch> matches = [];

    /// <summary>The matches listed now, newest first.</summary>
    public IReadOnlyList<KeptMatch> Matches => matches;

    /// <summary>Where the last replay was saved; null before one was.</summary>
    public string? LastSaved { get; private set; }

    private static UserInfo? Profile => UserInfo.instance;

    public void Open()
    {
        Panel?.SetActive(true);
        Show([]);
        if (WebRequest.instance is not { } client || Profile?.Account is null)
        {
            Say("Sign in to see your matches.");
            return;
        }
        Say("Loading...");
        client.GetKeptMatches(Listed);
    }

    public void Close() => Panel?.SetActive(false);

    private void Listed(IReadOnlyList<KeptMatch>? list)
    {
        if (IsDestroyed) return;
        if (list is null)
        {
            Say("Your matches could not be loaded. Try again later.");
            return;
        }
        Show(list);
        Say(list.Count == 0 ? "No finished online match yet." : "");
    }

    private void Show(IReadOnlyList<KeptMatch> list)
    {
        matches = list.Take(Rows).ToList();
        for (var k = 0; k < RowParts.Count; k++)
        {
            var (row, line, _, _) = RowParts[k];
            row.SetActive(k < matches.Count);
            line.Content = k < matches.Count ? LineOf(matches[k]) : "";
        }
    }

    /// <summary>"4 Jan 05:00 · 1st · classic · Asha, Bram".</summary>
    public static string LineOf(KeptMatch m)
    {
        var when = DateTimeOffset.FromUnixTimeSeconds(m.EndedAt).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
        return $"{when} · {PlaceText(m.Place)} · {m.Variant} · {m.Players}";
    }

    public static string PlaceText(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        4 => "4th",
        _ => "no place",
    };

    /// <summary>Plays row <paramref name="row"/>'s match on the board, once its replay has arrived and been checked.</summary>
    public void Replay(int row) => Fetch(row, (match, replay, _) =>
    {
        Close();
        StatsPanel?.SetActive(false);
        ReplayBoard.Start(Engine, replay);
    });

    /// <summary>Writes row <paramref name="row"/>'s replay file to the data folder and says where.</summary>
    public void Save(int row) => Fetch(row, (match, _, text) =>
    {
        try
        {
            var folder = Path.Combine(Engine.DataPath, Folder);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"tavrolo-{FileWord(match.MatchId)}.replay.txt");
            File.WriteAllText(path, text);
            LastSaved = path;
            Say($"Saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The replay of match {FileWord(match.MatchId)} could not be saved: {e.Message}");
            Say("The replay could not be saved here.");
        }
    });

    private void Fetch(int row, Action<KeptMatch, R.Replay, string> then)
    {
        if (row < 0 || row >= matches.Count || WebRequest.instance is not { } client) return;
        var match = matches[row];
        Say("Loading the replay...");
        client.GetReplayText(match.MatchId, text =>
        {
            if (IsDestroyed) return;
            if (text is null)
            {
                Say("That replay is no longer kept.");
                return;
            }
            if (R.ReplayFile.Read(text, out var error) is not { } replay)
            {
                Log.Warn($"The replay of match {FileWord(match.MatchId)} does not stand: {error}");
                Say($"This replay does not stand: {error}");
                return;
            }
            Say("");
            then(match, replay, text);
        });
    }

    /// <summary>A match ID as part of a file name: its letters and digits only.</summary>
    private static string FileWord(string id)
    {
        var word = new string(id.Where(char.IsAsciiLetterOrDigit).Take(16).ToArray());
        return word.Length > 0 ? word : "match";
    }

    private void Say(string text)
    {
        if (Note is not null) Note.Content = text;
    }
}
