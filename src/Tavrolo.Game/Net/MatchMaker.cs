using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>
/// The server's registry of live matches: hosting, joining by ID or invitation, the matchmaking search, the begin
/// and the leaves. It sends no game data; the networked player relays every call of a match.
/// </summary>
public sealed class MatchMaker : Component
{
    public const int DefaultMaxMatchPlayers = 12;
    public const int DefaultOnlineMatchMakingPlayerLimit = 2;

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

    /// <summary>What a member the match waits for is given beyond the turn's time, for lag, before every member is
    /// asked; and how long the answers are waited for (see <see cref="TurnWatch"/>).</summary>
    public float turnGraceSeconds = GameServerSettings.DefaultTurnGraceSeconds;
    public float answerSeconds = GameServerSettings.DefaultAnswerSeconds;

    /// <summary>Where each begun match's secret dice seed comes from: a secure random source; a test may make the
    /// dice of its games repeatable.</summary>
    public Func<byte[]> newDiceSeed = Tavrolo.Rules.FairDice.NewSeed;

    /// <summary>Times every member of a match was asked whose turn its board waits for, and members removed for
    /// never playing their own turn.</summary>
    public int silenceQuestions, silentMembersRemoved;

    protected override void Awake()
    {
        Engine.SetInstance(this);
        if (Engine.Services.TryGet<GameStartOptions>() is not { } options) return;
        turnSeconds = options.Server.TimeGiven;
        turnGraceSeconds = options.Server.TurnGraceSeconds;
        answerSeconds = options.Server.AnswerSeconds;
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
        foreach (var m in matches) if (m.matchID == matchID) return m;
        return null;
    }

    // The out index is the player's own field: every outcome writes it (-1 on failure).
    public bool HostGame(string matchID, Player player, bool publicMatch, out int playerIndex)
    {
        var hosted = Host(matchID, player, publicMatch, out playerIndex);
        player.playerIndex = playerIndex;
        return hosted;
    }

    private bool Host(string matchID, Player player, bool publicMatch, out int playerIndex)
    {
        playerIndex = -1;
        if (matchIDs.Contains(matchID)) return false;
        matchIDs.Add(matchID);
        var match = new Match(matchID, player, publicMatch);
        matches.Add(match);
        player.currentMatch = match;
        playerIndex = 1;
        player.playerIndex = 1;
        player.TargetAddMeToLobbyList();
        return true;
    }

    public bool JoinGame(string matchID, Player player, out int playerIndex) =>
        Join(matchID, player, out playerIndex, name: null);

    public bool JoinGameByInvting(string matchID, Player player, out int playerIndex, string name) =>
        Join(matchID, player, out playerIndex, name);

    private bool Join(string matchID, Player player, out int playerIndex, string? name)
    {
        playerIndex = -1;
        var match = matchIDs.Contains(matchID) ? Find(matchID) : null;
        if (match is null || match.inMatch || match.matchFull)
        {
            player.playerIndex = -1;
            return false;
        }
        FixPlayerIndexOnDcOrJoin(matches.IndexOf(match));
        match.players.Add(player);
        player.currentMatch = match;
        playerIndex = match.players.Count;
        player.playerIndex = playerIndex;
        if (name is not null) player.Nickname = name;
        player.TargetAddMeToLobbyList();
        if (match.players.Count == (name is null ? OnlineMatchMakingPlayerLimit : maxMatchPlayers)) match.matchFull = true;
        return true;
    }

    /// <summary>Renumbers the members of the match at position <paramref name="i"/>: list position + 1.</summary>
    public void FixPlayerIndexOnDcOrJoin(int i)
    {
        if (i < 0 || i >= matches.Count) return;
        var members = matches[i].players;
        for (var j = 0; j < members.Count; j++) members[j].playerIndex = j + 1;
    }

    /// <summary>The matchmaking decision: "nomatch", "search" (an open public match exists) or "full".</summary>
    public string CheckToJoin()
    {
        if (matches.Count == 0) return "nomatch";
        foreach (var m in matches)
            if (m.publicMatch && !m.inMatch && !m.matchFull) return "search";
        return "full";
    }

    public bool SearchGame(Player player, out int playerIndex, out string matchID)
    {
        playerIndex = -1;
        matchID = "";
        foreach (var m in matches.ToList())
        {
            if (m.inMatch || m.matchFull || !m.publicMatch) continue;
            if (!JoinGame(m.matchID, player, out playerIndex)) continue;
            matchID = m.matchID;
            return true;
        }
        player.playerIndex = -1;
        return false;
    }

    public void BeginGame(string matchID)
    {
        // A begun match begins once: a second begin would reset its rules and dice.
        if (Find(matchID) is not { inMatch: false } match) return;
        match.inMatch = true;
        match.turnWatch = new TurnWatch(Clock.Time);
        // The rules play 2 to 4: in a match of another size nothing can be rolled or moved.
        if (RefereedMatch.CanReferee(match.players.Count)) match.referee = new RefereedMatch(match.players.Count, new MatchOutbox(match), newDiceSeed());
        else Log.Warn($"Match {matchID} begins with {match.players.Count} members: the rules play 2 to 4, so it has no referee.");
        foreach (var p in match.players.ToList())
        {
            if (match.referee is { } referee) p.TargetRpcDiceCommitment(referee.Commitment);
            p.StartGame();
        }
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
        var wasMember = match.players.Remove(player);
        // The leaver's seat goes out of play; what the rules do next reaches the members still in.
        if (begun && wasMember) match.referee?.Leave(player.playerIndex);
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
            matches.Remove(match);
            matchIDs.Remove(match.matchID);
        }
    }

    private const double WatchEverySeconds = 0.25;
    private double lastWatched = double.NegativeInfinity;
    private readonly List<int> seats = new();
    private readonly List<(Match Match, TurnWatch.Verdict Verdict, int Seat)> verdicts = new();

    /// <summary>The watch over every begun match: asks when a member the match waits for stays silent, and removes
    /// him, as if his connection had dropped, when the answers say so. Acted on after the walk over the matches,
    /// since a removal can end a match.</summary>
    protected override void Update()
    {
        var now = Clock.Time;
        // The rule counts whole seconds: four looks a second are plenty, however many matches there are.
        if (now - lastWatched < WatchEverySeconds) return;
        lastWatched = now;
        var wait = turnSeconds + turnGraceSeconds;
        foreach (var match in matches)
        {
            if (match.turnWatch is not { } watch || match.players.Count < 2) continue;
            seats.Clear();
            foreach (var p in match.players) seats.Add(p.playerIndex);
            var (verdict, seat) = watch.Step(seats, now, wait, answerSeconds);
            if (verdict != TurnWatch.Verdict.None) verdicts.Add((match, verdict, seat));
        }
        if (verdicts.Count == 0) return;
        foreach (var (match, verdict, seat) in verdicts)
        {
            if (verdict == TurnWatch.Verdict.Ask)
            {
                silenceQuestions++;
                Log.Info($"Match {match.matchID} has waited for player {seat} beyond the turn's time: every member is asked.");
                foreach (var p in match.players) p.TargetRpcForceTakeChance();
            }
            else if (match.players.FirstOrDefault(p => p.playerIndex == seat) is { } silent)
            {
                silentMembersRemoved++;
                Log.Warn($"Player {seat} of match {match.matchID} never played his turn: removed, and the others play on.");
                silent.RemoveFromServer("did not play his turn");
            }
        }
        verdicts.Clear();
    }
}
