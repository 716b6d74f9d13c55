namespace Tavrolo.Game.Match;

/// <summary>The two moments at which every client of a game must hold the same board.</summary>
public enum CheckpointKind : byte
{
    /// <summary>A move came to rest: the walk, a captured token's way home and a rest point's hand-over are done.</summary>
    Move = 1,
    /// <summary>The turn was given to the next player.</summary>
    Turn = 2,
}

/// <summary>The board at checkpoint <paramref name="Number"/> (1-based, counted from the start of the game).</summary>
public sealed record BoardCheckpoint(int Number, CheckpointKind Kind, BoardSnapshot Snapshot)
{
    public ulong Hash => Snapshot.Hash;
    public override string ToString() => $"#{Number} {Kind} {BoardHash.Format(Hash)} {Snapshot}";
}

/// <summary>The sync check's side of the turn engine: it numbers every checkpoint and hands the board at each one
/// to whoever listens.</summary>
public sealed partial class LevelManager
{
    /// <summary>Raised after every move has come to rest and after every turn choice, offline and online.</summary>
    public event Action<BoardCheckpoint>? Checkpoint;

    /// <summary>Raised on the rolling client when a die value stands: the value and how many draws the no-stack
    /// re-roll threw away before it (the re-roll skews the values on purpose; a soak counts them apart).</summary>
    public event Action<int, int>? DieValueAccepted;

    /// <summary>Raised on the rolling client for every value the die draws, those the no-stack re-roll throws away
    /// included: these alone are the die itself, free of the rules' choices.</summary>
    public event Action<int>? DieDrawn;

    /// <summary>Forced turns of the server's chance timer that this board played for its own player.</summary>
    public int ForcedTurnsPlayed { get; private set; }

    /// <summary>Checkpoints reached so far in this game.</summary>
    public int CheckpointCount { get; private set; }

    /// <summary>The lockstep check of an online board whose networked player carries board hashes; null offline.</summary>
    public LockstepCheck? lockstep;

    /// <summary>Start comparing with the other clients, before the first turn is chosen.</summary>
    private void StartLockstepCheck()
    {
        if (lockstep is not null || onlineRelay is not IBoardHashLink link) return;
        lockstep = new LockstepCheck(this, MyOnlinePlayerId, link.MatchId, link, Engine.Log);
    }

    /// <summary>Remember a relay this board applied, for a desync report.</summary>
    internal void NoteRelay(string relay) => lockstep?.NoteRelay(relay);

    internal void ReachCheckpoint(CheckpointKind kind)
    {
        CheckpointCount++;
        // The snapshot is read only when someone compares: a plain game pays nothing for it.
        Checkpoint?.Invoke(new BoardCheckpoint(CheckpointCount, kind, BoardSnapshot.Read(this)));
    }
}
