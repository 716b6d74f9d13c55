using Tavrolo.Game.Match;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Net;
using Tavrolo.Net;
using Tavrolo.Soak;

namespace Tavrolo.Game.Tests.Lockstep;

/// <summary>
/// One online game of two to four whole boards over the real game server (<see cref="OnlineRig"/>) on loopback,
/// every seat played by the server's forced turns, on manual clocks. One seat can be made to lag: on its lagging
/// frames its network is not polled while its clock runs on, and what piled up arrives all at once afterwards, so
/// the other boards pass the turn and roll before it has heard of it. Each board's hash is kept at every
/// checkpoint (every move at rest and every turn choice) to compare the boards.
/// </summary>
public sealed class LaggedBoards : IDisposable
{
    public const float Frame = 0.1f;

    private readonly OnlineRig rig;

    public OnlineRig Rig => rig;
    private int frame;

    /// <summary>A paid match: the backend the server checks the tickets with and reports to, its service key, and each
    /// seat's ticket for the match of that ID (null: the seat shows none; several lines: it shows each at once).</summary>
    public sealed record PaidMatch(string BackendUrl, string ServiceKey, Func<int, string, string?> TicketFor)
    {
        /// <summary>Run once the tickets shown are checked, just before the host begins.</summary>
        public Action<LaggedBoards>? BeforeBegin { get; init; }

        /// <summary>The fee the host chooses for the match, as his menu does (0: a free match, whose tickets only name
        /// the members for its replay).</summary>
        public int Fee { get; init; } = 500;
    }

    public LaggedBoards(int players, int seed = 1, float timeGiven = 2f, float turnGrace = GameServerSettings.DefaultTurnGraceSeconds,
        PaidMatch? paid = null, Tavrolo.Rules.Variant variant = Tavrolo.Rules.Variant.Classic)
    {
        rig = new OnlineRig(0, new GameServerSettings
        {
            TimeGiven = timeGiven, TurnGraceSeconds = turnGrace, MaxMatchPlayers = 4, ServiceKey = paid?.ServiceKey ?? "",
        }, backendUrl: paid?.BackendUrl ?? "");
        // The server's dice follow the seed too, so a game takes the same course in every run.
        var diceSeed = new Random(seed);
        rig.Registry.newDiceSeed = () =>
        {
            var bytes = new byte[Tavrolo.Rules.FairDice.SeedBytes];
            diceSeed.NextBytes(bytes);
            return bytes;
        };
        for (var i = 0; i < players; i++)
        {
            var transport = new SilenceableTransport(new LiteNetTransport { HandPolled = true });
            var seat = new SoakSeat(seed * 1_000_003 + i, rig.Port, players, 4, transport) { ChanceDelay = 0.15f };
            Seats.Add(seat);
            Transports.Add(transport);
            Hashes.Add(new List<ulong>());
        }
        if (!RunUntil(() => Seats.All(s => s.Local is not null), 300)) throw new InvalidOperationException("the seats did not connect");
        Do(Seats[0], p => p.ChooseMatchRules(variant, paid?.Fee ?? 0));
        Do(Seats[0], p => p.HostGame(false));
        if (!RunUntil(() => Seats[0].Local is { playerIndex: 1 } h && h.matchID.Length > 0, 300)) throw new InvalidOperationException("no match");
        var id = Seats[0].Local!.matchID;
        foreach (var s in Seats.Skip(1)) Do(s, p => p.JoinGameByInvite(id, "seat"));
        if (!RunUntil(() => Seats.All(s => s.Local is { playerIndex: >= 1 } p && p.matchID == id), 300)) throw new InvalidOperationException("no join");
        if (paid is not null)
        {
            for (var i = 0; i < Seats.Count; i++)
                if (paid.TicketFor(i, id) is { } tickets)
                    foreach (var ticket in tickets.Split('\n')) Do(Seats[i], p => p.CmdShowMatchTicket(ticket));
            AwaitTicketChecks();
            paid.BeforeBegin?.Invoke(this);
            Do(Seats[0], p => p.BeginGame());
            // The begin waits for the backend's word on every ticket; a ticket that never comes is waited for the
            // begin's time.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (!Seats.All(s => s.Lm is not null || s.Local is { playerIndex: -1 }) && wall.Elapsed < TimeSpan.FromSeconds(30))
            {
                Step(0);
                AwaitTicketChecks();
                Step();
            }
            if (!Seats.Any(s => s.Lm is not null)) throw new InvalidOperationException("the paid match did not begin:\n" + ServerLines());
        }
        else
        {
            Do(Seats[0], p => p.BeginGame());
            if (!RunUntil(() => Seats.All(s => s.Lm is not null), 300)) throw new InvalidOperationException("the boards did not load");
        }
        foreach (var s in Seats)
        {
            if (s.Lm is null) continue;
            var hashes = Hashes[Seats.IndexOf(s)];
            s.Lm!.Checkpoint += c =>
            {
                while (hashes.Count < c.Number - 1) hashes.Add(0);
                if (hashes.Count >= c.Number) hashes[c.Number - 1] = c.Hash;
                else hashes.Add(c.Hash);
            };
        }
    }

    public List<SoakSeat> Seats { get; } = new();

    /// <summary>The server's log, for a failure message.</summary>
    public string ServerLines() => string.Join("\n", rig.ServerLog.Lines.Select(l => l.Line));

    /// <summary>Each seat's transport, which can be silenced.</summary>
    public List<SilenceableTransport> Transports { get; } = new();

    /// <summary>Each seat's hash at checkpoint 1, 2, … (checkpoint 1, the first turn choice, happens before the
    /// recording starts and reads 0).</summary>
    public List<List<ulong>> Hashes { get; } = new();

    /// <summary>The seat (0-based) that lags, or -1.</summary>
    public int LaggingSeat { get; set; } = -1;

    /// <summary>The lagging seat is deaf for this many frames, then hears for as many.</summary>
    public int LagFrames { get; set; } = 6;

    private bool Lagging(int seat) => seat == LaggingSeat && frame / LagFrames % 2 == 0;

    public LevelManager Lm(int seat) => Seats[seat].Lm!;

    /// <summary>The seat (0-based) of the player with index <paramref name="playerIndex"/>.</summary>
    public int SeatOf(int playerIndex) => Seats.FindIndex(s => s.Local?.playerIndex == playerIndex);

    /// <summary>One frame of every engine; the network then settles for every seat that is not lagging.</summary>
    public void Step() => Step(Frame);

    private void Step(float dt)
    {
        frame++;
        using (rig.Server.Enter()) rig.Server.Step(dt);
        for (var i = 0; i < Seats.Count; i++)
        {
            var s = Seats[i];
            if (s.Engine.IsDisposed) continue;
            // A deaf seat's network manager is off for the frame: its clock runs, nothing arrives.
            using (s.Engine.Enter()) s.Manager.Enabled = !Lagging(i);
            s.Engine.Step(dt);
        }
        Settle();
    }

    /// <summary>Frames with no time passing while the server waits for the backend's word on a ticket (which takes
    /// wall-clock time, however fast the frames go), 30 s of wall clock at most.</summary>
    public void AwaitTicketChecks()
    {
        Step(0); // the server has every ticket shown so far
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Registry.matches.Any(m => m.players.Any(p => p.ticketCheck == TicketCheck.Checking)) && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Step(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>How long nothing may move before <see cref="Settle"/> takes what is missing as lost (the messages of
    /// a connection that closed on the way).</summary>
    public const int QuietMilliseconds = 500;

    private NetClient? ClientOf(int seat) =>
        Seats[seat] is { Left: false } s && !s.Engine.IsDisposed && s.Manager.Client is { } client ? client : null;

    /// <summary>The server has every command the seat sent (less what a silenced transport threw away: that was
    /// never sent) and the seat every message the server sent it; also when the server has closed its connection.</summary>
    private bool Settled(NetClient client, SilenceableTransport transport)
    {
        if (client.LocalObject is not { } me) return false;
        if (!rig.NetServer.Objects.Any(o => o.NetId == me.NetId)) return true;
        return rig.NetServer.MessagesSentTo(me.NetId) <= client.MessagesReceived
            && rig.NetServer.MessagesReceivedFrom(me.NetId) >= client.CommandsSent - transport.Dropped;
    }

    /// <summary>Poll the server and every hearing seat, with no clock moving, until the server has every command the
    /// hearing seats sent in this frame and every hearing seat has every message the server sent it. A deaf seat
    /// waits for nothing, nor does a seat whose connection the server closed. Only when nothing moves for
    /// <see cref="QuietMilliseconds"/> is the rest taken as lost.</summary>
    private void Settle()
    {
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var last = (-1L, -1L, -1L);
        while (wall.ElapsedMilliseconds < 10_000)
        {
            using (rig.Server.Enter()) rig.NetServer.Poll();
            var waiting = false;
            var connecting = false;
            long received = 0;
            for (var i = 0; i < Seats.Count; i++)
            {
                if (Lagging(i) || ClientOf(i) is not { } client) continue;
                using (Seats[i].Engine.Enter()) client.Poll();
                received += client.MessagesReceived;
                // A connection still being made takes real time, however fast the frames go.
                connecting |= client.State == NetClientState.Connecting;
                if (client.State == NetClientState.Connecting || client.State == NetClientState.Connected && !Settled(client, Transports[i]))
                    waiting = true;
            }
            if (!waiting) return;
            var state = (rig.NetServer.MessagesReceived, rig.NetServer.Counters.MessagesSent, received);
            if (state != last)
            {
                last = state;
                quiet.Restart();
            }
            // A connection still being made takes real time, however fast the frames go: it is waited for whole.
            else if (quiet.ElapsedMilliseconds > QuietMilliseconds && !connecting) return;
            Thread.Yield();
        }
    }

    public bool RunUntil(Func<bool> done, int frames, Action? eachFrame = null)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            eachFrame?.Invoke();
            Step();
        }
        return done();
    }

    /// <summary>Frames for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) Step();
    }

    /// <summary>The seat's player leaves: its connection closes.</summary>
    public void Leave(int seat) => Seats[seat].Leave();

    public static void Do(SoakSeat seat, Action<Player> action)
    {
        if (seat.Local is not { } p) return;
        using var scope = seat.Engine.Enter();
        action(p);
    }

    /// <summary>Checkpoints every seat in <paramref name="seats"/> has reached.</summary>
    public int CommonCheckpoints(IEnumerable<int> seats) => seats.Min(i => Hashes[i].Count);

    /// <summary>The first checkpoint (1-based) from 2 on at which two of <paramref name="seats"/> differ, or 0.</summary>
    public int FirstDifference(IReadOnlyList<int> seats)
    {
        var n = CommonCheckpoints(seats);
        for (var k = 1; k < n; k++)
            if (seats.Any(i => Hashes[i][k] != Hashes[seats[0]][k])) return k + 1;
        return 0;
    }

    /// <summary>The boards of <paramref name="seats"/> have at least <paramref name="atLeast"/> checkpoints in common,
    /// equal at every one, and none of them saw a divergence.</summary>
    public void AssertSameBoards(IReadOnlyList<int> seats, int atLeast)
    {
        var common = CommonCheckpoints(seats);
        Assert.True(common >= atLeast, $"only {common} checkpoints in common\n{Trails()}");
        var first = FirstDifference(seats);
        Assert.True(first == 0, $"the boards part at checkpoint {first}\n{Trails()}");
        Assert.All(seats, i => Assert.Equal(0, Lm(i).lockstep!.Divergences));
    }

    /// <summary>A new client of the server, connected and in no match yet (a restarted window, a spectator).</summary>
    public SoakSeat AddSeat(int seed, int players, bool playsOwnTurns = true)
    {
        var transport = new SilenceableTransport(new LiteNetTransport { HandPolled = true });
        var seat = new SoakSeat(seed, rig.Port, players, 4, transport) { ChanceDelay = 0.15f, PlaysOwnTurns = playsOwnTurns };
        Seats.Add(seat);
        Transports.Add(transport);
        Hashes.Add(new List<ulong>());
        if (!RunUntil(() => seat.Local is not null, 300)) throw new InvalidOperationException("the new client did not connect");
        return seat;
    }

    /// <summary>The only match of the server.</summary>
    public Tavrolo.Game.Net.Match TheMatch => rig.Registry.matches.Single();

    /// <summary>The boards' trails and the server's last lines, for a failure message.</summary>
    public string TrailsAndServer() => $"{Trails()}\nserver:\n{string.Join("\n", rig.ServerLog.Lines.TakeLast(12).Select(l => l.Line))}";

    /// <summary>What each seat's board did last, for a failure message.</summary>
    public string Trails() => string.Join("\n", Seats.Select((s, i) =>
        $"seat {i + 1} (player {s.Lm?.MyOnlinePlayerId}, {Hashes[i].Count} checkpoints, {s.Lm?.onlinePhase}): "
        + string.Join(" | ", s.Lm?.lockstep?.RecentRelays ?? [])));

    public void Dispose()
    {
        foreach (var s in Seats) s.Dispose();
        rig.Dispose();
    }
}
