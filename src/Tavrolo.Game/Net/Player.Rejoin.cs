using System.Security.Cryptography;
using System.Text;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Net;
using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>What a client that comes back into its seat is given: the match's log (the state follows from it) and
/// the server's hash of that state, checked before the board is built.</summary>
public sealed record RejoinedMatch(string MatchId, int Seat, GameLog Log, GameState State, byte[] Commitment);

// Coming back after a dropped connection: at the begin every member gets a rejoin key for his seat; while his seat is
// held a new connection of his shows it and gets the match's state back, and the other boards are told that the
// computer plays his turns meanwhile.
public sealed partial class Player
{
    /// <summary>Longest rejoin key: 32 random bytes in hex.</summary>
    public const int RejoinKeyLength = 64;

    /// <summary>Characters of the match's log per message (a message carries at most about a kilobyte).</summary>
    public const int RejoinLogPart = 700;

    /// <summary>Longest log a rejoin carries (far beyond any real game).</summary>
    public const int MaxRejoinLogParts = 2_000;

    private static NetCall<string, string> targetRpcRejoinKey = null!;
    private static NetCall<int, string, long> targetRpcSeatHeld = null!;
    private static NetCall<int> targetRpcSeatBack = null!;
    private static NetCall<int, long> targetRpcSeatGone = null!;
    private static NetCall<int, int, string> rpcSeatMoved = null!;
    private static NetCall<int, string, string> rpcSeatRestPointMoved = null!;
    private static NetCall<string, string> cmdRejoin = null!;
    private static NetCall<string> targetRpcRejoinRefused = null!;
    private static NetCall<string, string, int> targetRpcRejoinState = null!;
    private static NetCall<string> targetRpcRejoinLog = null!;
    private static NetCall<string> cmdWatch = null!;

    /// <summary>The key of this player's seat: server side the one given at the begin, client side the one received.</summary>
    public string rejoinKey = "";

    private static void DeclareRejoinCalls(NetCallTable<Player> t)
    {
        targetRpcRejoinKey = t.Call<string, string>("TargetRpcRejoinKey", CallKind.Target, static (p, a, b) => p.OnTargetRpcRejoinKey(a, b), RejoinKeyLength);
        targetRpcSeatHeld = t.Call<int, string, long>("TargetRpcSeatHeld", CallKind.Target, static (p, a, b, c) => p.OnTargetRpcSeatHeld(a, b, c), MaxNameLength);
        targetRpcSeatBack = t.Call<int>("TargetRpcSeatBack", CallKind.Target, static (p, a) => p.OnTargetRpcSeatBack(a));
        targetRpcSeatGone = t.Call<int, long>("TargetRpcSeatGone", CallKind.Target, static (p, a, b) => p.OnTargetRpcSeatGone(a, b));
        rpcSeatMoved = t.Call<int, int, string>("RpcSeatMoved", CallKind.Broadcast, static (p, a, b, c) => p.OnRpcSeatMoved(a, b, c), 16);
        rpcSeatRestPointMoved = t.Call<int, string, string>("RpcSeatRestPointMoved", CallKind.Broadcast, static (p, a, b, c) => p.OnRpcSeatRestPointMoved(a, b, c), MaxPictureNameLength);
        cmdRejoin = t.Call<string, string>("CmdRejoin", CallKind.Command, static (p, a, b) => p.OnCmdRejoin(a, b), RejoinKeyLength);
        targetRpcRejoinRefused = t.Call<string>("TargetRpcRejoinRefused", CallKind.Target, static (p, a) => p.OnTargetRpcRejoinRefused(a), 64);
        targetRpcRejoinState = t.Call<string, string, int>("TargetRpcRejoinState", CallKind.Target, static (p, a, b, c) => p.OnTargetRpcRejoinState(a, b, c), 2 * FairDice.SeedBytes);
        targetRpcRejoinLog = t.Call<string>("TargetRpcRejoinLog", CallKind.Target, static (p, a) => p.OnTargetRpcRejoinLog(a), RejoinLogPart);
        cmdWatch = t.Call<string>("CmdWatch", CallKind.Command, static (p, a) => p.OnCmdWatch(a), MatchIds.Length);
    }

    public void TargetRpcRejoinKey(string matchId, string key) => Send(targetRpcRejoinKey, matchId, key);
    public void TargetRpcSeatHeld(int seat, string name, long photoId) => Send(targetRpcSeatHeld, seat, name, photoId);
    public void TargetRpcSeatBack(int seat) => Send(targetRpcSeatBack, seat);
    public void TargetRpcSeatGone(int seat, long photoId) => Send(targetRpcSeatGone, seat, photoId);
    public void RpcSeatMoved(int seat, int token, string keyword) => Send(rpcSeatMoved, seat, token, keyword);
    public void RpcSeatRestPointMoved(int seat, string restPoint, string tokenName) => Send(rpcSeatRestPointMoved, seat, restPoint, tokenName);

    /// <summary>Asks for the seat this client held in match <paramref name="matchId"/> back.</summary>
    public void CmdRejoin(string matchId, string key) => Send(cmdRejoin, matchId, key);
    public void TargetRpcRejoinRefused(string why) => Send(targetRpcRejoinRefused, why);

    /// <summary>Asks to watch the friends' match <paramref name="matchId"/>.</summary>
    public void CmdWatch(string matchId)
    {
        Watching = true;
        Send(cmdWatch, matchId);
    }

    /// <summary>Server side: this connection watches a match (it is no member of any). Client side: this client asked
    /// to watch, and its board is a spectator's.</summary>
    public bool Watching { get; private set; }

    private void OnCmdWatch(string matchId)
    {
        if (MatchMaker.instance is not { } registry) return;
        if (registry.Watch(this, matchId ?? "", out var refusal) is null)
        {
            Refuse("a watch refused");
            TargetRpcRejoinRefused(refusal);
            if (!registry.IsLive(matchId ?? "")) WrongMatchId();
            return;
        }
        Watching = true;
        playerIndex = 0;
        registry.HandBackSeats();
    }

    // ---- server side -----------------------------------------------------------------------------------

    /// <summary>Server side, at the begin: a fresh key for this member's seat, which only his client learns.</summary>
    public void GiveRejoinKey()
    {
        rejoinKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        TargetRpcRejoinKey(matchID, rejoinKey);
    }

    /// <summary>Server side: set by a leave the player chose or the server made (idle, too many wrong IDs): his
    /// connection's end is a departure, never a seat held.</summary>
    internal bool departing;

    private void OnCmdRejoin(string matchId, string key)
    {
        if (MatchMaker.instance is not { } registry) return;
        if (registry.RequestRejoin(this, matchId ?? "", key ?? "")) return;
        Refuse("a rejoin the server does not hold a seat for");
        TargetRpcRejoinRefused(NoSeatHeld);
        WrongMatchId();
    }

    /// <summary>The refusal of a rejoin: the seat is not held (any more), or the key is not its own.</summary>
    public const string NoSeatHeld = "no seat is held for you in that match";

    /// <summary>Server side: a rejoin that waited for the turn to settle found the seat given up meanwhile.</summary>
    internal void RejoinRefusedLate() => TargetRpcRejoinRefused(NoSeatHeld);

    /// <summary>Server side: this player is back in his seat of <paramref name="match"/>: he gets the match's log, the
    /// dice commitment and the hash of the state, and from here every relay of the match.</summary>
    internal void SendRejoinState(Match match)
    {
        if (match.referee is not { } referee) return;
        // The log, then the rolls so far ("first:draws:mask ..."), for the check at the end.
        var log = referee.Log + "\n" + string.Join(' ', referee.Rolls.Select(r => $"{r.FirstDraw}:{r.Draws}:{r.StackMask}"));
        var parts = (log.Length + RejoinLogPart - 1) / RejoinLogPart;
        TargetRpcRejoinState(referee.Commitment, BoardHashOf(referee.State), parts);
        for (var k = 0; k < parts; k++) TargetRpcRejoinLog(log.Substring(k * RejoinLogPart, Math.Min(RejoinLogPart, log.Length - k * RejoinLogPart)));
        VisibilityId = match.matchID.ToGuid();
        Log.Info($"Match {match.matchID}: {(Watching ? "a spectator" : $"player {playerIndex}")} has the match's state ({parts} parts of its log).");
    }

    public void TargetRpcRejoinState(string commitment, string hash, int parts) => Send(targetRpcRejoinState, commitment, hash, parts);
    public void TargetRpcRejoinLog(string part) => Send(targetRpcRejoinLog, part);

    private static string BoardHashOf(in GameState state) => Tavrolo.Game.Match.BoardHash.Format(Tavrolo.Game.Match.BoardSnapshot.Of(in state).Hash);

    // ---- client side -----------------------------------------------------------------------------------

    /// <summary>Client side: the match this client came back into, until its board takes it.</summary>
    private RejoinedMatch? rejoined;
    private string rejoinCommitment = "", rejoinHash = "";
    private int rejoinParts;
    private StringBuilder? rejoinLog;

    /// <summary>Client side: what the server said when it refused a rejoin, or null.</summary>
    public string? RejoinRefusal { get; private set; }

    /// <summary>Relays that arrive for a board that is not built yet (the client is coming back into its seat).</summary>
    internal BufferedBoard? boardToCome;

    private void OnTargetRpcRejoinKey(string matchId, string key)
    {
        rejoinKey = key;
        RejoinMemory.Of(Engine)?.Remember(matchId, key, Dice is { } dice ? Convert.ToHexString(dice.OwnSeed) : "");
    }

    private void OnTargetRpcSeatHeld(int seat, string name, long photoId) => Board?.SeatHeld(seat, name, photoId);
    private void OnTargetRpcSeatBack(int seat) => Board?.SeatBack(seat);
    private void OnTargetRpcSeatGone(int seat, long photoId) => Board?.SeatGone(seat, photoId);
    private void OnRpcSeatMoved(int seat, int token, string keyword) => Board?.WhichTokenToMoveforAllOtherClients(token, keyword, seat);
    private void OnRpcSeatRestPointMoved(int seat, string restPoint, string tokenName) => Board?.TellServerToMoveTokenFromRestPoint(restPoint, tokenName, seat);

    private void OnTargetRpcRejoinRefused(string why)
    {
        RejoinRefusal = why;
        if (Watching)
        {
            Watching = false;
            Log.Warn($"The server refused to let this client watch: {why}");
            MenuScreenHandler.instance?.WatchRefused(why);
            return;
        }
        Log.Warn($"The server refused to take this client back into its match: {why}");
        RejoinMemory.Of(Engine)?.Forget();
        MenuScreenHandler.instance?.RejoinRefused(why);
    }

    private void OnTargetRpcRejoinState(string commitment, string hash, int parts)
    {
        if (parts is < 1 or > MaxRejoinLogParts) return;
        rejoinCommitment = commitment;
        rejoinHash = hash;
        rejoinParts = parts;
        rejoinLog = new StringBuilder();
        boardToCome = new BufferedBoard();
    }

    private void OnTargetRpcRejoinLog(string part)
    {
        if (rejoinLog is null) return;
        rejoinLog.Append(part);
        if (--rejoinParts > 0) return;
        var received = rejoinLog.ToString();
        rejoinLog = null;
        var newline = received.IndexOf('\n');
        var text = newline < 0 ? received : received[..newline];
        var rolls = newline < 0 ? [] : ReadRolls(received[(newline + 1)..]);
        if (!GameLog.TryParse(text, out var log, out var error) || log!.Replay(out var state) is not null)
        {
            Log.Error($"The match's log from the server cannot be read: {(log is null ? error : "")}");
            boardToCome = null;
            return;
        }
        var hash = BoardHashOf(in state);
        if (hash != rejoinHash || !FairDice.TryHex(rejoinCommitment, out var commitment))
        {
            Log.Error($"The match's state rebuilt here ({hash}) is not the server's ({rejoinHash}): the board is not rebuilt.");
            boardToCome = null;
            return;
        }
        rejoined = new RejoinedMatch(matchID, Watching ? 0 : playerIndex, log, state, commitment);
        if (!Watching)
        {
            // The own seed of this seat, kept in the data folder: without it the check at the end says it was left out.
            Dice = new DiceTrail(commitment, playerIndex, RejoinMemory.Of(Engine)?.DiceSeedOf(matchID));
            foreach (var r in rolls ?? []) Dice.Add(r);
            if (rolls is null) Log.Warn("The rolls of the match from the server cannot be read: the check at the end will say so.");
        }
        Log.Info(Watching ? $"Watching a match: the board is built at {hash}." : $"Back in match {matchID} as player {playerIndex}: the board is rebuilt at {hash}.");
        UILobby.instance?.Rejoined();
        MenuScreenHandler.instance?.OnRejoinMatch();
        Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
    }

    /// <summary>The rolls of a match as the server sends them to a member who comes back; null when they cannot be read.</summary>
    private static List<FairRoll>? ReadRolls(string text)
    {
        var list = new List<FairRoll>();
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var last = item.LastIndexOf(':');
            if (last < 0 || !DiceTrail.TryRead(item[..last], out var first, out var draws)
                || !int.TryParse(item.AsSpan(last + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mask))
                return null;
            list.Add(new FairRoll(first, draws, mask));
        }
        return list;
    }

    /// <summary>This client leaves its match for good (the player chose to): the server is told before the connection
    /// closes, and the match is not offered again.</summary>
    public void LeaveForGood()
    {
        RejoinMemory.Of(Engine)?.Forget();
        if (IsClient && IsOwned && playerIndex >= 1) CmdDisconnectGame();
    }

    /// <summary>The board of a client that came back takes the match's state, once, and the relays that arrived
    /// while it was being built.</summary>
    public RejoinedMatch? TakeRejoin(out BufferedBoard? waiting)
    {
        var r = rejoined;
        rejoined = null;
        waiting = r is null ? null : boardToCome;
        if (r is not null) boardToCome = null;
        return r;
    }
}

/// <summary>The relays a client hears while its board is being built (it came back into its seat), in order, to be
/// played into the board once it is there.</summary>
public sealed class BufferedBoard : IOnlineBoard
{
    /// <summary>Most relays kept: far more than a board takes to build.</summary>
    public const int MaxKept = 4_096;

    private readonly List<Action<IOnlineBoard>> calls = new();

    private void Keep(Action<IOnlineBoard> call)
    {
        if (calls.Count < MaxKept) calls.Add(call);
    }

    public void PlayInto(IOnlineBoard board)
    {
        foreach (var c in calls) c(board);
        calls.Clear();
    }

    public void CheckWhichPlayerTurn(int turn) => Keep(b => b.CheckWhichPlayerTurn(turn));
    public void BraodcastStepsOfDiceRolled(int msg, int FromPlayerId, string draws) => Keep(b => b.BraodcastStepsOfDiceRolled(msg, FromPlayerId, draws));
    public void DiceChecked(string verdict) => Keep(b => b.DiceChecked(verdict));
    public void RequestRefused(string what) => Keep(b => b.RequestRefused(what));
    public void ForcerollDiceOnline(int playerIndex) => Keep(b => b.ForcerollDiceOnline(playerIndex));
    public void KickedForIdle() => Keep(b => b.KickedForIdle());
    public void WhichTokenToMoveforAllOtherClients(int tokennumber, string whereToMove, int FromPlayerId) =>
        Keep(b => b.WhichTokenToMoveforAllOtherClients(tokennumber, whereToMove, FromPlayerId));
    public void TellServerToMoveTokenFromRestPoint(string Respointname, string tokenName, int FromPlayerId) =>
        Keep(b => b.TellServerToMoveTokenFromRestPoint(Respointname, tokenName, FromPlayerId));
    public void OnDisconnectingOfPlayers(int playerIndex, long photoId) => Keep(b => b.OnDisconnectingOfPlayers(playerIndex, photoId));
    public void SeatHeld(int seat, string name, long photoId) => Keep(b => b.SeatHeld(seat, name, photoId));
    public void SeatBack(int seat) => Keep(b => b.SeatBack(seat));
    public void SeatGone(int seat, long photoId) => Keep(b => b.SeatGone(seat, photoId));
}
