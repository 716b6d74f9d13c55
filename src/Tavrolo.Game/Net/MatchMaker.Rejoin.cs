using System.Security.Cryptography;
using System.Text;
using Tavrolo.Game.Match;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

// Dropped connections in a begun match: the member's seat is held for a grace, the computer plays his turns
// meanwhile, and only the holder of the seat's rejoin key takes it back. After the grace it is a departure.
public sealed partial class MatchMaker
{
    /// <summary>How long a dropped member's seat is held (0: not at all).</summary>
    public float rejoinGraceSeconds = GameServerSettings.DefaultRejoinGrace;

    /// <summary>How long after a held seat's turn was shown the computer plays it.</summary>
    public float heldTurnDelaySeconds = 1f;

    /// <summary>Seats held for a dropped member, members who came back into their seat, held seats given up after
    /// the grace, and rejoins refused (no such seat, a wrong key, or the grace over).</summary>
    public int seatsHeld, rejoined, heldSeatsExpired, refusedRejoins;

    /// <summary>Turns the computer played for held seats.</summary>
    public int heldTurnsPlayed;

    private readonly StrongPlayer computer = new();

    /// <summary>The connection of a member of a begun match dropped: his seat is held when the game is running, a
    /// grace is set and somebody else is still in the match to play with. False: it is a departure.</summary>
    public bool TryHoldSeat(Player player)
    {
        if (rejoinGraceSeconds <= 0 || MatchOf(player) is not { inMatch: true, referee: { } referee } match) return false;
        var seat = player.playerIndex;
        var s = referee.State;
        if (s.GameOver || seat < 1 || seat > s.Players || s.IsSkipped(seat) || player.rejoinKey.Length == 0) return false;
        if (!match.players.Any(p => p != player)) return false;
        match.players.Remove(player);
        match.held.Add(new HeldSeat(seat, player.Nickname, player.PhotoId, player.rejoinKey, player.matchTicket,
            Clock.Time + rejoinGraceSeconds));
        seatsHeld++;
        Log.Info($"Match {match.matchID}: player {seat} \"{MatchLog.Clean(player.Nickname)}\" lost his connection; his seat is held for {rejoinGraceSeconds:0} s and the computer plays meanwhile");
        foreach (var p in match.players) p.TargetRpcSeatHeld(seat, player.Nickname, player.PhotoId);
        return true;
    }

    /// <summary>The match and held seat that <paramref name="rejoinKey"/> opens, or null. The key is compared in
    /// constant time.</summary>
    private (Match Match, HeldSeat Seat)? HeldFor(string matchID, string rejoinKey)
    {
        if (Find(matchID) is not { } match) return null;
        var given = Encoding.ASCII.GetBytes(rejoinKey);
        foreach (var h in match.held)
            if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(h.RejoinKey), given)) return (match, h);
        return null;
    }

    private readonly List<(Player Player, string MatchId, string Key)> pendingRejoins = new();

    /// <summary>A new connection asks for its seat back. Refused (and counted) unless the match holds a seat for
    /// that key: a seat given up after the grace is gone, and nobody else's key opens it. The seat is handed back
    /// between a move and the next roll (at once, unless a roll waits for its move), so the state sent is one
    /// every board passes through.</summary>
    public bool RequestRejoin(Player player, string matchID, string rejoinKey)
    {
        if (MatchOf(player) is not null || !MatchIds.IsValid(matchID) || rejoinKey.Length == 0 || HeldFor(matchID, rejoinKey) is null
            || pendingRejoins.Exists(p => p.Player == player))
        {
            refusedRejoins++;
            return false;
        }
        pendingRejoins.Add((player, matchID, rejoinKey));
        HandBackSeats();
        return true;
    }

    internal void HandBackSeats()
    {
        for (var i = 0; i < pendingWatches.Count; i++)
        {
            var (watcher, watched) = pendingWatches[i];
            if (watcher.IsDestroyed || !watched.spectators.Contains(watcher))
            {
                pendingWatches.RemoveAt(i--);
                continue;
            }
            if (watched.referee is not { } r || r.State.Phase == Phase.AwaitMove) continue;
            pendingWatches.RemoveAt(i--);
            watcher.SendRejoinState(watched);
        }
        for (var i = 0; i < pendingRejoins.Count; i++)
        {
            var (player, matchID, key) = pendingRejoins[i];
            if (player.IsDestroyed || HeldFor(matchID, key) is not { } found)
            {
                pendingRejoins.RemoveAt(i--);
                if (!player.IsDestroyed) player.RejoinRefusedLate();
                continue;
            }
            if (found.Match.referee is not { } referee || referee.State.Phase == Phase.AwaitMove) continue;
            pendingRejoins.RemoveAt(i--);
            HandBack(player, found.Match, found.Seat);
        }
    }

    private void HandBack(Player player, Match match, HeldSeat held)
    {
        match.held.Remove(held);
        var seat = held.Seat;
        var at = match.players.FindIndex(p => p.playerIndex > seat);
        match.players.Insert(at < 0 ? match.players.Count : at, player);
        player.currentMatch = match;
        player.playerIndex = seat;
        player.matchID = match.matchID;
        player.Nickname = held.Nickname;
        player.PhotoId = held.PhotoId;
        player.rejoinKey = held.RejoinKey;
        player.matchTicket = held.Ticket;
        rejoined++;
        match.referee?.Rejoined(seat);
        Log.Info($"Match {match.matchID}: player {seat} \"{MatchLog.Clean(held.Nickname)}\" is back in his seat");
        foreach (var p in match.players)
            if (p != player) p.TargetRpcSeatBack(seat);
        player.SendRejoinState(match);
    }

    /// <summary>Spectators one match admits.</summary>
    public int spectatorsPerMatch = GameServerSettings.DefaultSpectatorsPerMatch;

    /// <summary>Watch requests refused: no begun friends' match of that ID, the match's spectators complete, or a
    /// member of a match asking.</summary>
    public int refusedWatches;

    /// <summary>The begun friends' match of that ID takes <paramref name="player"/> as a spectator: never a member,
    /// and only up to the setting's number per match.</summary>
    public Match? Watch(Player player, string matchID, out string refusal)
    {
        refusal = "";
        var match = MatchIds.IsValid(matchID) ? Find(matchID) : null;
        if (MatchOf(player) is not null || SpectatorOf(player) is not null) refusal = "already in a match";
        else if (match is not { inMatch: true, publicMatch: false, referee: not null }) refusal = "no friends' match of that ID is being played";
        else if (match.spectators.Count >= spectatorsPerMatch) refusal = "this match has as many spectators as it takes";
        if (refusal.Length > 0)
        {
            refusedWatches++;
            return null;
        }
        match!.spectators.Add(player);
        Log.Info($"Match {match.matchID}: a spectator watches ({match.spectators.Count} now)");
        pendingWatches.Add((player, match));
        return match;
    }

    /// <summary>Spectators waiting for the state of their match (sent, like a rejoin's, between a move and a roll).</summary>
    private readonly List<(Player Player, Match Match)> pendingWatches = new();

    /// <summary>The match <paramref name="player"/> watches, or null.</summary>
    public Match? SpectatorOf(Player player)
    {
        foreach (var m in matches)
            if (m.spectators.Contains(player)) return m;
        return null;
    }

    /// <summary>A spectator's connection ended.</summary>
    public void SpectatorLeft(Player player)
    {
        foreach (var m in matches) m.spectators.Remove(player);
    }

    /// <summary>Held seats, once a frame: the computer plays a held seat's turn a moment after the boards show it,
    /// and a seat whose grace is over is given up as a departure.</summary>
    private void StepHeldSeats()
    {
        HandBackSeats();
        foreach (var match in matches.ToList())
        {
            if (match.held.Count == 0 || match.referee is not { } referee) continue;
            for (var i = match.held.Count - 1; i >= 0; i--)
            {
                var h = match.held[i];
                if (Clock.Time < h.Until && !referee.State.GameOver) continue;
                match.held.RemoveAt(i);
                GiveUp(match, h);
            }
            var s = referee.State;
            if (s.GameOver || !match.held.Exists(h => h.Seat == s.Turn)) continue;
            if (Clock.Time - referee.TurnShownAt < heldTurnDelaySeconds) continue;
            if (referee.ActFor(s.Turn, state => computer.Choose(in state))) heldTurnsPlayed++;
        }
    }

    /// <summary>The grace of a held seat is over (or the game ended without him): he has left the match.</summary>
    private void GiveUp(Match match, HeldSeat h)
    {
        var over = match.referee?.State.GameOver == true;
        if (!over) heldSeatsExpired++;
        Log.Info($"Match {match.matchID}: player {h.Seat} \"{MatchLog.Clean(h.Nickname)}\" did not come back{(over ? " before the game was over" : $" within {rejoinGraceSeconds:0} s")}; he has left");
        MatchReports.Of(Engine)?.MemberLeft(match.matchID, h.Ticket, match.referee?.LeavingCounts(h.Seat) ?? false);
        match.referee?.Leave(h.Seat);
        foreach (var p in match.players) p.TargetRpcSeatGone(h.Seat, h.PhotoId);
    }
}
