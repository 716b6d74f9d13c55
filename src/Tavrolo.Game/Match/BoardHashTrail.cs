namespace Tavrolo.Game.Match;

/// <summary>
/// The hashes of a board at every checkpoint of one game, in order, with the last few checkpoints kept whole (their
/// snapshots) for a report. Two boards that played the same game have equal trails.
/// </summary>
public sealed class BoardHashTrail : IDisposable
{
    public const int DefaultKept = 8;

    private readonly LevelManager levelManager;
    private readonly List<ulong> hashes = new();
    private readonly Queue<BoardCheckpoint> recent = new();
    private readonly int kept;

    public BoardHashTrail(LevelManager levelManager, int kept = DefaultKept)
    {
        this.levelManager = levelManager;
        this.kept = Math.Max(1, kept);
        levelManager.Checkpoint += Add;
    }

    /// <summary>The number of the first checkpoint recorded (1 unless the trail was attached mid-game).</summary>
    public int FirstNumber { get; private set; } = 1;

    /// <summary>The hash at checkpoint <see cref="FirstNumber"/> + k is element k.</summary>
    public IReadOnlyList<ulong> Hashes => hashes;

    /// <summary>The last few checkpoints, oldest first.</summary>
    public IReadOnlyCollection<BoardCheckpoint> Recent => recent;

    public BoardCheckpoint? Last => recent.Count > 0 ? recent.Last() : null;

    /// <summary>The hash at checkpoint <paramref name="number"/>, or null before it is reached.</summary>
    public ulong? HashAt(int number) =>
        number >= FirstNumber && number - FirstNumber < hashes.Count ? hashes[number - FirstNumber] : null;

    private void Add(BoardCheckpoint checkpoint)
    {
        // Checkpoints are numbered by the engine; a trail attached late starts where the game stands.
        if (hashes.Count == 0) FirstNumber = checkpoint.Number;
        hashes.Add(checkpoint.Hash);
        recent.Enqueue(checkpoint);
        while (recent.Count > kept) recent.Dequeue();
    }

    public void Dispose() => levelManager.Checkpoint -= Add;
}
