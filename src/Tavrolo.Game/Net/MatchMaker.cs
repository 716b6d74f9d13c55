using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>
/// The server's registry of live matches: hosting, joining by ID or invitation, the matchmaking search, the begin
/// and the leaves. It sends no game data; the networked player relays every call of a match.
/// </summary>
public sealed partial class MatchMaker : Component
{
    public const int DefaultMaxMatchPlayers = 12;
    public const int DefaultOnlineMatchMakingPlayerLimit = 2;

    /// <summary>The board has four boxes: no match holds more members, whatever the limits say.</summary>
    public const int MaxMembers = 4;

    /// <summary>A match begins only with at least this many members.</summary>
    public const int MinMembersToBegin = 2;

    /// <summary>The registry of the engine whose frame runs (the server's); null on clients.</summary>
    public static MatchMaker? instance => Engine.CurrentOrNull?.Instance<MatchMaker>();

    /// <summary>The live matches in creation order. Not replicated: no client reads them.</summary>
    public readonly List<Match> matches = new();

    /// <summary>Desync reports of the clients, counted and bounded, never acted on.</summary>
    public readonly DesyncReports desyncReports = new();

    /// <summary>The IDs of the live matches, for the lookups.</summary>
    public readonly HashSet<string> matchIDs = new();

    /// <summary>Members at which a match joined by invitation is full; the bound below which a leave reopens.</summary>
    public int maxMatchPlayers = DefaultMaxMatchPlayers;

    /// <summary>Members at which a match joined by ID or by the search is full.</summary>
    public int OnlineMatchMakingPlayerLimit = DefaultOnlineMatchMakingPlayerLimit;

    /// <summary>Length of a turn before the server forces it (the players' chance timer).</summary>
    public float turnSeconds = GameServerSettings.DefaultTimeGiven;

    /// <summary>What the player of a turn is given for lag (see <see cref="TurnTimes.GraceSeconds"/>).</summary>
    public float turnGraceSeconds = GameServerSettings.DefaultTurnGraceSeconds;

    /// <summary>Turns in a row the server plays for a member before it removes him as idle.</summary>
    public int idleTurns = GameServerSettings.DefaultIdleTurns;

    /// <summary>How long a member removed as idle keeps his connection after he was told, so the notice reaches him
    /// before the connection closes.</summary>
    public float idleKickNoticeSeconds = 1f;

    /// <summary>Where each begun match's secret dice seed comes from: a secure random source; a test may make the
    /// dice of its games repeatable.</summary>
    public Func<byte[]> newDiceSeed = Tavrolo.Rules.FairDice.NewSeed;

    /// <summary>Turns the server played for members whose time was up, and members it removed as idle.</summary>
    public int forcedTurns, idleMembersRemoved;

    /// <summary>Requests refused by the registry's rules: a host, join or search by a connection that is already a
    /// member of a live match; a begin by anyone but the host, or with fewer than two members; and matches closed
    /// because their host left before the begin.</summary>
    public int refusedSecondMatch, refusedBegins, closedByHostLeaving;

    /// <summary>Rule sets or fees a client asked for that do not exist (refused, and his next host or search with
    /// them), and hosts refused because the rule set cannot be played by a match of that size.</summary>
    public int refusedRules;

    /// <summary>Connections dropped for sending too many wrong match IDs.</summary>
    public int disconnectedForWrongIds;

    protected override void Awake()
    {
        Engine.SetInstance(this);
        if (Engine.Services.TryGet<GameStartOptions>() is not { } options) return;
        turnSeconds = options.Server.TimeGiven;
        turnGraceSeconds = options.Server.TurnGraceSeconds;
        rejoinGraceSeconds = options.Server.RejoinGrace;
        spectatorsPerMatch = options.Server.SpectatorsPerMatch;
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<MatchMaker>() == this) Engine.SetInstance<MatchMaker>(null);
    }

    /// <summary>A fresh match ID from the engine's random source (the client does not check it is free).</summary>
    public static string GetRandomMatchID()
    {
        var random = Engine.CurrentOrNull?.Random ?? System.Random.Shared;
        return MatchIds.Random(random.Next);
    }

    private Match? Find(string matchID)
    {
        if (!matchIDs.Contains(matchID)) return null;
        foreach (var m in matches) if (m.matchID == matchID) return m;
        return null;
    }

    /// <summary>Whether a match of this ID is live (a join that names another ID is a wrong guess).</summary>
    public bool IsLive(string matchID) => matchIDs.Contains(matchID);

    /// <summary>The live match <paramref name="player"/> is a member of, or null.</summary>
    public Match? MatchOf(Player player) =>
        player.currentMatch is { } m && m.players.Contains(player) && Find(m.matchID) == m ? m : null;

    /// <summary>A connection holds at most one match: a player who is already a member of one (open or begun)
    /// hosts, joins and searches nothing more until he leaves it. The refusal is counted, and leaves his seat and
    /// his match as they are.</summary>
    public bool InAnotherMatch(Player player)
    {
        if (MatchOf(player) is null) return false;
        refusedSecondMatch++;
        return true;
    }

    // The out index is the player's own field: every outcome writes it (-1 on failure).
    public bool HostGame(string matchID, Player player, bool publicMatch, out int playerIndex)
    {
        playerIndex = -1;
        if (InAnotherMatch(player)) return false;
        var hosted = Host(matchID, player, publicMatch, out playerIndex);
        player.playerIndex = playerIndex;
        return hosted;
    }

    private bool Host(string matchID, Player player, bool publicMatch, out int playerIndex)
    {
        playerIndex = -1;
        if (matchIDs.Contains(matchID)) return false;
        if (player.chosenRules is not { } rules || publicMatch && !rules.Variant.Allows(PublicMatchSize))
        {
            refusedRules++;
            return false;
        }
        matchIDs.Add(matchID);
        var match = new Match(matchID, player, publicMatch) { variant = rules.Variant, fee = rules.Fee };
        matches.Add(match);
        ForgetTicket(player);
        player.currentMatch = match;
        playerIndex = 1;
        player.playerIndex = 1;
        player.TargetAddMeToLobbyList();
        player.TellMatchRules(match);
        return true;
    }

    /// <summary>The members a public match fills at: the limit of a join by the search, within the board's four.</summary>
    public int PublicMatchSize => Math.Clamp(OnlineMatchMakingPlayerLimit, MinMembersToBegin, MaxMembers);

    /// <summary>Whether the search may put a player who asks for <paramref name="rules"/> into <paramref name="m"/>:
    /// an open public match of the same rule set and fee.</summary>
    private static bool Searchable(Match m, MatchRules rules) =>
        m.publicMatch && !m.inMatch && !m.matchFull && m.variant == rules.Variant && m.fee == rules.Fee;

    public bool JoinGame(string matchID, Player player, out int playerIndex)
    {
        playerIndex = -1;
        return !InAnotherMatch(player) && Join(matchID, player, out playerIndex, name: null);
    }

    public bool JoinGameByInvting(string matchID, Player player, out int playerIndex, string name)
    {
        playerIndex = -1;
        return !InAnotherMatch(player) && Join(matchID, player, out playerIndex, name);
    }

    private bool Join(string matchID, Player player, out int playerIndex, string? name)
    {
        playerIndex = -1;
        var match = Find(matchID);
        if (match is null || match.inMatch || match.matchFull || match.players.Count >= MaxMembers)
        {
            player.playerIndex = -1;
            return false;
        }
        FixPlayerIndexOnDcOrJoin(matches.IndexOf(match));
        match.players.Add(player);
        ForgetTicket(player);
        player.currentMatch = match;
        playerIndex = match.players.Count;
        player.playerIndex = playerIndex;
        if (name is not null) player.Nickname = name;
        player.TargetAddMeToLobbyList();
        // The joiner plays the match's rule set, whatever he chose.
        player.TellMatchRules(match);
        // Full at the limit of the way in, or at the board's four, whichever comes first: a join by ID after
        // invitations may pass the limit of two, and stops there.
        if (match.players.Count >= Math.Min(name is null ? OnlineMatchMakingPlayerLimit : maxMatchPlayers, MaxMembers)) match.matchFull = true;
        return true;
    }

    /// <summary>Renumbers the members of the match at position <paramref name="i"/>: list position + 1.</summary>
    public void FixPlayerIndexOnDcOrJoin(int i)
    {
        if (i < 0 || i >= matches.Count) return;
        var members = matches[i].players;
        for (var j = 0; j < members.Count; j++) members[j].playerIndex = j + 1;
    }

    /// <summary>The matchmaking decision for a player who asks for the classic rules without a fee.</summary>
    public string CheckToJoin() => CheckToJoin(MatchRules.Classic);

    /// <summary>The matchmaking decision: "nomatch", "search" (an open public match of the same rule set and fee
    /// exists) or "full".</summary>
    public string CheckToJoin(MatchRules rules)
    {
        if (matches.Count == 0) return "nomatch";
        foreach (var m in matches)
            if (Searchable(m, rules)) return "search";
        return "full";
    }

    /// <summary>The search: the first open public match of the rule set and fee the player asked for takes him.</summary>
    public bool SearchGame(Player player, out int playerIndex, out string matchID)
    {
        playerIndex = -1;
        matchID = "";
        if (InAnotherMatch(player)) return false;
        if (player.chosenRules is not { } rules)
        {
            player.playerIndex = -1;
            return false;
        }
        foreach (var m in matches.ToList())
        {
            if (!Searchable(m, rules)) continue;
            if (!Join(m.matchID, player, out playerIndex, name: null)) continue;
            matchID = m.matchID;
            return true;
        }
        player.playerIndex = -1;
        return false;
    }

    /// <summary>Begins the match of that ID: not a match of one (a begun board without opponents would take the
    /// fee and record a loss), nor one already begun.</summary>
    public bool BeginGame(string matchID)
    {
        if (Find(matchID) is not { } match) return false;
        if (match.inMatch || match.players.Count < MinMembersToBegin || !match.variant.Allows(match.players.Count))
        {
            refusedBegins++;
            return false;
        }
        // A paid match begins once every member's ticket is checked; until then the begin waits.
        if (!TicketsAllowBegin(match)) return true;
        match.inMatch = true;
        match.begunAt = Clock.Time;
        Log.Info($"Match {match.matchID} begins with {match.players.Count} members: {Members(match)}; {Tavrolo.Rules.Variants.Name(match.variant)} rules");
        // The rules play 2 to 4: in a match of another size nothing can be rolled or moved.
        if (RefereedMatch.CanReferee(match.players.Count)) match.referee = new RefereedMatch(match.players.Count, new MatchOutbox(match), newDiceSeed(),
                () => Clock.Time, new TurnTimes { TurnSeconds = turnSeconds, GraceSeconds = turnGraceSeconds, IdleTurns = idleTurns }, match.variant);
        else Log.Warn($"Match {matchID} begins with {match.players.Count} members: the rules play 2 to 4, so it has no referee.");
        MatchReports.Of(Engine)?.MatchBegun(match);
        foreach (var p in match.players.ToList())
        {
            if (match.referee is { } referee)
            {
                p.TargetRpcDiceCommitment(referee.Commitment);
                p.GiveRejoinKey();
            }
            p.StartGame();
        }
        return true;
    }

    /// <summary>The begin command of <paramref name="player"/>: only the host of a live match, a member with index
    /// 1, begins it. A refusal answers nothing; the caller counts it.</summary>
    public bool BeginGameOf(Player player)
    {
        if (MatchOf(player) is not { } match || match.players[0] != player)
        {
            refusedBegins++;
            return false;
        }
        return BeginGame(match.matchID);
    }

    /// <summary>Games against the computer begun, and those refused (a bad count or opponent, an ID in use, no
    /// ticket for it, or a connection already in a match).</summary>
    public int computerMatchesBegun, refusedComputerMatches;

    /// <summary>
    /// A paid game against the computer: <paramref name="player"/> holds seat 1 of a match of <paramref name="seats"/>
    /// and the server plays the others with the chosen opponent, by the rules of <paramref name="variant"/>. It begins
    /// at once, with the server's dice. A connection plays one match at a time, this one as any other.
    /// </summary>
    public bool PlayComputer(string matchID, Player player, int seats, ComputerLevel level, Tavrolo.Rules.Variant variant = Tavrolo.Rules.Variant.Classic,
        bool timed = false)
    {
        if (InAnotherMatch(player) || !Tavrolo.Rules.GameRules.TryNewGame(seats, 0, variant, out _) || !Enum.IsDefined(level)
            || !MatchIds.IsValid(matchID) || matchIDs.Contains(matchID))
        {
            refusedComputerMatches++;
            return false;
        }
        var match = new Match(matchID, player, publicMatch: false)
        {
            inMatch = true,
            matchFull = true,
            begunAt = Clock.Time,
            computer = new ComputerOpponents(seats, level, (ulong)Engine.Random.NextInt64(), timed ? Clock.Time + ComputerOpponents.TimedGameSeconds : null),
        };
        matchIDs.Add(matchID);
        matches.Add(match);
        player.currentMatch = match;
        player.playerIndex = 1;
        match.referee = new RefereedMatch(seats, new ComputerMatchOutbox(match, ComputerMatchEnded), newDiceSeed(),
            () => Clock.Time, new TurnTimes { TurnSeconds = turnSeconds, GraceSeconds = turnGraceSeconds, IdleTurns = idleTurns }, variant);
        computerMatchesBegun++;
        Log.Info($"Match {matchID} begins against {seats - 1} computer opponent{(seats == 2 ? "" : "s")} ({level}, {variant} rules{(timed ? ", timed" : "")})");
        MatchReports.Of(Engine)?.MatchBegun(match, timed, Enumerable.Range(2, seats - 1).ToArray());
        player.TargetRpcDiceCommitment(match.referee.Commitment);
        return true;
    }

    /// <summary>The rules ended a game against the computer: the server's placings are its result.</summary>
    private void ComputerMatchEnded(Match match)
    {
        if (match.referee is not { } referee) return;
        var winner = referee.State.TurnAtPlace(1);
        Log.Info($"Match {match.matchID} is over after {Seconds(match)} s: {(winner == 1 ? "the player" : $"computer seat {winner}")} won");
        MatchReports.Of(Engine)?.MatchOver(match);
    }

    public void synchronizeNameAndDp(string matchID)
    {
        if (Find(matchID) is not { } match) return;
        foreach (var p in match.players.ToList()) p.UpdateNameAndDp();
    }

    public void synchronizeNameAndDpInviteGame(string matchID)
    {
        if (Find(matchID) is not { } match) return;
        foreach (var p in match.players.ToList()) p.UpdateNameAndDpInviteGame();
    }

    public void PlayerDisconnected(Player player, string matchID)
    {
        if (Find(matchID) is not { } match) return;
        var begun = match.inMatch;
        var wasHost = match.players.Count > 0 && match.players[0] == player;
        if (!match.players.Remove(player)) return;
        if (begun)
        {
            Log.Info($"Match {match.matchID}: player {player.playerIndex} \"{MatchLog.Clean(player.Nickname)}\" left after {Seconds(match)} s; {match.players.Count} remain");
            // The leaver's seat goes out of play; what the rules do next reaches the members still in.
            match.referee?.Leave(player.playerIndex);
        }
        if (!begun && wasHost)
        {
            // Nobody is left to begin it: the match goes, and its other members are told, so that no search
            // lands in a match that can never begin.
            Close(match);
            return;
        }
        bool full;
        if (begun) full = true;
        else
        {
            FixPlayerIndexOnDcOrJoin(matches.IndexOf(match));
            full = false;
        }
        if (match.players.Count < maxMatchPlayers) match.matchFull = full;
        if (match.players.Count == 0)
        {
            // Nobody is left to play with: the seats held for the others go too.
            match.held.Clear();
            matches.Remove(match);
            matchIDs.Remove(match.matchID);
            beginsWaiting.Remove(match);
            MatchReports.Of(Engine)?.MatchGone(match.matchID);
            if (begun) Log.Info($"Match {match.matchID} ends after {Seconds(match)} s: every member has left{(match.endSeen ? " after the game was over" : " before the game was over")}");
        }
    }

    /// <summary>A board of the match saw the game end: the first report is logged.</summary>
    public void GameOverSeen(Match match, Player by)
    {
        if (match.endSeen) return;
        match.endSeen = true;
        Log.Info($"Match {match.matchID}: the game is over on player {by.playerIndex}'s board after {Seconds(match)} s");
    }

    private static string Members(Match match) =>
        string.Join(", ", match.players.Select(p => $"{p.playerIndex} \"{MatchLog.Clean(p.Nickname)}\""));

    private string Seconds(Match match) =>
        Math.Max(0, Clock.Time - match.begunAt).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    private void Close(Match match)
    {
        closedByHostLeaving++;
        matches.Remove(match);
        matchIDs.Remove(match.matchID);
        beginsWaiting.Remove(match);
        var left = match.players.ToList();
        match.players.Clear();
        foreach (var p in left) p.MatchClosed();
    }

    private readonly List<(Match Match, int Seat)> idle = new();
    private readonly List<(Player Player, double At)> kicks = new();

    /// <summary>The turn clock of every begun match: a turn whose time is up is played by the server; a member whose
    /// turns it played too many times in a row is told and then removed, as if his connection had dropped. Acted on
    /// after the walk over the matches, since a removal can end a match.</summary>
    protected override void Update()
    {
        StepHeldSeats();
        StepBeginsWaiting(Clock.Time);
        foreach (var match in matches)
        {
            if (!match.inMatch || match.referee is not { } referee) continue;
            match.computer?.Watch(referee, Clock.Time);
            var played = referee.ForcedTurns;
            var seat = referee.Step();
            forcedTurns += referee.ForcedTurns - played;
            if (seat > 0) idle.Add((match, seat));
        }
        foreach (var (match, seat) in idle)
        {
            if (match.players.FirstOrDefault(p => p.playerIndex == seat) is not { } member || kicks.Exists(k => k.Player == member)) continue;
            idleMembersRemoved++;
            Log.Warn($"Player {seat} of match {match.matchID}: the server played {idleTurns} of his turns in a row; removed as idle, and the others play on.");
            member.TargetRpcKickedForIdle();
            kicks.Add((member, Clock.Time + idleKickNoticeSeconds));
        }
        idle.Clear();
        for (var i = kicks.Count - 1; i >= 0; i--)
        {
            if (Clock.Time < kicks[i].At) continue;
            var member = kicks[i].Player;
            kicks.RemoveAt(i);
            if (!member.IsDestroyed) member.RemoveFromServer("idle: the server played his turns");
        }
    }
}
