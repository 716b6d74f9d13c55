using System.Globalization;
using System.Text;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// An online match in the client's log, for support to read beside another player's log: when it begins, its match
/// ID and members; then one short line per move (its number, the player, the die value, the token) and per
/// checkpoint (its number and the board hash); at its end how many hashes were compared with the other players'
/// and the last hash. Every line starts with "match ID" so one match can be picked out of a long log.
/// </summary>
public sealed class MatchLog : IDisposable
{
    /// <summary>Longest name written; longer ones are cut.</summary>
    public const int MaxName = 32;

    private readonly LevelManager levelManager;
    private readonly LockstepCheck? lockstep;
    private readonly Log log;
    private int moves;
    private int lastCheckpoint;
    private ulong lastHash;
    private bool ended;

    public MatchLog(LevelManager levelManager, string matchId, LockstepCheck? lockstep, Log log)
    {
        this.levelManager = levelManager;
        this.lockstep = lockstep;
        this.log = log;
        MatchId = Clean(matchId);
        levelManager.MoveBegun += OnMove;
        levelManager.Checkpoint += OnCheckpoint;
    }

    public string MatchId { get; }

    /// <summary>The first line: the match, this player's seat and every member by seat.</summary>
    public void Begin(int mySeat, IEnumerable<(int Seat, string Name)> members)
    {
        var line = new StringBuilder($"match {MatchId} begins: {levelManager.PlayersLimit.ToString(CultureInfo.InvariantCulture)} players, I am player {mySeat.ToString(CultureInfo.InvariantCulture)}; members");
        var first = true;
        foreach (var (seat, name) in members)
        {
            line.Append(first ? " " : ", ").Append(seat.ToString(CultureInfo.InvariantCulture)).Append(' ').Append('"').Append(Clean(name)).Append('"');
            first = false;
        }
        log.Info(line.ToString());
    }

    private void OnMove(LevelManager.PlayedMove move)
    {
        if (ended) return;
        moves++;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"match {MatchId} move {moves}: player {move.Turn} die {move.Value} token {move.Token}"));
    }

    private void OnCheckpoint(BoardCheckpoint checkpoint)
    {
        if (ended) return;
        lastCheckpoint = checkpoint.Number;
        lastHash = checkpoint.Hash;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"match {MatchId} checkpoint {checkpoint.Number}: hash {BoardHash.Format(checkpoint.Hash)}"));
    }

    /// <summary>Player <paramref name="seat"/>'s departure took effect on this board.</summary>
    public void Left(int seat)
    {
        if (ended) return;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"match {MatchId} player {seat} left after {moves} moves"));
    }

    /// <summary>The last line, once: why the match ended here, the hashes compared and the last hash.</summary>
    public void End(string how)
    {
        if (ended) return;
        ended = true;
        var compared = lockstep?.Compared ?? 0;
        var differed = lockstep?.Divergences ?? 0;
        var last = lastCheckpoint > 0 ? $"{BoardHash.Format(lastHash)} at checkpoint {lastCheckpoint.ToString(CultureInfo.InvariantCulture)}" : "none";
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"match {MatchId} ends ({how}) after {moves} moves: {compared} hashes compared, {differed} differed; last hash {last}"));
    }

    /// <summary>A name or ID as one line of plain text: no control characters, quotes turned to apostrophes, cut
    /// to <see cref="MaxName"/>.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, MaxName));
        foreach (var ch in text)
        {
            if (b.Length >= MaxName - 1 && char.IsHighSurrogate(ch) || b.Length >= MaxName) break;
            if (char.IsControl(ch) || ch is '\u2028' or '\u2029') b.Append(' ');
            else b.Append(ch == '"' ? '\'' : ch);
        }
        return b.ToString();
    }

    public void Dispose()
    {
        levelManager.MoveBegun -= OnMove;
        levelManager.Checkpoint -= OnCheckpoint;
    }
}
