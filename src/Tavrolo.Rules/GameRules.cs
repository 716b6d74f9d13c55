namespace Tavrolo.Rules;

/// <summary>Why the rules refused a call; the state is left as it was.</summary>
public enum Refusal : byte
{
    None = 0,
    /// <summary>The game is over.</summary>
    GameOver,
    /// <summary>Not at this point of the turn (a roll while a token is to be chosen, a move before the roll…).</summary>
    WrongPhase,
    /// <summary>A die value outside 1 to 6.</summary>
    BadValue,
    /// <summary>A token number outside 1 to 4.</summary>
    NoSuchToken,
    /// <summary>That token cannot move with the value.</summary>
    CannotMove,
    /// <summary>A turn number that does not play (or has already left or finished).</summary>
    NoSuchPlayer,
}

/// <summary>
/// Every rule of a game, on a <see cref="GameState"/> passed by reference. A turn: <see cref="Roll"/> (or, when the
/// value comes from elsewhere, <see cref="RollStartingWith"/> or <see cref="AcceptValue"/>) → the player's choice
/// with <see cref="Move"/> → <see cref="Continue"/> once the pause after the move is over, which gives the same player
/// another roll or passes the turn. A value with which no token can move settles the turn at once. Departures
/// (<see cref="Leave"/>) and the end of a timed game's clock (<see cref="TimeUp"/>) may come at any point.
/// Nothing here allocates.
/// </summary>
public static class GameRules
{
    /// <summary>
    /// Redraws a value may get before the last draw stands. With four tokens whose gaps cover 1 to 6 every value
    /// stacks, and the re-roll would never end; when some value does not stack, a draw misses all of them 64 times
    /// running with a chance below one in a hundred thousand, so the bound only ever decides the hopeless case.
    /// </summary>
    public const int MaxReRolls = 64;

    /// <summary>A new game of <paramref name="players"/> (2, 3 or 4) whose die starts from <paramref name="seed"/>;
    /// the first turn is given to turn number 1. Throws for another number of players (see <see cref="TryNewGame"/>).</summary>
    public static GameState NewGame(int players, ulong seed) => NewGame(players, seed, Variant.Classic);

    /// <summary>A new game by the rules of <paramref name="variant"/>; throws for a number of players the variant does
    /// not allow (the game of two against two needs four).</summary>
    public static GameState NewGame(int players, ulong seed, Variant variant) =>
        TryNewGame(players, seed, variant, out var s)
            ? s
            : throw new ArgumentOutOfRangeException(nameof(players), players, $"a {variant.Name()} game cannot have {players} players");

    /// <summary>A new game, or false for a number of players other than 2, 3 or 4 (a count from outside).</summary>
    public static bool TryNewGame(int players, ulong seed, out GameState state) =>
        TryNewGame(players, seed, Variant.Classic, out state);

    /// <summary>A new game by the rules of <paramref name="variant"/>, or false for a variant not known or a number of
    /// players it does not allow (both may come from outside).</summary>
    public static bool TryNewGame(int players, ulong seed, Variant variant, out GameState state)
    {
        state = default;
        if (!variant.Allows(players)) return false;
        var s = new GameState { players = (byte)players, die = new DieGenerator(seed), variant = variant };
        for (var i = 0; i < Board.TokenCount; i++) s.place[i] = (byte)Place.Spawn;
        if (variant == Variant.Quick)
        {
            // Every player's first token starts on its start square.
            foreach (var b in Board.BoxesInPlay(players))
            {
                var i = Board.Slot(b, 1);
                s.place[i] = (byte)Place.Track;
                s.index[i] = (byte)Board.StartIndex(b);
                s.arrival[i] = ++s.arrivalClock;
                s.Occupy(i);
            }
        }
        var none = new NoEvents();
        ChooseNextPlayer(ref s, ref none);
        s.phase = Phase.AwaitRoll;
        state = s;
        return true;
    }

    // ---- the die ------------------------------------------------------------------------------

    /// <summary>Roll the state's own die, with the no-stack re-roll.</summary>
    public static Refusal Roll<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        if (RollRefusal(in s) is var r and not Refusal.None) return r;
        var first = s.die.Throw();
        if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.DieThrown, value: first));
        RollFrom(ref s, first, ref events);
        return Refusal.None;
    }

    /// <summary>
    /// The acting player's own roll when its first value was thrown elsewhere: the value goes through the no-stack
    /// re-roll, and any redraw comes from the state's die.
    /// </summary>
    public static Refusal RollStartingWith<E>(ref GameState s, int value, ref E events) where E : IRuleEvents
    {
        if (RollRefusal(in s) is var r and not Refusal.None) return r;
        if (value is < 1 or > 6) return Refusal.BadValue;
        if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.DieThrown, value: value));
        RollFrom(ref s, value, ref events);
        return Refusal.None;
    }

    /// <summary>A value that already stood on the board that rolled it (relayed): played as it is.</summary>
    public static Refusal AcceptValue<E>(ref GameState s, int value, ref E events) where E : IRuleEvents
    {
        if (RollRefusal(in s) is var r and not Refusal.None) return r;
        if (value is < 1 or > 6) return Refusal.BadValue;
        Accept(ref s, value, 0, ref events);
        return Refusal.None;
    }

    private static Refusal RollRefusal(in GameState s) =>
        s.gameOver || s.phase == Phase.Over ? Refusal.GameOver : s.phase != Phase.AwaitRoll ? Refusal.WrongPhase : Refusal.None;

    private static void RollFrom<E>(ref GameState s, int value, ref E events) where E : IRuleEvents
    {
        // The first value thrown away; a later draw equal to it is drawn once more before it is tested.
        var avoid = 0;
        for (var reRolls = 0; ; reRolls++)
        {
            var stacking = StackingValue(in s, value);
            if (!stacking || reRolls >= MaxReRolls)
            {
                Accept(ref s, value, reRolls, ref events);
                return;
            }
            if (avoid == 0) avoid = value;
            value = s.die.Throw();
            if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.DieThrown, value: value));
            if (value == avoid)
            {
                value = s.die.Throw();
                if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.DieThrown, value: value));
            }
        }
    }

    /// <summary>Whether some token of the current box would end a move of <paramref name="steps"/> on a plain square
    /// whose first token is one of the box's own (a value the no-stack re-roll throws away). A token in spawn is not
    /// looked at; rest points and the finish never stack.</summary>
    public static bool StackingValue(in GameState s, int steps)
    {
        var box = s.CurrentBox;
        if (box == 0) return false;
        var b0 = (box - 1) * Board.TokensPerBox;
        // Which track squares hold the box's own tokens and which hold others'; home squares hold only its own.
        var own = s.trackOf[box - 1];
        ulong others = 0;
        for (var b = 0; b < Board.Boxes; b++)
            if (b != box - 1) others |= s.trackOf[b];
        int home = s.homeOf[box - 1];
        if (own == 0 && home == 0) return false;
        var mayEnter = MayEnterHome(in s, box);
        for (var k = 0; k < Board.TokensPerBox; k++)
        {
            var i = b0 + k;
            var p = (Place)s.place[i];
            if (p is Place.Spawn or Place.Finished) continue;
            if (p == Place.Home && (steps == 6 || steps > s.stepsLeft[i])) continue;
            if (!RouteRule.TryMove(box, p, s.index[i], s.crossed[i] != 0, steps, mayEnter, out var d, out _))
                continue;
            if (d.IsFinish) continue;
            if (d.Kind == SquareKind.Home)
            {
                if ((home & (1 << d.Index)) != 0) return true;
                continue;
            }
            if (Board.IsRest(d.Index) || ((own >> d.Index) & 1) == 0) continue;
            // The box holds the square: it stacks unless an opponent's token was there first (a partner's is no opponent).
            if (((others >> d.Index) & 1) == 0) return true;
            var first = FirstOn(in s, box, d);
            if (first >= 0 && (first / Board.TokensPerBox == box - 1 || IsPartner(in s, box, first / Board.TokensPerBox + 1)))
                return true;
        }
        return false;
    }

    /// <summary>The token (0-15) that arrived first on square <paramref name="d"/> (a home square is the home column of
    /// <paramref name="box"/>), or −1 when it is empty.</summary>
    private static int FirstOn(in GameState s, int box, Square d)
    {
        var best = -1;
        var bestStamp = int.MaxValue;
        if (d.Kind == SquareKind.Track)
        {
            for (var j = 0; j < Board.TokenCount; j++)
            {
                if (s.place[j] != (byte)Place.Track || s.index[j] != d.Index || s.arrival[j] >= bestStamp) continue;
                best = j;
                bestStamp = s.arrival[j];
            }
        }
        else if (d.Kind == SquareKind.Home)
        {
            var b0 = (box - 1) * Board.TokensPerBox;
            for (var j = b0; j < b0 + Board.TokensPerBox; j++)
            {
                if (s.place[j] != (byte)Place.Home || s.index[j] != d.Index || s.arrival[j] >= bestStamp) continue;
                best = j;
                bestStamp = s.arrival[j];
            }
        }
        return best;
    }

    private static void Accept<E>(ref GameState s, int value, int reRolls, ref E events) where E : IRuleEvents
    {
        s.steps = (byte)value;
        s.anotherTurn = value == 6;
        if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.DieAccepted, turn: s.turn, value: value, count: reRolls));
        s.movable = (byte)ComputeMovable(in s);
        if (s.movable != 0)
        {
            s.phase = Phase.AwaitMove;
            return;
        }
        // Nothing can move: no extra turn, not even for a six; the turn passes after the pause.
        s.anotherTurn = false;
        s.phase = Phase.Settled;
        if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.NoMove, turn: s.turn, value: value));
    }

    // ---- legal moves --------------------------------------------------------------------------

    /// <summary>The current box's tokens that can move with the value, as bits (bit k for token k+1); 0 outside a choice.</summary>
    public static int MovableMask(in GameState s) => s.phase == Phase.AwaitMove && !s.gameOver ? s.movable : 0;

    internal static int ComputeMovableFor(in GameState s) => ComputeMovable(in s);

    private static int ComputeMovable(in GameState s)
    {
        var box = s.CurrentBox;
        if (box == 0 || s.gameOver) return 0;
        var b0 = (box - 1) * Board.TokensPerBox;
        var mask = 0;
        var steps = s.steps;
        var entry = Board.HomeEntry(box);
        for (var k = 0; k < Board.TokensPerBox; k++)
        {
            var i = b0 + k;
            var p = (Place)s.place[i];
            // A token past its wrap never stands beyond its home entry; one that did could not move.
            var movable = p == Place.Track ? s.crossed[i] == 0 || s.index[i] <= entry
                : p == Place.Spawn ? steps == 6
                : p == Place.Home && steps < 6 && steps <= s.stepsLeft[i];
            if (movable) mask |= 1 << k;
        }
        return mask;
    }

    /// <summary>The tokens (1 to 4) the player may choose now, in token order; the count written.</summary>
    public static int LegalMoves(in GameState s, Span<byte> tokens)
    {
        if (s.phase != Phase.AwaitMove) return 0;
        var mask = MovableMask(in s);
        var n = 0;
        for (var k = 0; k < Board.TokensPerBox; k++)
            if ((mask & (1 << k)) != 0) tokens[n++] = (byte)(k + 1);
        return n;
    }

    /// <summary>
    /// The token that leaves when the player chooses <paramref name="token"/>: on a rest point the player touches the
    /// rest point, which hands out the box's token that arrived there first; anywhere else the token itself.
    /// </summary>
    public static int ChosenThroughRestPoint(in GameState s, int token)
    {
        var box = s.CurrentBox;
        if (box == 0 || token is < 1 or > 4) return token;
        var i = Board.Slot(box, token);
        if (s.place[i] != (byte)Place.Track || !Board.IsRest(s.index[i])) return token;
        var b0 = (box - 1) * Board.TokensPerBox;
        var best = i;
        for (var j = b0; j < b0 + Board.TokensPerBox; j++)
            if (s.place[j] == (byte)Place.Track && s.index[j] == s.index[i] && s.arrival[j] < s.arrival[best]) best = j;
        return best - b0 + 1;
    }

    /// <summary>What moving <paramref name="token"/> of the current box would do, without doing it.</summary>
    public static bool TryPlan(in GameState s, int token, out MovePlan plan)
    {
        plan = default;
        var box = s.CurrentBox;
        if (s.phase != Phase.AwaitMove || box == 0 || token is < 1 or > 4 || (MovableMask(in s) & (1 << (token - 1))) == 0)
            return false;
        var i = Board.Slot(box, token);
        var from = (Place)s.place[i];
        if (!RouteRule.TryRoute(box, from, s.index[i], s.crossed[i] != 0, s.steps, MayEnterHome(in s, box), out var route))
            return false;
        var d = route.Destination;
        var victim = -1;
        if (!d.IsRest && !d.IsFinish && d.Kind == SquareKind.Track) victim = FirstOpponentOn(in s, box, d.Index);
        plan = new MovePlan(token, route, from == Place.Spawn, from == Place.Track && route.InsideHome, d.IsFinish,
            d.IsRest, victim < 0 ? 0 : victim / Board.TokensPerBox + 1, victim < 0 ? 0 : victim % Board.TokensPerBox + 1);
        return true;
    }

    private static bool AnyOpponentOn(in GameState s, int box, int square)
    {
        // In two against two the partner's tokens are no opponents.
        var partner = s.variant == Variant.Teams ? Board.Partner(box) - 1 : box - 1;
        ulong others = 0;
        for (var b = 0; b < Board.Boxes; b++)
            if (b != box - 1 && b != partner) others |= s.trackOf[b];
        return ((others >> square) & 1) != 0;
    }

    /// <summary>Whether <paramref name="other"/> plays on the side of <paramref name="box"/> (two against two only).</summary>
    private static bool IsPartner(in GameState s, int box, int other) => s.variant == Variant.Teams && other == Board.Partner(box);

    /// <summary>Whether the tokens of <paramref name="box"/> may turn into their home column: always, but in the master
    /// game only once the box's player has captured.</summary>
    internal static bool MayEnterHome(in GameState s, int box) => s.variant != Variant.Master || s.HasCaptured(box);

    /// <summary>The token (0-15) of another box that arrived first on track square <paramref name="square"/>, or −1.</summary>
    private static int FirstOpponentOn(in GameState s, int box, int square)
    {
        var best = -1;
        var bestStamp = int.MaxValue;
        var own = box - 1;
        var partner = s.variant == Variant.Teams ? Board.Partner(box) - 1 : own;
        for (var j = 0; j < Board.TokenCount; j++)
        {
            if (s.place[j] != (byte)Place.Track || s.index[j] != square || j / Board.TokensPerBox == own
                || j / Board.TokensPerBox == partner) continue;
            if (s.arrival[j] >= bestStamp) continue;
            best = j;
            bestStamp = s.arrival[j];
        }
        return best;
    }

    // ---- the move -----------------------------------------------------------------------------

    /// <summary>Move <paramref name="token"/> (1 to 4) of the current box with the value that stands. The move is
    /// complete at once: the walk, a capture (the captured token is in spawn again), a rest point, the finish and
    /// the places it decides; the turn then waits for <see cref="Continue"/>.</summary>
    public static Refusal Move<E>(ref GameState s, int token, ref E events) where E : IRuleEvents
    {
        if (s.gameOver || s.phase == Phase.Over) return Refusal.GameOver;
        if (s.phase != Phase.AwaitMove) return Refusal.WrongPhase;
        if (token is < 1 or > 4) return Refusal.NoSuchToken;
        if ((MovableMask(in s) & (1 << (token - 1))) == 0) return Refusal.CannotMove;
        var box = s.CurrentBox;
        var i = Board.Slot(box, token);
        var from = (Place)s.place[i];
        var mayEnter = MayEnterHome(in s, box);
        RouteRule.TryMove(box, from, s.index[i], s.crossed[i] != 0, s.steps, mayEnter, out var d, out var crossed);
        if (events.Wanted && RouteRule.TryRoute(box, from, s.index[i], s.crossed[i] != 0, s.steps, mayEnter, out var route))
            events.Add(new RuleEvent(in route, box, token, s.turn));
        var insideHome = d.Kind == SquareKind.Home;
        var left = insideHome ? (byte)(Board.FinishIndex - d.Index) : (byte)0;

        s.phase = Phase.Settled;
        s.movable = 0;
        s.Vacate(i);
        if (from == Place.Spawn)
        {
            s.place[i] = (byte)Place.Track;
            s.index[i] = d.Index;
            s.arrival[i] = ++s.arrivalClock;
            s.Occupy(i);
            if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.StoppedOnRestPoint, box, token, s.turn, square: d));
            return Refusal.None;
        }
        s.crossed[i] = crossed ? (byte)1 : (byte)0;
        if (insideHome) s.stepsLeft[i] = left;
        if (d.Kind == SquareKind.Home)
        {
            if (from == Place.Track && events.Wanted) events.Add(new RuleEvent(RuleEventKind.EnteredHome, box, token, s.turn, square: d));
            s.index[i] = d.Index;
            s.arrival[i] = ++s.arrivalClock;
            if (d.Index == Board.FinishIndex)
            {
                s.place[i] = (byte)Place.Finished;
                s.index[i] = 0;
                s.anotherTurn = true;
                if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.Finished, box, token, s.turn, square: d));
                switch (s.variant)
                {
                    case Variant.Quick:
                        if (Board.TokensPerBox - s.TokensLeft(box) >= QuickTokensHome)
                        {
                            PlaceAllFrom(ref s, s.turn, ref events);
                            s.anotherTurn = false;
                        }
                        break;
                    case Variant.Teams:
                        // A player whose own four are home goes on for his partner (the finish still rolls again).
                        if (s.TokensLeft(box) == 0 && s.TokensLeft(Board.Partner(box)) == 0)
                        {
                            TeamWon(ref s, ref events);
                            s.anotherTurn = false;
                        }
                        break;
                    default:
                        if (s.TokensLeft(box) == 0)
                        {
                            PlayerFinished(ref s, s.turn, ref events);
                            s.anotherTurn = false;
                        }
                        break;
                }
            }
            else
            {
                s.place[i] = (byte)Place.Home;
                s.Occupy(i);
            }
            return Refusal.None;
        }

        // A track square: a rest point keeps everyone safe; on a plain one the first token of another box is captured.
        if (d.IsRest)
        {
            s.index[i] = d.Index;
            s.arrival[i] = ++s.arrivalClock;
            s.Occupy(i);
            if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.StoppedOnRestPoint, box, token, s.turn, square: d));
            return Refusal.None;
        }
        var victim = AnyOpponentOn(in s, box, d.Index) ? FirstOpponentOn(in s, box, d.Index) : -1;
        s.index[i] = d.Index;
        s.arrival[i] = ++s.arrivalClock;
        s.Occupy(i);
        if (victim >= 0)
        {
            if (s.variant != Variant.Classic) s.capturedBy |= (byte)(1 << (box - 1));
            s.Vacate(victim);
            s.place[victim] = (byte)Place.Spawn;
            s.index[victim] = 0;
            s.crossed[victim] = 0;
            s.stepsLeft[victim] = 0;
            s.arrival[victim] = 0;
            s.anotherTurn = true;
            if (events.Wanted)
                events.Add(new RuleEvent(RuleEventKind.Captured, victim / Board.TokensPerBox + 1, victim % Board.TokensPerBox + 1,
                    s.turn, square: d));
        }
        return Refusal.None;
    }

    // ---- after the pause ----------------------------------------------------------------------

    /// <summary>The pause after a move (or after a value nothing could use) is over: the same player rolls again, or
    /// the turn passes to the next player in the turn order who is still in the game.</summary>
    public static Refusal Continue<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        if (s.phase == Phase.Over) return Refusal.GameOver;
        if (s.phase != Phase.Settled) return Refusal.WrongPhase;
        if (s.gameOver)
        {
            s.phase = Phase.Over;
            return Refusal.None;
        }
        if (s.anotherTurn)
        {
            s.anotherTurn = false;
            s.phase = Phase.AwaitRoll;
            s.box = (byte)MoverBox(in s, s.turn);
            if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.ExtraTurn, turn: s.turn));
            return Refusal.None;
        }
        PassTurn(ref s, ref events);
        return Refusal.None;
    }

    private static void PassTurn<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        var from = s.turn;
        s.anotherTurn = false;
        if (ChooseNextPlayer(ref s, ref events))
        {
            s.phase = Phase.AwaitRoll;
            if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.TurnGiven, turn: s.turn, value: from));
        }
        else s.phase = s.gameOver ? Phase.Over : Phase.AwaitRoll;
    }

    /// <summary>The turn choice: the next position of the turn order, wrapping after the last, passing over the turn
    /// numbers taken out of the game. False when none can be given (the game is over).</summary>
    private static bool ChooseNextPlayer<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        var n = (int)s.players;
        // One lap over every position at most: a list where every player is out must not spin for ever.
        for (var guard = 0; guard <= 2 * n + 1; guard++)
        {
            if (s.gameOver) return false;
            if (s.nextTurn >= n)
            {
                s.nextTurn = 0;
                continue;
            }
            s.turn = (byte)(s.nextTurn + 1);
            s.box = (byte)MoverBox(in s, s.turn);
            s.nextTurn++;
            if (s.IsSkipped(s.turn)) continue;
            return true;
        }
        return false;
    }

    /// <summary>The box whose tokens turn number <paramref name="turn"/> moves: its own, or in the game of two against
    /// two its partner's once its own four are home.</summary>
    internal static int MoverBox(in GameState s, int turn)
    {
        var box = Board.BoxOfTurn(s.players, turn);
        return s.variant == Variant.Teams && box != 0 && s.TokensLeft(box) == 0 ? Board.Partner(box) : box;
    }

    // ---- the end ------------------------------------------------------------------------------

    /// <summary>Tokens home that end a quick game.</summary>
    public const int QuickTokensHome = 2;

    /// <summary>The steps the tokens of <paramref name="box"/> still have to go to the finish, all four together (a token
    /// in spawn counts the step onto its start).</summary>
    public static int StepsToGo(in GameState s, int box)
    {
        var total = 0;
        var entry = Board.HomeEntry(box);
        for (var i = Board.Slot(box, 1); i <= Board.Slot(box, Board.TokensPerBox); i++)
        {
            total += (Place)s.place[i] switch
            {
                Place.Spawn => Board.TrackLength + Board.HomeLength - 1,
                Place.Track => (entry - s.index[i] + Board.TrackLength) % Board.TrackLength + Board.HomeLength,
                Place.Home => Board.FinishIndex - s.index[i],
                _ => 0,
            };
        }
        return total;
    }

    /// <summary>Whether turn <paramref name="a"/> stands before turn <paramref name="b"/>: more tokens home, then fewer steps
    /// to go, then the earlier turn.</summary>
    private static bool StandsBefore(in GameState s, int a, int b)
    {
        var boxA = Board.BoxOfTurn(s.players, a);
        var boxB = Board.BoxOfTurn(s.players, b);
        var homeA = Board.TokensPerBox - s.TokensLeft(boxA);
        var homeB = Board.TokensPerBox - s.TokensLeft(boxB);
        if (homeA != homeB) return homeA > homeB;
        var goA = StepsToGo(in s, boxA);
        var goB = StepsToGo(in s, boxB);
        return goA != goB ? goA < goB : a < b;
    }

    /// <summary>Turn <paramref name="first"/> takes the top free place, the others still in the game follow by their
    /// standing, and the game is over.</summary>
    private static void PlaceAllFrom<E>(ref GameState s, int first, ref E events) where E : IRuleEvents
    {
        TakePlace(ref s, first, fromTop: true, ref events);
        PlaceTheRest(ref s, ref events);
        EndGame(ref s, ref events);
    }

    /// <summary>The players still in the game and without a place take the free places from the top by standing.</summary>
    private static void PlaceTheRest<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        while (true)
        {
            var next = 0;
            for (var t = 1; t <= s.players; t++)
            {
                if (s.IsSkipped(t) || s.PlaceOf(t) > 0) continue;
                if (next == 0 || StandsBefore(in s, t, next)) next = t;
            }
            if (next == 0) return;
            TakePlace(ref s, next, fromTop: true, ref events);
        }
    }

    /// <summary>The team of the current turn has all eight tokens home: the partner whose own four came home first takes
    /// first place, the other second; the other team follows by standing; the game is over.</summary>
    private static void TeamWon<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        var own = Board.BoxOfTurn(s.players, s.turn);
        var partnerTurn = Board.TurnOfBox(s.players, Board.Partner(own));
        // Moving the partner's tokens means one's own were home first.
        var first = s.box != own ? s.turn : partnerTurn;
        TakePlace(ref s, first, fromTop: true, ref events);
        TakePlace(ref s, first == s.turn ? partnerTurn : s.turn, fromTop: true, ref events);
        PlaceTheRest(ref s, ref events);
        EndGame(ref s, ref events);
    }

    /// <summary>Turn <paramref name="finisher"/> brought its last token home: it is out of the turn order and takes the
    /// next place from the top; when only one player is left, that one takes the free place and the game is over.</summary>
    private static void PlayerFinished<E>(ref GameState s, int finisher, ref E events) where E : IRuleEvents
    {
        if (finisher < 1 || finisher > s.players || s.IsSkipped(finisher)) return;
        AddSkipped(ref s, finisher);
        TakePlace(ref s, finisher, fromTop: true, ref events);
        if (LastOneLeft(in s) is var last and > 0)
        {
            TakePlace(ref s, last, fromTop: true, ref events);
            EndGame(ref s, ref events);
        }
        if (s.players == 2 || s.skippedCount >= s.players - 1) EndGame(ref s, ref events);
    }

    /// <summary>Turn <paramref name="leaver"/> left the game. Its tokens go back to spawn and are out of play, it takes
    /// the lowest free place; with one player left that one wins. When it was the leaver's turn, the turn passes at once.</summary>
    public static Refusal Leave<E>(ref GameState s, int leaver, ref E events) where E : IRuleEvents
    {
        if (leaver < 1 || leaver > s.players || s.IsSkipped(leaver)) return Refusal.NoSuchPlayer;
        if (s.gameOver) return Refusal.GameOver;
        AddSkipped(ref s, leaver);
        var box = Board.BoxOfTurn(s.players, leaver);
        var b0 = (box - 1) * Board.TokensPerBox;
        for (var i = b0; i < b0 + Board.TokensPerBox; i++)
        {
            // Out of play for good; the steps it had left in its home column stay as they were.
            s.Vacate(i);
            s.place[i] = (byte)Place.Finished;
            s.index[i] = 0;
            s.crossed[i] = 0;
            s.arrival[i] = 0;
        }
        if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.Left, box, turn: leaver));
        TakePlace(ref s, leaver, fromTop: false, ref events);
        if (s.variant == Variant.Teams)
        {
            // A team cannot play on with one player: the leaver's partner takes the place above him, the other team
            // wins by standing.
            TakePlace(ref s, Board.TurnOfBox(s.players, Board.Partner(box)), fromTop: false, ref events);
            PlaceTheRest(ref s, ref events);
            EndGame(ref s, ref events);
            return Refusal.None;
        }
        if (s.players == 2)
        {
            if (LastOneLeft(in s) is var winner and > 0) TakePlace(ref s, winner, fromTop: true, ref events);
            EndGame(ref s, ref events);
            return Refusal.None;
        }
        if (s.skippedCount >= s.players - 1)
        {
            if (LastOneLeft(in s) is var last and > 0) PlayerFinished(ref s, last, ref events);
            EndGame(ref s, ref events);
            return Refusal.None;
        }
        if (s.turn == leaver) PassTurn(ref s, ref events);
        return Refusal.None;
    }

    /// <summary>The clock of a timed game ran out: the game is over, with no winner.</summary>
    public static Refusal TimeUp<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        if (s.gameOver) return Refusal.GameOver;
        EndGame(ref s, ref events);
        return Refusal.None;
    }

    private static void EndGame<E>(ref GameState s, ref E events) where E : IRuleEvents
    {
        if (!s.gameOver && events.Wanted) events.Add(new RuleEvent(RuleEventKind.GameOver, turn: s.turn));
        s.gameOver = true;
        // A move that ended the game still has its pause; anything else ends here.
        if (s.phase != Phase.Settled) s.phase = Phase.Over;
        s.anotherTurn = false;
    }

    private static void AddSkipped(ref GameState s, int turn)
    {
        if (s.skippedCount < Board.Boxes) s.skipped[s.skippedCount++] = (byte)turn;
    }

    private static void TakePlace<E>(ref GameState s, int turn, bool fromTop, ref E events) where E : IRuleEvents
    {
        if (s.PlaceOf(turn) > 0) return;
        for (var k = 0; k < s.players; k++)
        {
            var p = fromTop ? k : s.players - 1 - k;
            if (s.places[p] != 0) continue;
            s.places[p] = (byte)turn;
            if (events.Wanted) events.Add(new RuleEvent(RuleEventKind.Placed, turn: turn, value: p + 1));
            return;
        }
    }

    /// <summary>The only turn number still in the game and without a place; 0 when there is not exactly one.</summary>
    private static int LastOneLeft(in GameState s)
    {
        var found = 0;
        for (var t = 1; t <= s.players; t++)
        {
            if (s.IsSkipped(t) || s.PlaceOf(t) > 0) continue;
            if (found != 0) return 0;
            found = t;
        }
        return found;
    }
}

/// <summary>What one move would do: its path and what happens where it ends.</summary>
public readonly struct MovePlan
{
    public MovePlan(int token, Route route, bool leavesSpawn, bool entersHome, bool finishes, bool rests, int capturedBox,
        int capturedToken)
    {
        Token = token;
        Route = route;
        LeavesSpawn = leavesSpawn;
        EntersHome = entersHome;
        Finishes = finishes;
        Rests = rests;
        CapturedBox = capturedBox;
        CapturedToken = capturedToken;
    }

    public int Token { get; }
    public Route Route { get; }
    public Square Destination => Route.Destination;
    public bool LeavesSpawn { get; }
    public bool EntersHome { get; }
    public bool Finishes { get; }
    public bool Rests { get; }
    public bool Captures => CapturedBox != 0;
    public int CapturedBox { get; }
    public int CapturedToken { get; }
}
