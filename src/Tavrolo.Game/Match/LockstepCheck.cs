using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>What the board's sync check sends through this client's networked player.</summary>
public interface IBoardHashLink
{
    /// <summary>The match this client plays in, for reports.</summary>
    string MatchId { get; }

    /// <summary>This client's hash at one of its own checkpoints, for the other clients of the match.</summary>
    void SendBoardHash(int checkpoint, ulong hash);

    /// <summary>Tell the server that this client's board differs from another's (it counts such reports).</summary>
    void ReportDesync(int checkpoint, int fromPlayer);
}

/// <summary>
/// The lockstep check of one online board. At every checkpoint (a move at rest, a turn choice) it keeps the hash;
/// at the checkpoints of its own player's turn it sends the hash to the other clients. Hashes from the others are
/// compared with its own at the same checkpoint, whichever arrives first. The first mismatch is logged once as a
/// desync report (match ID, checkpoint and move number, both hashes, the own snapshot, the last relays) and
/// reported to the server; later ones are only counted. Nothing here throws into the turn engine.
/// </summary>
public sealed class LockstepCheck : IDisposable
{
    /// <summary>Own hashes kept for comparison; a hash from further back than this is too late to compare.</summary>
    public const int KeptHashes = 512;

    /// <summary>Hashes from others kept while this board has not reached their checkpoint yet.</summary>
    public const int MaxPending = 128;

    public const int KeptRelays = 16;
    public const int KeptSnapshots = 4;

    private readonly LevelManager levelManager;
    private readonly IBoardHashLink? link;
    private readonly Log? log;
    private readonly (int Number, int Move, ulong Hash)[] own = new (int, int, ulong)[KeptHashes];
    private readonly Dictionary<int, List<(ulong Hash, int From)>> pending = new();
    private readonly Queue<string> relays = new();
    private readonly Queue<BoardCheckpoint> snapshots = new();
    private readonly HashSet<int> departed = new();
    private int pendingCount;
    private int moves;
    private int reached;

    public LockstepCheck(LevelManager levelManager, int myPlayerId, string matchId, IBoardHashLink? link, Log? log)
    {
        this.levelManager = levelManager;
        MyPlayerId = myPlayerId;
        MatchId = matchId;
        this.link = link;
        this.log = log;
        levelManager.Checkpoint += OnCheckpoint;
    }

    public int MyPlayerId { get; }
    public string MatchId { get; }

    /// <summary>Hashes of others compared so far.</summary>
    public int Compared { get; private set; }

    /// <summary>Mismatches found (the first is reported).</summary>
    public int Divergences { get; private set; }

    /// <summary>Hashes that could not be compared: too old, out of range, or beyond the pending bound.</summary>
    public int Dropped { get; private set; }

    /// <summary>The report of the first mismatch, or null.</summary>
    public string? Report { get; private set; }

    /// <summary>The checkpoint of the first mismatch, 0 while there is none.</summary>
    public int FirstDivergence { get; private set; }

    /// <summary>The last relays and checkpoints, oldest first.</summary>
    public IReadOnlyCollection<string> RecentRelays => relays;

    /// <summary>Record a relay this board applied, for the report.</summary>
    public void NoteRelay(string relay)
    {
        relays.Enqueue($"#{reached} {relay}");
        while (relays.Count > KeptRelays) relays.Dequeue();
    }

    /// <summary>
    /// Player <paramref name="playerIndex"/>'s departure took effect on this board. Every board applies a departure
    /// at the same point of the turn, so the checkpoints around it are compared like any other; the leaver's own
    /// hashes from then on are not compared any more.
    /// </summary>
    public void PlayerLeft(int playerIndex)
    {
        departed.Add(playerIndex);
        foreach (var list in pending.Values)
        {
            var removed = list.RemoveAll(p => p.From == playerIndex);
            pendingCount -= removed;
            Dropped += removed;
        }
    }

    private void OnCheckpoint(BoardCheckpoint c)
    {
        reached = c.Number;
        if (c.Kind == CheckpointKind.Move) moves++;
        NoteRelay($"-- checkpoint {c.Kind} {BoardHash.Format(c.Hash)}");
        own[c.Number % KeptHashes] = (c.Number, moves, c.Hash);
        snapshots.Enqueue(c);
        while (snapshots.Count > KeptSnapshots) snapshots.Dequeue();
        if (c.Snapshot.WhichPlayerTurn == MyPlayerId) link?.SendBoardHash(c.Number, c.Hash);
        if (pending.Remove(c.Number, out var waiting))
        {
            pendingCount -= waiting.Count;
            foreach (var (hash, from) in waiting) Compare(c.Number, hash, from);
        }
    }

    /// <summary>Another client's hash at <paramref name="checkpoint"/>. The own echo is ignored.</summary>
    public void Received(int checkpoint, ulong hash, int fromPlayer)
    {
        if (fromPlayer == MyPlayerId) return;
        if (departed.Contains(fromPlayer))
        {
            Dropped++;
            return;
        }
        if (checkpoint < 1 || checkpoint <= reached - KeptHashes || checkpoint > reached + MaxPending * 8)
        {
            Dropped++;
            return;
        }
        if (checkpoint <= reached)
        {
            Compare(checkpoint, hash, fromPlayer);
            return;
        }
        if (pendingCount >= MaxPending)
        {
            Dropped++;
            return;
        }
        if (!pending.TryGetValue(checkpoint, out var list)) pending[checkpoint] = list = new List<(ulong, int)>(1);
        list.Add((hash, fromPlayer));
        pendingCount++;
    }

    private void Compare(int checkpoint, ulong theirs, int fromPlayer)
    {
        var mine = own[checkpoint % KeptHashes];
        if (mine.Number != checkpoint)
        {
            Dropped++;
            return;
        }
        Compared++;
        if (mine.Hash == theirs) return;
        Divergences++;
        if (Report is not null) return;
        FirstDivergence = checkpoint;
        Report = DescribeDivergence(checkpoint, mine.Move, mine.Hash, theirs, fromPlayer);
        log?.Warn(Report);
        link?.ReportDesync(checkpoint, fromPlayer);
    }

    private string DescribeDivergence(int checkpoint, int move, ulong mine, ulong theirs, int fromPlayer)
    {
        var lines = new List<string>
        {
            $"desync in match {MatchId} at checkpoint {checkpoint} (move {move}): player {MyPlayerId} has {BoardHash.Format(mine)}, player {fromPlayer} has {BoardHash.Format(theirs)}",
        };
        var at = snapshots.FirstOrDefault(s => s.Number == checkpoint);
        lines.Add(at is not null ? $"  own board at #{checkpoint}: {at.Snapshot}" : $"  own board at #{checkpoint}: no longer kept");
        if (snapshots.LastOrDefault() is { } last && last.Number != checkpoint) lines.Add($"  own board now (#{last.Number}): {last.Snapshot}");
        lines.Add("  last relays:");
        foreach (var r in relays) lines.Add("    " + r);
        return string.Join('\n', lines);
    }

    public void Dispose() => levelManager.Checkpoint -= OnCheckpoint;
}
