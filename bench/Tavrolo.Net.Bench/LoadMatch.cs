using System.Diagnostics;
using Tavrolo.Net;
using Tavrolo.Rules;

namespace Tavrolo.Net.Bench;

/// <summary>What one worker's clients saw.</summary>
internal sealed class LoadStats
{
    public long CommandsSent, Relayed, Turns, Games, Dropped;

    /// <summary>Refusals the server told these clients of, and relays that did not fit the rules as the clients
    /// keep them (a die or a move that the rule state refuses).</summary>
    public long Refusals, Mismatches;

    public string? FirstProblem;

    /// <summary>Round trips to the acting client: its roll request to the die, and its move to the move's relay.</summary>
    public readonly List<double> LatenciesMs = new(), MoveLatenciesMs = new();
    public bool Measuring;

    public void Problem(string what) => FirstProblem ??= what;

    public void Reset()
    {
        CommandsSent = Relayed = Turns = Games = Dropped = Refusals = Mismatches = 0;
        FirstProblem = null;
        LatenciesMs.Clear();
        MoveLatenciesMs.Clear();
    }
}

/// <summary>The call numbers the simulated clients use, looked up once.</summary>
internal sealed class MatchCalls(Calls c)
{
    public readonly int HostGame = c["CmdHostGame"], HostReply = c["TargetRpcHostGame"], JoinByInvite = c["CmdJoinGameByInvite"],
        JoinReply = c["TargetRpcJoinGame"], BeginGame = c["CmdBeginGame"], Commitment = c["TargetRpcDiceCommitment"],
        DiceSeed = c["CmdDiceSeed"], TurnReply = c["TargetRpcCheckWhichPlayerTurnServer"], Refused = c["TargetRpcRefused"], TurnClaim = c["CmdCheckWhichPlayerTurnServer"],
        StartTimer = c["CmdStartChanceTimer"], ChanceTaken = c["CmdChanceTaken"], Roll = c["CmdRollDiceOnsver"],
        Die = c["RpcBraodcastStepsOfDiceRolledOnserverToClients"], Move = c["CmdWhichToMoveforAllClients"],
        Moved = c["RpcWhichToMoveforAllClients"], RestMove = c["CmdTellServerToMoveTokenFromRestPoint"],
        RestMoved = c["RpcTellServerToMoveTokenFromRestPoint"], Chat = c["CmdSendChatToServer"], GameOver = c["CmdGameOver"],
        Leave = c["CmdDisconnectGame"];
}

/// <summary>
/// Four honest clients playing one match in lockstep, game after game: the host makes a private match, the others
/// join by invitation, the host begins it and every client answers the server's dice commitment with a seed of its
/// own. Then turn after turn every client confirms the turn and starts its timer, the acting client asks for a roll,
/// takes the server's die and moves one of the tokens the rules allow (out of a rest point as the board names it),
/// and now and then sends a chat picture; a roll that leaves nothing to move is a pass. The rule state is kept with
/// the rule core, as every board keeps it; the four boards of a match hold the same state, so it is kept once. At
/// the game's end every client says so and leaves, and the host makes the next match.
/// </summary>
internal sealed class LoadMatch : ILoadGroup
{
    private const string Normal = "normal", OutOfSpawn = "outOfSpawn", InsideHome = "insideHome";
    private static readonly string[] RestPointNames = Enumerable.Range(0, 52).Select(i => $"wp{i}").ToArray();
    private static readonly string[] TokenNames = Enumerable.Range(0, 25).Select(i => $"box{i / 5}token{i % 5}").ToArray();

    private readonly MatchCalls calls;
    private readonly int number;
    private readonly double pacedTurnSeconds;
    private readonly Random random;
    private RandomPlayer chooser;
    public readonly LoadClient[] Clients;
    public LoadStats Stats { get; }
    private string id = "";
    private int games;
    private int joined;
    private int committed;
    private bool begun;
    private GameState state;
    private int sentToken;
    private long rolledAt, movedAt;
    private long nextTurnAt;
    private bool waitingForTurn;
    private int turns;

    public LoadMatch(int number, Calls calls, LoadStats stats, double pacedTurnSeconds)
    {
        this.calls = new MatchCalls(calls);
        this.number = number;
        Stats = stats;
        this.pacedTurnSeconds = pacedTurnSeconds;
        random = new Random(number);
        chooser = new RandomPlayer((ulong)number);
        Clients = Enumerable.Range(0, 4).Select(i => new LoadClient(this, i)).ToArray();
    }

    /// <summary>The match has begun its first game (between games it makes the next).</summary>
    public bool Playing => begun || games > 0;
    public IReadOnlyList<ILoadPeer> Peers => Clients;

    /// <summary>The ID of this match's current game: five characters, different for every game of the run.</summary>
    private static string IdOf(int n) => string.Create(5, n, (span, k) =>
    {
        for (var i = 4; i >= 0; i--, k /= 36) span[i] = Tavrolo.Game.Net.MatchIds.CharOf(k % 36);
    });

    public void ClientReady(LoadClient c)
    {
        if (c.Seat == 0) Host();
    }

    private void Host()
    {
        // 36^5 IDs: room for 10^4 matches of a run times ~6000 games each.
        id = IdOf((number + 10_007 * games) % 60_466_176);
        joined = committed = 0;
        var w = Clients[0].Begin(calls.HostGame);
        w.Text(id);
        w.Bool(false);
        Clients[0].Send();
    }

    public void Received(LoadClient c, uint obj, int call, ref NetReader r)
    {
        if (call == calls.Refused)
        {
            Stats.Refusals++;
            Stats.Problem($"refused for player {c.PlayerIndex}: {r.Text(64)}");
            return;
        }
        if (call == calls.HostReply || call == calls.JoinReply)
        {
            var ok = r.Bool();
            r.Text(5);
            var index = r.Int();
            if (!ok)
            {
                Stats.Problem($"match {id}: {(call == calls.HostReply ? "hosting" : "joining")} failed");
                return;
            }
            c.PlayerIndex = index;
            if (call == calls.HostReply)
            {
                joined = 1;
                for (var i = 1; i < 4; i++)
                {
                    var w = Clients[i].Begin(calls.JoinByInvite);
                    w.Text(id);
                    w.Text("bench");
                    Clients[i].Send();
                }
            }
            else if (++joined == 4)
            {
                state = GameRules.NewGame(4, 0);
                Clients[0].Command(calls.BeginGame);
            }
            return;
        }
        if (call == calls.Commitment)
        {
            // A new seed for every game, as a board makes one.
            Span<byte> seed = stackalloc byte[FairDice.SeedBytes];
            random.NextBytes(seed);
            c.Begin(calls.DiceSeed).Text(Convert.ToHexString(seed));
            c.Send();
            // The board's claim of the first turn: its answer comes after the server took the seed.
            c.Begin(calls.TurnClaim).Int(1);
            c.Send();
            c.SeedSent = true;
            return;
        }
        if (call == calls.TurnReply && c.SeedSent)
        {
            c.SeedSent = false;
            if (++committed == 4) FirstTurn();
            return;
        }
        if (!begun) return;
        var actor = Actor();
        // Every member hears each relay; the acting client's copy drives the match.
        if (c != actor || obj != c.NetId) return;
        if (call == calls.Die) OnDie(actor, r.Int());
        else if (call == calls.Moved) OnMoved(r.Int());
        else if (call == calls.RestMoved)
        {
            r.Text(32);
            var name = r.Text(32);
            OnMoved(name.Length > 0 ? name[^1] - '0' : 0);
        }
    }

    private void OnDie(LoadClient actor, int value)
    {
        if (Stats.Measuring) Stats.LatenciesMs.Add(Stopwatch.GetElapsedTime(rolledAt).TotalMilliseconds);
        actor.Command(calls.ChanceTaken);
        var ev = new NoEvents();
        if (GameRules.AcceptValue(ref state, value, ref ev) is var refusal && refusal != Refusal.None)
        {
            Mismatch($"the die {value} for player {state.Turn}: {refusal}");
            return;
        }
        if (state.Phase != Phase.AwaitMove)
        {
            // Nothing can move: the board passes and says nothing.
            EndTurn();
            return;
        }
        var token = chooser.Choose(in state);
        sentToken = token;
        var t = state.Token(state.CurrentBox, token);
        movedAt = Stopwatch.GetTimestamp();
        if (t.Place == Place.Track && Board.IsRest(t.Index))
        {
            var w = actor.Begin(calls.RestMove);
            w.Text(RestPointNames[t.Index]);
            w.Text(TokenNames[state.CurrentBox * 5 + token]);
        }
        else
        {
            var w = actor.Begin(calls.Move);
            w.Int(token);
            w.Text(t.Place switch { Place.Spawn => OutOfSpawn, Place.Home => InsideHome, _ => Normal });
        }
        actor.Send();
        if (turns % 8 == 0)
        {
            var w = actor.Begin(calls.Chat);
            w.Text("chat_well_played");
            w.Int(actor.PlayerIndex);
            actor.Send();
        }
    }

    private void OnMoved(int token)
    {
        if (Stats.Measuring) Stats.MoveLatenciesMs.Add(Stopwatch.GetElapsedTime(movedAt).TotalMilliseconds);
        var ev = new NoEvents();
        if (token != sentToken || GameRules.Move(ref state, token, ref ev) is var refusal && refusal != Refusal.None)
        {
            Mismatch($"the relayed move of token {token} (sent {sentToken}) for player {state.Turn}");
            return;
        }
        EndTurn();
    }

    /// <summary>A relay the rules do not allow: this match stops, counted.</summary>
    private void Mismatch(string what)
    {
        Stats.Mismatches++;
        Stats.Problem($"match {id}: {what}");
        begun = false;
    }

    private void EndTurn()
    {
        var ev = new NoEvents();
        GameRules.Continue(ref state, ref ev);
        turns++;
        Stats.Turns++;
        if (state.GameOver)
        {
            EndGame();
            return;
        }
        if (pacedTurnSeconds <= 0) StartTurn();
        else Wait(pacedTurnSeconds);
    }

    /// <summary>Every board says the game ended and leaves; the host makes the next match.</summary>
    private void EndGame()
    {
        begun = false;
        games++;
        Stats.Games++;
        for (var i = 3; i >= 0; i--)
        {
            Clients[i].Command(calls.GameOver);
            Clients[i].Command(calls.Leave);
        }
        Host();
    }

    private LoadClient Actor()
    {
        foreach (var c in Clients) if (c.PlayerIndex == state.Turn) return c;
        return Clients[0];
    }

    private void Wait(double seconds)
    {
        waitingForTurn = true;
        nextTurnAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    }

    /// <summary>The first roll waits until every member's seed has reached the server (they are taken until the first
    /// roll); the first game of paced play waits a random part of one turn more, so matches do not move in step.</summary>
    private void FirstTurn()
    {
        begun = true;
        if (pacedTurnSeconds > 0 && games == 0) Wait(random.NextDouble() * pacedTurnSeconds);
        else StartTurn();
    }

    /// <summary>Paced play, and the first turn: the next turn starts when its time comes.</summary>
    public void Tick(long now)
    {
        if (!waitingForTurn || now < nextTurnAt) return;
        waitingForTurn = false;
        if (begun) StartTurn();
    }

    private void StartTurn()
    {
        var turn = state.Turn;
        foreach (var c in Clients)
        {
            c.Begin(calls.TurnClaim).Int(turn);
            c.Send();
            c.Command(calls.StartTimer);
        }
        var actor = Actor();
        rolledAt = Stopwatch.GetTimestamp();
        // The value a client names is not used: the server draws the die.
        var w = actor.Begin(calls.Roll);
        w.Int(1);
        w.Int(actor.PlayerIndex);
        actor.Send();
    }
}
