using System.Text;

namespace Tavrolo.Soak;

/// <summary>What a soak counted, and its table.</summary>
public sealed class SoakTally
{
    public int GamesStarted;
    public int GamesFinished;
    public int GamesFailed;
    public int[] FinishedBySize = new int[5];
    public long Moves;
    public long Checkpoints;
    public long Compared;
    public long Divergences;
    public int GamesWithDivergence;
    public long DroppedHashes;
    public long RelaysHeldBack;
    public long RelaysDropped;
    public long ForcedTurns;
    public int Departures;
    public long ChatsSent;
    public long ClientErrors;
    public int DesyncReportsCounted;
    public int DesyncReportsRefused;
    public int MatchesLeft;
    public long ServerMessagesSent;
    public long ServerMessagesReceived;
    public long ServerRefusals;
    public int ServerErrors;
    public double Seconds;
    public int ServerObjectsStart;
    public int ServerObjectsEnd;
    public long ServerMemoryStart;
    public long ServerMemoryEnd;
    public long ProcessMemoryStart;
    public long ProcessMemoryEnd;
    public long Frames;
    public readonly DieTally AllValues = new();
    public readonly DieTally FirstDraws = new();
    public readonly DieTally ReRolled = new();
    public readonly List<string> Reports = new();
    public readonly List<string> Failures = new();
    public readonly List<string> ErrorLines = new();

    /// <summary>A value the rolling client accepted after <paramref name="reRolls"/> draws thrown away.</summary>
    public void AddDie(int value, int reRolls)
    {
        lock (AllValues)
        {
            AllValues.Add(value);
            (reRolls == 0 ? FirstDraws : ReRolled).Add(value);
        }
    }

    public string Table()
    {
        var s = new StringBuilder();
        void Row(string name, object value) => s.AppendLine($"{name,-40} {value}");
        Row("games finished", $"{GamesFinished} (2 players {FinishedBySize[2]}, 3 players {FinishedBySize[3]}, 4 players {FinishedBySize[4]})");
        Row("games failed or stuck", GamesFailed);
        Row("moves", Moves);
        Row("checkpoints (moves at rest and turns)", Checkpoints);
        Row("hashes compared", Compared);
        Row("divergences", $"{Divergences} in {GamesWithDivergence} games");
        Row("desync reports counted on the server", $"{DesyncReportsCounted} (refused repeats {DesyncReportsRefused})");
        Row("hashes dropped (too late or too early)", DroppedHashes);
        Row("relays held for their point of the turn", RelaysHeldBack);
        Row("relays dropped (fit no point of a turn)", RelaysDropped);
        Row("forced turns", ForcedTurns);
        Row("departures", Departures);
        Row("chat and emoji sent", ChatsSent);
        Row("client errors logged", ClientErrors);
        Row("server errors logged", ServerErrors);
        Row("server refusals", ServerRefusals);
        Row("matches left in the registry", MatchesLeft);
        Row("wall time", $"{Seconds:F1} s ({Frames} frames)");
        Row("relayed messages per second", Seconds > 0 ? $"{ServerMessagesSent / Seconds:F0} sent, {ServerMessagesReceived / Seconds:F0} received" : "-");
        Row("managed heap start / end (one process)", $"{ServerMemoryStart / 1048576.0:F1} MB / {ServerMemoryEnd / 1048576.0:F1} MB");
        Row("server connections start / end", $"{ServerObjectsStart} / {ServerObjectsEnd}");
        Row("process working set start / end", $"{ProcessMemoryStart / 1048576.0:F1} MB / {ProcessMemoryEnd / 1048576.0:F1} MB");
        s.AppendLine();
        s.AppendLine("die values (share of 1..6, chi-square against a fair die, 5 degrees of freedom; p < 0.001 would be suspect)");
        s.AppendLine(AllValues.Row("every relayed value"));
        s.AppendLine(FirstDraws.Row("first draw stood"));
        s.AppendLine(ReRolled.Row("accepted by a no-stack re-roll"));
        foreach (var r in Reports) s.AppendLine().AppendLine(r);
        foreach (var f in Failures) s.AppendLine().AppendLine(f);
        foreach (var e in ErrorLines) s.AppendLine(e);
        return s.ToString();
    }
}
