namespace Tavrolo.Rules;

/// <summary>
/// Puts a game in a position directly, for tests and for a board that starts from a given position. Unlike the
/// rules' calls these take no outside input: a value out of range is a fault of the caller and throws.
/// </summary>
public static class GameSetup
{
    /// <summary>Puts token <paramref name="token"/> of <paramref name="box"/> in <paramref name="place"/> (index: track
    /// square 0-51 or home square 0-4; ignored in spawn and finished). Without <paramref name="limitCrossed"/> the
    /// token carries the wrap mark a token on that square has on its one lap (box 1 on its entry, the others on any
    /// square up to their entry, always in the column). Steps left are derived in the column, 0 elsewhere unless
    /// given. The token arrives last on its square.</summary>
    public static void PutToken(ref GameState s, int box, int token, Place place, int index = 0, bool? limitCrossed = null,
        int? stepsLeftToEnd = null)
    {
        if (box is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(box), box, "box 1 to 4");
        if (token is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(token), token, "token 1 to 4");
        if (place == Place.Track && index is < 0 or > Board.LastTrackIndex)
            throw new ArgumentOutOfRangeException(nameof(index), index, "track square 0 to 51");
        if (place == Place.Home && index is < 0 or >= Board.FinishIndex)
            throw new ArgumentOutOfRangeException(nameof(index), index, "home square 0 to 4 (5 is finished)");
        if (place is not (Place.Spawn or Place.Track or Place.Home or Place.Finished))
            throw new ArgumentOutOfRangeException(nameof(place), place, "not a place");
        var i = Board.Slot(box, token);
        s.Vacate(i);
        s.place[i] = (byte)place;
        s.index[i] = (byte)(place is Place.Track or Place.Home ? index : 0);
        var crossed = limitCrossed ?? place switch
        {
            Place.Track => RouteRule.LapMark(box, index),
            Place.Home or Place.Finished => true,
            _ => false,
        };
        s.crossed[i] = crossed ? (byte)1 : (byte)0;
        s.stepsLeft[i] = (byte)(stepsLeftToEnd ?? (place == Place.Home ? Board.FinishIndex - index : 0));
        s.arrival[i] = place is Place.Track or Place.Home ? ++s.arrivalClock : 0;
        s.Occupy(i);
        Refresh(ref s);
    }

    /// <summary>Gives the turn to turn number <paramref name="turn"/> with <paramref name="nextTurn"/> (0-based position
    /// that comes next); the turn waits for the roll.</summary>
    public static void SetTurn(ref GameState s, int turn, int nextTurn)
    {
        if (turn < 1 || turn > s.players) throw new ArgumentOutOfRangeException(nameof(turn), turn, "a turn number of this game");
        if (nextTurn < 0 || nextTurn > s.players) throw new ArgumentOutOfRangeException(nameof(nextTurn), nextTurn, "0 to players");
        s.turn = (byte)turn;
        s.nextTurn = (byte)nextTurn;
        s.box = (byte)GameRules.MoverBox(in s, turn);
        s.phase = s.gameOver ? Phase.Over : Phase.AwaitRoll;
        s.anotherTurn = false;
        s.movable = 0;
    }

    /// <summary>Takes turn number <paramref name="turn"/> out of the turn order (last in the list).</summary>
    public static void Skip(ref GameState s, int turn)
    {
        if (turn < 1 || turn > s.players) throw new ArgumentOutOfRangeException(nameof(turn), turn, "a turn number of this game");
        if (s.IsSkipped(turn)) return;
        s.skipped[s.skippedCount++] = (byte)turn;
    }

    /// <summary>Gives place <paramref name="place"/> (1 to players) to turn number <paramref name="turn"/> (0 frees it).</summary>
    public static void SetPlace(ref GameState s, int place, int turn)
    {
        if (place < 1 || place > s.players) throw new ArgumentOutOfRangeException(nameof(place), place, "a place of this game");
        if (turn < 0 || turn > s.players) throw new ArgumentOutOfRangeException(nameof(turn), turn, "a turn number of this game");
        s.places[place - 1] = (byte)turn;
    }

    /// <summary>The die value <paramref name="steps"/> (0 to 6) with the turn at <paramref name="phase"/>. With
    /// <see cref="Phase.AwaitMove"/> the value is offered as a roll would (a six gives another turn); when no token can
    /// move with it the turn is <see cref="Phase.Settled"/> instead.</summary>
    public static void SetValue(ref GameState s, int steps, Phase phase)
    {
        if (steps is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(steps), steps, "0 to 6");
        if (phase == Phase.AwaitMove && steps == 0) throw new ArgumentException("a choice needs a value", nameof(steps));
        s.steps = (byte)steps;
        s.phase = phase;
        s.movable = 0;
        if (phase != Phase.AwaitMove) return;
        s.anotherTurn = steps == 6;
        Refresh(ref s);
        if (s.movable != 0) return;
        s.anotherTurn = false;
        s.phase = Phase.Settled;
    }

    /// <summary>Whether the present move gives the same player another roll (meaningful while settled).</summary>
    public static void SetAnotherTurn(ref GameState s, bool anotherTurn) => s.anotherTurn = anotherTurn;

    /// <summary>Marks the player of <paramref name="box"/> as one who has captured (or not).</summary>
    public static void SetCaptured(ref GameState s, int box, bool captured = true)
    {
        if (box is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(box), box, "box 1 to 4");
        var bit = (byte)(1 << (box - 1));
        s.capturedBy = captured ? (byte)(s.capturedBy | bit) : (byte)(s.capturedBy & ~bit);
        Refresh(ref s);
    }

    /// <summary>Ends the game.</summary>
    public static void SetGameOver(ref GameState s)
    {
        s.gameOver = true;
        s.anotherTurn = false;
        s.movable = 0;
        s.phase = Phase.Over;
    }

    /// <summary>Puts the die's generator at <paramref name="dieState"/> (a value of <see cref="GameState.DieState"/>).</summary>
    public static void SetDieState(ref GameState s, ulong dieState) => s.die.State = dieState;

    // The tokens that can move follow the tokens while a choice is open.
    private static void Refresh(ref GameState s)
    {
        if (s.phase == Phase.AwaitMove) s.movable = (byte)GameRules.ComputeMovableFor(in s);
    }
}
