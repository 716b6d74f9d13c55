using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>What a refereed match says to its members. A seat is a member's turn number (his player index).</summary>
public interface IRefereeOutbox
{
    /// <summary>The die of <paramref name="seat"/>'s roll: every value drawn, the standing one last, from draw
    /// number <paramref name="firstDraw"/> on. To every member.</summary>
    void Die(int seat, int firstDraw, string draws);

    /// <summary>A checked move of <paramref name="seat"/>, to every member.</summary>
    void Moved(int seat, int token, string keyword);

    /// <summary>A checked move out of a rest point, to every member.</summary>
    void RestPointMoved(int seat, string restPoint, string tokenName);

    /// <summary>To the sender only: what he asked for was refused.</summary>
    void Refused(int seat, string what);

    /// <summary>The server's seed and the members' seeds, joined, once the match is over. To every member.</summary>
    void Reveal(string serverSeed, string joinedSeeds);

    /// <summary>To <paramref name="seat"/> only: the time of his turn is up, and the server plays it unless his roll
    /// or move is already on its way.</summary>
    void TimeUp(int seat) { }
}

/// <summary>A seat's result: its place (0: none yet), whether it left the game under way, and the captures it made
/// and suffered.</summary>
public readonly record struct SeatResult(int Seat, int Place, bool Left, int Captured, int Lost);

/// <summary>
/// One begun match on the server, as referee: it holds the rule state, the log of every choice, the dice seeds and
/// the seats still in play, and it takes the members' messages one at a time. A roll request gets the server's
/// die; a move is checked with the rules (the sender's own turn, a token of his own box, legal with the value that
/// stands, once per roll) and only then relayed; anything else is refused, counted and told to the sender.
/// </summary>
public sealed partial class RefereedMatch
{
    private readonly GameSession session;
    private readonly IRefereeOutbox outbox;
    private readonly byte[] serverSeed;
    private readonly byte[]?[] memberSeeds;
    private byte[]? joinedSeeds;
    private int nextDraw;

    /// <param name="serverSeed">The secret seed of the dice: fresh from a secure source (tests may give their own).</param>
    /// <param name="now">The server's clock, which runs the turn clock; without one the clock stands still.</param>
    /// <param name="variant">The rule set of the match: the moves are checked by its rules.</param>
    public RefereedMatch(int players, IRefereeOutbox outbox, byte[]? serverSeed = null, Func<double>? now = null, TurnTimes? times = null,
        Variant variant = Variant.Classic)
    {
        if (!GameRules.TryNewGame(players, 0, variant, out _)) throw new ArgumentOutOfRangeException(nameof(players));
        this.serverSeed = serverSeed ?? FairDice.NewSeed();
        session = new GameSession(players, 0, variant);
        this.outbox = outbox;
        memberSeeds = new byte[]?[players];
        captured = new int[players];
        lost = new int[players];
        Commitment = Convert.ToHexString(FairDice.Commit(this.serverSeed));
        this.now = now;
        if (times is not null) this.times = times;
        StartClockAtBegin();
    }

    /// <summary>Whether the rules can referee a match of this many members.</summary>
    public static bool CanReferee(int players) => GameRules.TryNewGame(players, 0, out _);

    /// <summary>The commitment to the server's seed, sent to every member at the begin.</summary>
    public string Commitment { get; }

    public GameState State => session.State;

    /// <summary>Every choice the rules allowed, from the first turn on.</summary>
    public GameLog Log => session.Log;

    /// <summary>Every roll drawn so far, in order (a member who comes back checks them with his own at the end).</summary>
    public IReadOnlyList<FairRoll> Rolls => rolls;

    /// <summary>Requests refused so far.</summary>
    public int Refusals { get; private set; }

    /// <summary>The server's seed has been revealed (the match is over).</summary>
    public bool Revealed { get; private set; }

    /// <summary>A member's own seed for the dice. Taken until the first roll, once per member.</summary>
    public bool Seed(int seat, string hex)
    {
        if (!IsSeat(seat) || joinedSeeds is not null || memberSeeds[seat - 1] is not null
            || !FairDice.TryHex(hex, out var seed) || seed.Length != FairDice.SeedBytes)
            return Refuse(seat, "a dice seed out of place");
        memberSeeds[seat - 1] = seed;
        return true;
    }

    /// <summary>A roll asked for by <paramref name="seat"/>: the server draws it.</summary>
    public bool RequestRoll(int seat)
    {
        var s = session.State;
        if (!IsSeat(seat) || s.Turn != seat || s.Phase != Phase.AwaitRoll) return Refuse(seat, "a roll out of turn");
        if (seat == clockSeat) playedBySeat = true;
        Roll(seat);
        return true;
    }

    /// <summary>The server draws <paramref name="seat"/>'s roll, whose turn it is, and sends it to every member.</summary>
    private void Roll(int seat)
    {
        var s = session.State;
        // The members' seeds are fixed at the first roll; a member who sent none adds nothing.
        joinedSeeds ??= FairDice.Join(memberSeeds.Select(m => m ?? []).ToList());
        var first = nextDraw;
        var mask = FairDice.StackMask(in s);
        var draws = FairDice.ReRoll(mask, k => FairDice.Draw(serverSeed, joinedSeeds, first + k));
        nextDraw += draws.Length;
        rolls.Add(new FairRoll(first, draws, mask));
        session.AcceptValue(draws[^1] - '0');
        outbox.Die(seat, first, draws);
        Settle();
        // The roll left nothing to move: the turn passed.
        if (session.State.Phase != Phase.AwaitMove) StartClock();
    }

    /// <summary>A move of token <paramref name="token"/> of the sender's own box, named by the board's keyword.</summary>
    public bool Move(int seat, int token, string keyword) => Move(seat, token, keyword, bySeat: true);

    private bool Move(int seat, int token, string keyword, bool bySeat)
    {
        if (!MayMove(seat, token) || keyword != KeywordOf(token)) return Refuse(seat, $"an illegal move of token {token}");
        if (bySeat) playedBySeat = true;
        session.Move(token);
        CountCaptures(seat);
        outbox.Moved(seat, token, keyword);
        Settle();
        StartClock();
        return true;
    }

    /// <summary>A token taken out of a rest point: the rest point must be where the token stands and the token the
    /// one that leaves it.</summary>
    public bool RestPointMove(int seat, string restPoint, string tokenName) => RestPointMove(seat, restPoint, tokenName, bySeat: true);

    private bool RestPointMove(int seat, string restPoint, string tokenName, bool bySeat)
    {
        var s = session.State;
        var token = TokenOfName(s.CurrentBox, tokenName);
        if (token == 0 || !MayMove(seat, token)) return Refuse(seat, "an illegal move out of a rest point");
        var t = s.Token(s.CurrentBox, token);
        if (t.Place != Place.Track || !Board.IsRest(t.Index) || restPoint != $"wp{t.Index}"
            || GameRules.ChosenThroughRestPoint(in s, token) != token)
            return Refuse(seat, "an illegal move out of a rest point");
        if (bySeat) playedBySeat = true;
        session.Move(token);
        CountCaptures(seat);
        outbox.RestPointMoved(seat, restPoint, tokenName);
        Settle();
        StartClock();
        return true;
    }

    /// <summary>A member left (or was removed): his seat goes out of play at the point where every board takes it.
    /// A board that waits for the leaver passes his turn at once; otherwise his departure takes effect at the next
    /// turn choice, so a move already under way still meets his tokens (and may capture one); and at once when it
    /// leaves a single player in the game and nobody has finished (no other board watches the game then: a finished
    /// player's board takes the departure at the next turn choice like any other).</summary>
    public void Leave(int seat)
    {
        var s = session.State;
        if (!IsSeat(seat) || s.GameOver || s.IsSkipped(seat) || pendingLeaves.Contains(seat)) return;
        pendingLeaves.Add(seat);
        leavers.Add(seat);
        var inPlay = 0;
        for (var turn = 1; turn <= s.Players; turn++)
            if (!s.IsSkipped(turn) && !pendingLeaves.Contains(turn)) inPlay++;
        if (s.Turn == seat || inPlay <= 1 && s.TurnAtPlace(1) == 0) ApplyLeaves();
        Settle();
        var after = session.State;
        // His turn passed (or the game ended): the next turn's time runs.
        if (after.Turn != s.Turn || after.Phase != s.Phase || after.GameOver != s.GameOver) StartClock();
    }

    private readonly List<int> pendingLeaves = new();
    private readonly List<int> leavers = new();
    private readonly List<FairRoll> rolls = new();
    private readonly int[] captured, lost;

    /// <summary>Whether leaving now is leaving a game still under way: the game is not over and the seat has
    /// neither finished nor left already. Only such a departure costs its player the leaver's loss.</summary>
    public bool LeavingCounts(int seat)
    {
        var s = session.State;
        return IsSeat(seat) && !s.GameOver && !s.IsSkipped(seat) && !pendingLeaves.Contains(seat);
    }

    /// <summary>The result as the rules decided it, seat by seat (a seat is a turn number): its place (0 while the
    /// game goes on and it has no place yet), whether it left the game under way, and the opponents' tokens it
    /// captured and its own it lost.</summary>
    public IReadOnlyList<SeatResult> Results()
    {
        var s = session.State;
        var results = new SeatResult[memberSeeds.Length];
        for (var seat = 1; seat <= results.Length; seat++)
            results[seat - 1] = new SeatResult(seat, s.PlaceOf(seat), leavers.Contains(seat), captured[seat - 1], lost[seat - 1]);
        return results;
    }

    /// <summary>The whole match as text, for the backend and for a replay: the rules' log of every choice on its
    /// first line, the dice check (commitment, seeds and every roll) on the second. The seeds are shown only once the
    /// match is over; before, the second line holds the commitment and empty seeds.</summary>
    public string LogText()
    {
        var commitment = Convert.FromHexString(Commitment);
        var seed = Revealed ? serverSeed : [];
        var joined = Revealed && joinedSeeds is not null ? joinedSeeds : [];
        return Log + "\n" + FairDice.Format(commitment, seed, joined, rolls);
    }

    private void CountCaptures(int seat)
    {
        var players = session.State.Players;
        foreach (var e in session.LastEvents)
        {
            if (e.Kind != RuleEventKind.Captured) continue;
            captured[seat - 1]++;
            var victim = Board.TurnOfBox(players, e.Box);
            if (IsSeat(victim)) lost[victim - 1]++;
        }
    }

    private void ApplyLeaves()
    {
        foreach (var seat in pendingLeaves) session.Leave(seat);
        pendingLeaves.Clear();
    }

    private bool MayMove(int seat, int token)
    {
        var s = session.State;
        if (!IsSeat(seat) || s.Turn != seat || s.Phase != Phase.AwaitMove || token is < 1 or > 4) return false;
        return (GameRules.MovableMask(in s) & (1 << (token - 1))) != 0;
    }

    /// <summary>The board's name for a move from where the token stands.</summary>
    private string KeywordOf(int token)
    {
        var s = session.State;
        return s.Token(s.CurrentBox, token).Place switch
        {
            Place.Spawn => "outOfSpawn",
            Place.Home => "insideHome",
            _ => "normal",
        };
    }

    private static int TokenOfName(int box, string name)
    {
        var prefix = $"box{box}token";
        return name.Length == prefix.Length + 1 && name.StartsWith(prefix, StringComparison.Ordinal) && name[^1] is >= '1' and <= '4'
            ? name[^1] - '0'
            : 0;
    }

    private bool IsSeat(int seat) => seat >= 1 && seat <= memberSeeds.Length;

    /// <summary>The pause after a move or a pass is the boards' own: the rules go on at once, and the seed is
    /// revealed when the match is over.</summary>
    /// <summary>A timed game's clock ran out: the game is over where it stands (no one is placed who had not
    /// finished), and the seed is revealed.</summary>
    public void TimeUp()
    {
        if (session.State.GameOver) return;
        session.TimeUp();
        Settle();
    }

    private void Settle()
    {
        if (session.State.Phase == Phase.Settled)
        {
            // Departures heard of during the turn that ends here take effect before the next player is chosen.
            ApplyLeaves();
            if (session.State.Phase == Phase.Settled) session.Continue();
        }
        if (!session.State.GameOver || Revealed) return;
        Revealed = true;
        joinedSeeds ??= FairDice.Join(memberSeeds.Select(m => m ?? []).ToList());
        outbox.Reveal(Convert.ToHexString(serverSeed), Convert.ToHexString(joinedSeeds));
    }

    private bool Refuse(int seat, string what)
    {
        Refusals++;
        outbox.Refused(seat, what);
        return false;
    }
}
