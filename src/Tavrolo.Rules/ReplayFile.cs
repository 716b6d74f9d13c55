using System.Globalization;
using System.Text;

namespace Tavrolo.Rules;

/// <summary>
/// A refereed match as a small text file a player can keep or send: its ID, when it ended, every seat's name, the
/// game's log and its dice with the revealed seed.
/// <code>
/// tavrolo-replay 1
/// match K7Q2M
/// ended 2027-01-04T04:55:00Z
/// player 1 Asha
/// player 2 Bram
/// tavrolo-game 1 players 2 seed 0000000000000000: A6 M1 C A3 M1 C …
/// tavrolo-dice 1 commit … seed … members … rolls 0:6:0 1:3:0 …
/// </code>
/// Reading one checks every roll against the revealed seed, that each roll of the log is the value the dice drew
/// for that position, and plays every choice through the rules; the first roll or move that does not stand is named.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "tavrolo-replay";
    public const int FormVersion = 1;

    /// <summary>Longest replay text read (a long match is a few thousand characters).</summary>
    public const int MaxLength = 262_144;

    /// <summary>Longest name kept; longer ones are cut.</summary>
    public const int MaxName = 32;

    /// <summary>The text of a match whose dice were checked with <see cref="FairDice.Format"/>.</summary>
    public static string Write(string matchId, DateTimeOffset endedUtc, IReadOnlyList<string> names, GameLog log, string diceText)
    {
        var b = new StringBuilder();
        b.Append(Magic).Append(' ').Append(FormVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("match ").Append(Word(matchId)).Append('\n');
        b.Append("ended ").Append(endedUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append('\n');
        for (var seat = 1; seat <= log.Players; seat++)
            b.Append("player ").Append(seat.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(CleanName(seat <= names.Count ? names[seat - 1] : "")).Append('\n');
        b.Append(log).Append('\n');
        b.Append(diceText.Trim()).Append('\n');
        return b.ToString();
    }

    /// <summary>Reads and checks a replay; null with the reason when it is not one, or a roll or a move in it does not
    /// stand ("Roll 12 does not match: …", "Move 7 is refused: …").</summary>
    public static Replay? Read(string text, out string error)
    {
        error = "";
        if (text.Length > MaxLength) { error = $"the file is longer than {MaxLength} characters"; return null; }
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0].Trim() != $"{Magic} {FormVersion}")
        {
            error = $"it is not a replay (the first line is not '{Magic} {FormVersion}')";
            return null;
        }
        string? matchId = null, game = null, dice = null;
        DateTimeOffset ended = default;
        var names = new SortedDictionary<int, string>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var space = line.IndexOf(' ');
            var key = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..];
            switch (key)
            {
                case "match": matchId = Word(rest); break;
                case "ended":
                    if (!DateTimeOffset.TryParse(rest.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out ended))
                    {
                        error = $"line {i + 1}: '{Cut(rest)}' is not a date";
                        return null;
                    }
                    break;
                case "player":
                    var sp = rest.IndexOf(' ');
                    var seatText = sp < 0 ? rest : rest[..sp];
                    if (!int.TryParse(seatText, NumberStyles.None, CultureInfo.InvariantCulture, out var seat) || seat is < 1 or > 4
                        || names.ContainsKey(seat))
                    {
                        error = $"line {i + 1}: '{Cut(seatText)}' is not a seat 1 to 4 named once";
                        return null;
                    }
                    names[seat] = CleanName(sp < 0 ? "" : rest[(sp + 1)..]);
                    break;
                case GameLog.Magic: game = line; break;
                case "tavrolo-dice": dice = line; break;
                default:
                    error = $"line {i + 1}: '{Cut(key)}' is not understood";
                    return null;
            }
        }
        if (game is null) { error = "it holds no game"; return null; }
        if (dice is null) { error = "it holds no dice"; return null; }
        if (!GameLog.TryParse(game, out var log, out var logError) || log is null) { error = $"the game: {logError}"; return null; }
        if (!FairDice.TryParse(dice, out var check))
        {
            error = "the dice are not in the form 'tavrolo-dice 1 commit HEX seed HEX members HEX rolls FIRST:DRAWS:MASK …'";
            return null;
        }
        var verdict = FairDice.Check(check.Commitment, check.Seed, check.Members, check.Rolls);
        if (!verdict.AllChecked) { error = verdict.ToString(); return null; }
        var shown = new string[log.Players];
        for (var seat = 1; seat <= log.Players; seat++) shown[seat - 1] = names.TryGetValue(seat, out var n) ? n : $"Player {seat}";
        var states = Play(log, check.Rolls, out error);
        if (states is null) return null;
        return new Replay(matchId ?? "", ended, shown, log, check.Rolls, states, Convert.ToHexString(check.Commitment));
    }

    /// <summary>Every choice through the rules, each roll held against the dice; the state before the first choice and
    /// after each, or null with the first roll or move that does not stand.</summary>
    private static GameState[]? Play(GameLog log, IReadOnlyList<FairRoll> rolls, out string error)
    {
        error = "";
        var states = new GameState[log.Choices.Count + 1];
        var s = log.Start();
        states[0] = s;
        var none = new NoEvents();
        var roll = 0;
        var move = 0;
        for (var k = 0; k < log.Choices.Count; k++)
        {
            var c = log.Choices[k];
            var isRoll = c.Kind is ChoiceKind.Roll or ChoiceKind.RollStartingWith or ChoiceKind.Accept;
            var mask = isRoll ? FairDice.StackMask(in s) : 0;
            if (c.Kind == ChoiceKind.Move) move++;
            var r = c.ApplyTo(ref s, ref none);
            if (r != Refusal.None)
            {
                error = c.Kind switch
                {
                    ChoiceKind.Move => $"Move {move} is refused: token {c.Value} cannot move there ({r})",
                    _ when isRoll => $"Roll {roll + 1} is refused by the rules ({r})",
                    _ => $"Choice {k + 1} ({c}) is refused by the rules ({r})",
                };
                return null;
            }
            if (isRoll)
            {
                roll++;
                if (roll > rolls.Count) { error = $"Roll {roll} does not match: the dice have only {rolls.Count} rolls"; return null; }
                var drawn = rolls[roll - 1];
                if (drawn.Value != s.Steps) { error = $"Roll {roll} does not match: the game has {s.Steps}, the dice drew {drawn.Value}"; return null; }
                if (drawn.StackMask != mask) { error = $"Roll {roll} does not match: the dice were re-rolled for another position"; return null; }
            }
            states[k + 1] = s;
        }
        if (roll != rolls.Count) { error = $"Roll {roll + 1} does not match: the game ends after {roll} rolls, the dice have {rolls.Count}"; return null; }
        return states;
    }

    /// <summary>A name as one line of plain text: control characters turned to spaces, trimmed, cut to
    /// <see cref="MaxName"/>.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var b = new StringBuilder(Math.Min(name.Length, MaxName));
        foreach (var ch in name)
        {
            if (b.Length >= MaxName - 1 && char.IsHighSurrogate(ch) || b.Length >= MaxName) break;
            b.Append(char.IsControl(ch) || ch is '\u2028' or '\u2029' ? ' ' : ch);
        }
        return b.ToString().Trim();
    }

    /// <summary>A match ID as one word: letters and digits only, at most 32.</summary>
    private static string Word(string? text)
    {
        var b = new StringBuilder();
        foreach (var ch in text ?? "")
            if (char.IsAsciiLetterOrDigit(ch) && b.Length < 32) b.Append(ch);
        return b.ToString();
    }

    private static string Cut(string s) => s.Length > 16 ? s[..16] + "…" : s;
}

/// <summary>A replay that was read and checked: every state of the game from the first turn to the end.</summary>
public sealed class Replay
{
    internal Replay(string matchId, DateTimeOffset ended, string[] names, GameLog log, IReadOnlyList<FairRoll> rolls, GameState[] states,
        string commitment)
    {
        Commitment = commitment;
        MatchId = matchId;
        Ended = ended;
        Names = names;
        Log = log;
        Rolls = rolls;
        States = states;
    }

    public string MatchId { get; }

    /// <summary>The server's commitment to its dice seed (hexadecimal): fresh for every match, so with the match ID
    /// (which is used again once a match is over) it names one match.</summary>
    public string Commitment { get; }
    public DateTimeOffset Ended { get; }

    /// <summary>Seat k+1's name.</summary>
    public IReadOnlyList<string> Names { get; }

    public GameLog Log { get; }
    public IReadOnlyList<FairRoll> Rolls { get; }

    /// <summary>Element 0 is the state at the first turn; element k the state after the log's choice k-1.</summary>
    public IReadOnlyList<GameState> States { get; }

    public GameState Final => States[^1];

    /// <summary>Every roll was checked against the revealed seed (a replay is only made when they all were).</summary>
    public DiceVerdict Verdict => new(0, "");

    /// <summary>The seat at <paramref name="place"/> (1 = the winner), 0 when nobody took it.</summary>
    public int SeatAtPlace(int place) => Final.TurnAtPlace(place);
}
