/*
 * Collects the counters of a soak run and turns them into one plain-text report. Counts go
 * straight into the public fields, while die values go through AddDie and AddDraw, which lock
 * because they touch several tallies or shared ones. Add folds a second tally into this one,
 * summing counters, merging die tallies and keeping a few sample lines of text. Table only reads,
 * and derives its rates and averages at that moment, so it belongs after the last count and the
 * last Add. Neither Add nor Table takes a lock, so both need tallies that nobody is still writing
 * to.
 */
using System.Text;

namespace Tavrolo.Soak;

/// <summary>What a soak counted, and its table.</summary>
public sealed class SoakTally
{
    public int GamesStarted;
    public int GamesFinished;
    public int GamesFailed;
    /// <summary>
    /// Indexed by the number of players itself, hence length 5 for games of up to 4. Table prints
    /// slots 2, 3 and 4; a count put in slot 0 or 1 would be summed by Add but not shown.
    /// </summary>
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
    public long IdleKicksSeen;
    public int Departures;
    public long ChatsSent;
    public long ClientErrors;
    public int DesyncReportsCounted;
    public int DesyncReportsRefused;
    public int ServerForcedTurns;
    public int IdleMembersRemoved;
    public int MatchesLeft;
    public long ServerMessagesSent;
    public long ServerMessagesReceived;
    public long ServerRefusals;

    /// <summary>Boards at the end of a finished game whose every roll checked out, and those whose did not (or
    /// which never saw the server's seed); requests of honest boards the server refused.</summary>
    public int DiceChecked, DiceNotChecked;
    public long RefusalsHeard;
    public int ServerErrors;
    /// <summary>
    /// Add leaves both times alone. Wall times of servers that run side by side overlap, so their
    /// sum would make every per-second rate in Table too low.
    /// </summary>
    public double Seconds;
    public double CpuSeconds;
    /// <summary>
    /// Table prints this pair as server connections at the start and the end, so connection counts
    /// belong here. Add sums them over the servers.
    /// </summary>
    public int ServerObjectsStart;
    public int ServerObjectsEnd;
    public long ServerMemoryStart;
    public long ServerMemoryEnd;
    public long ProcessMemoryStart;
    public long ProcessMemoryEnd;

    /// <summary>Where the process's memory is at the end: what the collector holds committed (live and free), the
    /// peak working set, threads and open descriptors (sockets not closed would show here).</summary>
    public long GcCommittedEnd, GcHeapEnd, PeakWorkingSet, PeakLiveHeap, PeakCommitted, GcCommittedGivenBack, WorkingSetGivenBack;
    public int ThreadsEnd, OpenDescriptorsEnd;
    public string GcMode = "";
    public long Frames;
    public long SeatFrames;
    public long SettleRounds;
    /// <summary>
    /// Stopwatch ticks, not TimeSpan ticks: Table divides by Stopwatch.Frequency to get seconds.
    /// Add sums them over servers, so a phase can come to more than the wall time.
    /// </summary>
    public long ServerStepTicks, SeatStepTicks, SettleTicks, AdvanceTicks;
    public long ServerPollTicks, SeatPollTicks, SeatPolls;
    /// <summary>
    /// A fresh tally stands for one server. Add does not raise this, so a combined tally needs the
    /// number set from outside.
    /// </summary>
    public int Servers = 1;
    /// <summary>Each server's own managed memory at the start (made, no game yet) and at the end (every game over).</summary>
    public readonly List<(long Start, long End)> PerServerMemory = new();
    /// <summary>
    /// AllDraws is fed by AddDraw, the other three by AddDie. FirstDraws and ReRolled split
    /// AllValues between them: AddDie(4, 0) counts a 4 in AllValues and FirstDraws, AddDie(4, 2)
    /// counts it in AllValues and ReRolled, and the two draws thrown away are not counted by that
    /// call.
    /// </summary>
    public readonly DieTally AllDraws = new();
    public readonly DieTally AllValues = new();
    public readonly DieTally FirstDraws = new();
    public readonly DieTally ReRolled = new();
    public readonly List<string> Reports = new();
    public readonly List<string> Failures = new();
    public readonly List<string> ErrorLines = new();

    /// <summary>Add what another server's world counted (the memory figures are the process's, set apart).</summary>
    public void Add(SoakTally t)
    {
        GamesStarted += t.GamesStarted;
        GamesFinished += t.GamesFinished;
        GamesFailed += t.GamesFailed;
        // The bound is this tally's own array, so the other one must be at least as long.
        for (var i = 0; i < FinishedBySize.Length; i++) FinishedBySize[i] += t.FinishedBySize[i];
        Moves += t.Moves;
        Checkpoints += t.Checkpoints;
        Compared += t.Compared;
        Divergences += t.Divergences;
        RelaysHeldBack += t.RelaysHeldBack;
        RelaysDropped += t.RelaysDropped;
        GamesWithDivergence += t.GamesWithDivergence;
        DroppedHashes += t.DroppedHashes;
        ForcedTurns += t.ForcedTurns;
        IdleKicksSeen += t.IdleKicksSeen;
        Departures += t.Departures;
        ChatsSent += t.ChatsSent;
        ClientErrors += t.ClientErrors;
        DesyncReportsCounted += t.DesyncReportsCounted;
        DesyncReportsRefused += t.DesyncReportsRefused;
        ServerForcedTurns += t.ServerForcedTurns;
        IdleMembersRemoved += t.IdleMembersRemoved;
        MatchesLeft += t.MatchesLeft;
        ServerMessagesSent += t.ServerMessagesSent;
        ServerMessagesReceived += t.ServerMessagesReceived;
        ServerRefusals += t.ServerRefusals;
        DiceChecked += t.DiceChecked;
        DiceNotChecked += t.DiceNotChecked;
        RefusalsHeard += t.RefusalsHeard;
        ServerErrors += t.ServerErrors;
        ServerObjectsStart += t.ServerObjectsStart;
        ServerObjectsEnd += t.ServerObjectsEnd;
        Frames += t.Frames;
        SeatFrames += t.SeatFrames;
        SettleRounds += t.SettleRounds;
        ServerStepTicks += t.ServerStepTicks;
        SeatStepTicks += t.SeatStepTicks;
        SettleTicks += t.SettleTicks;
        AdvanceTicks += t.AdvanceTicks;
        ServerPollTicks += t.ServerPollTicks;
        SeatPollTicks += t.SeatPollTicks;
        SeatPolls += t.SeatPolls;
        AllDraws.Add(t.AllDraws);
        AllValues.Add(t.AllValues);
        FirstDraws.Add(t.FirstDraws);
        ReRolled.Add(t.ReRolled);
        // Samples, not totals: the earliest lines win, so the order of the Add calls decides which
        // survive. With 3 reports held and 4 coming in, the first 2 are taken and the rest passed
        // over.
        foreach (var r in t.Reports) if (Reports.Count < 5) Reports.Add(r);
        foreach (var f in t.Failures) if (Failures.Count < 5) Failures.Add(f);
        foreach (var e in t.ErrorLines) if (ErrorLines.Count < 10) ErrorLines.Add(e);
    }

    /// <summary>A value the rolling client accepted after <paramref name="reRolls"/> draws thrown away.</summary>
    public void AddDie(int value, int reRolls)
    {
        // One lock covers AllValues and both halves of its split, so callers on several threads
        // cannot lose a count or leave the halves out of step with the whole.
        lock (AllValues)
        {
            AllValues.Add(value);
            (reRolls == 0 ? FirstDraws : ReRolled).Add(value);
        }
    }

    /// <summary>A value the die drew, whether the rules kept it or threw it away.</summary>
    public void AddDraw(int value)
    {
        // A lock of its own, never held together with the one in AddDie, so the two methods do not
        // wait for each other.
        lock (AllDraws) AllDraws.Add(value);
    }

    /// <summary>
    /// The cast comes before the division, which would otherwise drop the fraction. At a frequency
    /// of 10,000,000, 25,000,000 ticks give 2.5 s.
    /// </summary>
    private static string Secs(long ticks) => $"{ticks / (double)System.Diagnostics.Stopwatch.Frequency:F1} s";

    public string Table()
    {
        var s = new StringBuilder();
        // Names are padded to 40 columns but not cut, so a longer one pushes its value to the
        // right.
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
        Row("forced turns (played by the server)", $"{ServerForcedTurns} (boards told {ForcedTurns})");
        Row("departures", Departures);
        Row("removed as idle", $"{IdleMembersRemoved} (boards told {IdleKicksSeen})");
        Row("chat and emoji sent", ChatsSent);
        Row("client errors logged", ClientErrors);
        Row("server errors logged", ServerErrors);
        Row("server refusals", ServerRefusals);
        Row("refusals heard by the boards", RefusalsHeard);
        Row("boards with every roll checked", $"{DiceChecked} (not checked {DiceNotChecked})");
        Row("matches left in the registry", MatchesLeft);
        Row("wall time", $"{Seconds:F1} s ({Frames} frames, {(Seconds > 0 ? GamesFinished / Seconds : 0):F2} games finished a second)");
        // The guards print 0 where a division by zero would print infinity or NaN. For example,
        // 120 processor seconds over 60 s of wall time and 40 finished games read as 3000 ms a
        // game and 2.0 cores busy.
        Row("processor time", $"{CpuSeconds:F1} s ({(GamesFinished > 0 ? CpuSeconds / GamesFinished * 1000 : 0):F0} ms a game finished, {(Seconds > 0 ? CpuSeconds / Seconds : 0):F1} cores busy)");
        Row("game servers (one thread each)", Servers);
        Row("thread time per phase (all servers)", $"server frames {Secs(ServerStepTicks)}, seat frames {Secs(SeatStepTicks)}, network settling {Secs(SettleTicks)} (server polls {Secs(ServerPollTicks)}, {SeatPolls} seat polls {Secs(SeatPollTicks)}; {(Frames > 0 ? (double)SettleRounds / Frames : 0):F1} rounds a frame), games {Secs(AdvanceTicks)}");
        // Multiplying by 1e6 first makes the whole sum floating point and gives microseconds. At a
        // frequency of 10,000,000, 5,000,000 ticks over 10,000 seat frames are 50.0 µs each.
        Row("seat frames", $"{SeatFrames} ({(SeatFrames > 0 ? SeatStepTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / SeatFrames : 0):F1} µs each)");
        Row("relayed messages per second", Seconds > 0 ? $"{ServerMessagesSent / Seconds:F0} sent, {ServerMessagesReceived / Seconds:F0} received" : "-");
        // Memory fields are in bytes; 1048576 is 1024 * 1024, and the row for each server divides
        // by 1024 once because its figures are shown in KB.
        Row("managed heap start / end (one process)", $"{ServerMemoryStart / 1048576.0:F1} MB / {ServerMemoryEnd / 1048576.0:F1} MB (every seat gone at the end)");
        Row("each server's managed memory start / end", PerServerMemory.Count == 0 ? "-" : string.Join(", ", PerServerMemory.Select(m => $"{m.Start / 1024.0:F0}/{m.End / 1024.0:F0} KB")));
        Row("server connections start / end", $"{ServerObjectsStart} / {ServerObjectsEnd}");
        Row("process working set start / end", $"{ProcessMemoryStart / 1048576.0:F1} MB / {ProcessMemoryEnd / 1048576.0:F1} MB (peak {PeakWorkingSet / 1048576.0:F1} MB)");
        Row("collector while playing", $"largest heap after a collection {PeakLiveHeap / 1048576.0:F1} MB (the boards in play), most committed {PeakCommitted / 1048576.0:F1} MB");
        Row("at the end", $"collector ({GcMode}) holds {GcCommittedEnd / 1048576.0:F1} MB committed for a heap of {GcHeapEnd / 1048576.0:F1} MB; {ThreadsEnd} threads, {OpenDescriptorsEnd} open descriptors");
        Row("once the collector gave back its free memory", $"{GcCommittedGivenBack / 1048576.0:F1} MB committed, working set {WorkingSetGivenBack / 1048576.0:F1} MB");
        s.AppendLine();
        // Six faces with a fixed total leave five free counts, hence 5 degrees of freedom.
        s.AppendLine("die values (share of 1..6, chi-square against a fair die, 5 degrees of freedom; p < 0.001 would be suspect).");
        s.AppendLine("Every draw, kept or thrown away, tests the die itself. The no-stack re-roll throws away a value that would");
        s.AppendLine("stack two of a player's tokens, so the values that stood lean away from such values on purpose: over many");
        s.AppendLine("games their p falls to 0 by design.");
        s.AppendLine(AllDraws.Row("every draw of the die"));
        // From here on the rows hold accepted values only. Even first draws that stood are a
        // filtered set, since a first draw thrown away is missing from them, so a low p here says
        // nothing against the die.
        s.AppendLine(AllValues.Row("every relayed value"));
        s.AppendLine(FirstDraws.Row("first draw stood"));
        s.AppendLine(ReRolled.Row("accepted by a no-stack re-roll"));
        // The lists are printed whole; their caps apply only to what Add takes in. Each report and
        // failure gets a blank line before it, as it may run over several lines, while error lines
        // follow each other directly.
        foreach (var r in Reports) s.AppendLine().AppendLine(r);
        foreach (var f in Failures) s.AppendLine().AppendLine(f);
        foreach (var e in ErrorLines) s.AppendLine(e);
        return s.ToString();
    }
}
