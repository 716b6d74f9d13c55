namespace Tavrolo.Backend.Storage;

/// <summary>A finished match's replay as the game server reported it: when it arrived (unix seconds), its rule set,
/// its players' names joined for a list, the replay text, and the accounts that may read it with their seat and
/// place.</summary>
public sealed record MatchLogEntry(string MatchId, long EndedAt, string Variant, string Players, string Text,
    IReadOnlyList<MatchLogReader> Readers);

/// <summary>An account that played a kept match: its seat (turn number) and the place it took (0: none).</summary>
public sealed record MatchLogReader(string AccountId, int Seat, int Place);

/// <summary>One line of an account's list of kept matches.</summary>
public sealed record MatchLogLine(string MatchId, long EndedAt, string Variant, string Players, int Seat, int Place);
