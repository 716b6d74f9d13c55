using Tavrolo.Game.Match;

namespace Tavrolo.Soak;

/// <summary>One online game of a soak, from the connections to the last seat's departure after the end.</summary>
public sealed class SoakGame
{
    /// <summary>Game seconds after which a game that has not ended counts as stuck.</summary>
    public const float MaxGameSeconds = 4 * 3600;

    /// <summary>Game seconds without a checkpoint on any board after which a game counts as stuck (a turn, forced or
    /// not, comes every few seconds).</summary>
    public const float StuckAfter = 300;

    /// <summary>Game seconds the seats stay after the end, so the last hashes are compared.</summary>
    public const float AfterEnd = 3;

    private enum Phase { Connecting, Hosting, Joining, Beginning, Playing, Ending, Done }

    private readonly SoakTally tally;
    private readonly Random random;
    private readonly bool chat;
    private readonly int leaver;          // seat index (0-based) that leaves, -1 for none
    private readonly int leaveAt;         // checkpoint of seat 0 at which it leaves
    private Phase phase;
    private float time;
    private float phaseTime;
    /// <summary>
    /// Game time at which the end or a divergence was first seen; 0 means neither yet, and once set
    /// it is not reset.
    /// </summary>
    private float endedAt;
    private string matchId = "";
    /// <summary>
    /// Starts at -1 so that the first sum of checkpoints, at least 0, counts as a change and stamps
    /// progressAt.
    /// </summary>
    private long progress = -1;
    private float progressAt;

    public SoakGame(int number, int players, SoakOptions o, int port, SoakTally tally)
    {
        Number = number;
        Players = players;
        this.tally = tally;
        random = new Random(o.Seed * 7919 + number);
        chat = o.ChatEvery > 0 && number % o.ChatEvery == 0;
        leaver = o.LeaverEvery > 0 && number % o.LeaverEvery == 0 ? random.Next(players) : -1;
        leaveAt = 20 + random.Next(200);
        for (var i = 0; i < players; i++) Seats.Add(new SoakSeat(o.Seed * 1_000_003 + number * 4 + i, port, players, 4) { ChanceDelay = o.Pause });
        // The idle seat plays none of its turns: the server plays them, and removes it after a few.
        if (o.IdleEvery > 0 && number % o.IdleEvery == 0) Seats[random.Next(players)].PlaysOwnTurns = false;
        foreach (var s in Seats)
        {
            s.DieAccepted = tally.AddDie;
            s.DieDrawn = tally.AddDraw;
        }
    }

    public int Number { get; }
    public int Players { get; }
    public List<SoakSeat> Seats { get; } = new();
    public bool Done => phase == Phase.Done;

    private long playedFrames;

    /// <summary>Marks this frame's deaf seat (one seat of the game, deaf <paramref name="frames"/> frames out of
    /// every 2 x <paramref name="frames"/> while the game is played); the others and every other phase hear.</summary>
    public void ChooseDeaf(int frames)
    {
        // With frames = 4, played frames 0 to 3 are deaf, 4 to 7 hear, and 8 is deaf again. Game 5
        // with four players picks seat index 1.
        var deafSeat = frames > 0 && phase == Phase.Playing && (playedFrames++ / frames) % 2 == 0 ? Number % Players : -1;
        for (var i = 0; i < Seats.Count; i++) Seats[i].Deaf = i == deafSeat && !Seats[i].Left;
    }
    public bool Stuck { get; private set; }
    public string? Failure { get; private set; }

    private void Next(Phase p)
    {
        phase = p;
        phaseTime = 0;
    }

    private bool Waited(float seconds) => phaseTime > seconds;

    /// <summary>Move the game on after a frame of <paramref name="dt"/> game seconds.</summary>
    public void Advance(float dt)
    {
        time += dt;
        phaseTime += dt;
        switch (phase)
        {
            case Phase.Connecting:
                if (Seats.All(s => s.Local is not null))
                {
                    Do(Seats[0], p => p.HostGame(false));
                    Next(Phase.Hosting);
                }
                else if (Waited(30)) Fail("the seats did not all connect");
                break;
            case Phase.Hosting:
                if (Seats[0].Local is { playerIndex: 1 } host && host.matchID.Length > 0)
                {
                    matchId = host.matchID;
                    foreach (var s in Seats.Skip(1)) Do(s, p => p.JoinGameByInvite(matchId, $"seat {Seats.IndexOf(s) + 1}"));
                    Next(Phase.Joining);
                }
                else if (Waited(30)) Fail("the match was not hosted");
                break;
            case Phase.Joining:
                // Comparing the match id as well as the index makes sure that every seat sits in
                // the hosted match.
                if (Seats.All(s => s.Local is { playerIndex: >= 1 } p && p.matchID == matchId))
                {
                    Do(Seats[0], p => p.BeginGame());
                    Next(Phase.Beginning);
                }
                else if (Waited(30)) Fail("the seats did not all join");
                break;
            case Phase.Beginning:
                if (Seats.All(s => s.Lm is { CheckpointCount: >= 1 }))
                {
                    tally.GamesStarted++;
                    Next(Phase.Playing);
                }
                else if (Waited(30)) Fail("the boards did not all start");
                break;
            case Phase.Playing:
                Play();
                break;
            case Phase.Ending:
                // With half-second frames phaseTime reads 0.5, 1.0, 1.5: the seats leave on the
                // third frame and are disposed on the fifth, which gives the disconnect messages
                // time to travel. After a failure all have left already.
                if (Waited(1))
                    foreach (var s in Seats.Where(s => !s.Left)) s.Leave();
                if (Waited(2)) Finish();
                break;
        }
    }

    private void Play()
    {
        if (chat && random.Next(200) == 0 && Seats[random.Next(Players)] is { Left: false } talker)
        {
            talker.Chat(random.Next(100), emoji: random.Next(2) == 0);
            tally.ChatsSent++;
        }
        // A seat the server removed as idle has left the game, as its notice says.
        foreach (var s in Seats)
            if (!s.Left && s.KickedForIdle)
            {
                tally.IdleKicksSeen++;
                s.Leave();
            }
        if (leaver >= 0 && !Seats[leaver].Left && Seats[0].Checkpoints >= leaveAt && !(Seats[leaver].Lm?.GameOver ?? true))
        {
            Seats[leaver].Leave();
            tally.Departures++;
        }
        if (Seats.Any(s => s.Lm?.lockstep is { Divergences: > 0 }))
        {
            // A split game is not played on to its end; its boards are kept for the report.
            if (endedAt == 0) endedAt = time;
            if (time - endedAt < AfterEnd) return;
            Record(finished: false);
            Fail("the boards diverged");
            return;
        }
        var staying = Seats.Where(s => !s.Left).ToList();
        if (staying.Count > 0 && staying.All(s => s.Lm is { GameOver: true }))
        {
            if (endedAt == 0) endedAt = time;
            if (time - endedAt < AfterEnd) return;
            Record(finished: true);
            // As a client does after a game: it leaves the match first, then closes its connection.
            foreach (var s in staying) Do(s, p => p.DisconnectGame());
            Next(Phase.Ending);
            return;
        }
        var checkpoints = Seats.Sum(s => (long)s.Checkpoints);
        if (checkpoints != progress)
        {
            progress = checkpoints;
            progressAt = time;
        }
        if (time > MaxGameSeconds || time - progressAt > StuckAfter)
        {
            Stuck = true;
            Record(finished: false);
            Fail(time > MaxGameSeconds ? $"no end after {MaxGameSeconds} game seconds" : $"stuck: no move or turn on any board for {StuckAfter} game seconds (at {time:F0})");
        }
    }

    private void Record(bool finished)
    {
        if (finished)
        {
            tally.GamesFinished++;
            tally.FinishedBySize[Players]++;
        }
        tally.Moves += Seats.Where(s => !s.Left).Max(s => s.Moves);
        tally.Checkpoints += Seats.Max(s => s.Checkpoints);
        foreach (var s in Seats)
        {
            tally.ForcedTurns += s.ForcedTurns;
            tally.RelaysHeldBack += s.Lm?.RelaysHeldBack ?? 0;
            tally.RelaysDropped += s.Lm?.RelaysDropped ?? 0;
            // A board still in the game at its end has checked every roll against the server's revealed seed.
            if (finished && !s.Left && s.Lm is { } board)
            {
                if (board.DiceVerdict == "Every roll checked") tally.DiceChecked++;
                else tally.DiceNotChecked++;
            }
            tally.RefusalsHeard += s.Local?.RefusalsHeard ?? 0;
            if (s.Lm?.lockstep is not { } check) continue;
            tally.Compared += check.Compared;
            tally.Divergences += check.Divergences;
            tally.DroppedHashes += check.Dropped;
            if (check.Report is { } report && tally.Reports.Count < 5) tally.Reports.Add($"game {Number}: {report}");
        }
        if (Seats.Any(s => s.Lm?.lockstep is { Divergences: > 0 })) tally.GamesWithDivergence++;
        var errors = Seats.Sum(s => s.Log.Errors);
        tally.ClientErrors += errors;
        foreach (var s in Seats)
            foreach (var line in s.Log.ErrorLines)
                if (tally.ErrorLines.Count < 10) tally.ErrorLines.Add($"game {Number}: {line}");
    }

    private void Fail(string why)
    {
        Failure = why;
        tally.GamesFailed++;
        if (tally.Failures.Count < 5)
            tally.Failures.Add($"game {Number} ({Players} players, {phase}): {why}\n" + string.Join("\n", Seats.Select((s, i) => $"  seat {i + 1} (player {s.Lm?.MyOnlinePlayerId}): {s.Lm?.lockstep?.Report ?? "no divergence"}\n    trail:\n      " + string.Join("\n      ", s.Lm?.lockstep?.RecentRelays ?? []) + "\n    LOG:\n" + s.Log.Tail())));
        foreach (var s in Seats.Where(s => !s.Left)) s.Leave();
        Next(Phase.Ending);
    }

    private void Finish()
    {
        foreach (var s in Seats) s.Dispose();
        Next(Phase.Done);
    }

    /// <summary>
    /// Enters the seat's engine because Advance runs outside any engine step; without a local
    /// player the action is silently skipped.
    /// </summary>
    private static void Do(SoakSeat seat, Action<Tavrolo.Game.Net.Player> action)
    {
        if (seat.Local is not { } p) return;
        using var scope = seat.Engine.Enter();
        action(p);
    }
}
