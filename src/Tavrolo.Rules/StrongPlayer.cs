namespace Tavrolo.Rules;

/// <summary>How much the strong player cares about each thing; the defaults are the tuned ones.</summary>
public sealed record StrongWeights
{
    /// <summary>Per step a token of one's own has come.</summary>
    public double Progress { get; init; } = 0.5;
    /// <summary>Per token out of spawn.</summary>
    public double OutOfSpawn { get; init; } = 8.0;
    /// <summary>Per token safe in the home column or finished.</summary>
    public double Safe { get; init; } = 5.0;
    /// <summary>Per token finished, on top.</summary>
    public double Finished { get; init; } = 6.0;
    /// <summary>Per token on a rest point.</summary>
    public double OnRestPoint { get; init; } = 2.0;
    /// <summary>What a threatened token stands to lose is its progress plus this, times the chance of the hit.</summary>
    public double ThreatBase { get; init; } = 12.0;
    /// <summary>Chance that one opponent token a given distance behind hits in its next turn.</summary>
    public double HitChance { get; init; } = 0.14;
    /// <summary>Per step an opponent's token has come (they are rivals: a capture sends one back).</summary>
    public double OpponentProgress { get; init; } = 0.35;
    /// <summary>The worth of rolling again.</summary>
    public double ExtraTurn { get; init; } = 6.0;
    /// <summary>In the master game, the worth of a first capture (it opens the home column).</summary>
    public double FirstCapture { get; init; } = 30.0;
}

/// <summary>
/// A computer player that thinks: it tries every move the value allows on a copy of the state and keeps the one
/// whose position is worth most, counting the progress of its tokens, their safety, the chance that an opponent
/// token behind one of them hits it in the next turn, the opponents' progress and another roll. The search is
/// an expectimax: after a move that rolls again it averages, over the values the die can show, the best move with
/// each; the opponents' next turn is weighed by the chance of each hit. A few microseconds a move, and
/// deterministic: the same state gives the same choice.
/// </summary>
public sealed class StrongPlayer
{
    private readonly StrongWeights w;

    private readonly bool lookAhead;

    public StrongPlayer(StrongWeights? weights = null, bool lookAhead = true)
    {
        w = weights ?? new StrongWeights();
        this.lookAhead = lookAhead;
    }

    /// <summary>The worth of a position where the same player rolls again: the mean over the values the die can show
    /// (those the no-stack re-roll throws away left out) of the best move with each.</summary>
    private double ExtraRollWorth(in GameState settled, int box)
    {
        var s = settled;
        var none = new NoEvents();
        GameRules.Continue(ref s, ref none);
        var sum = 0.0;
        var outcomes = 0;
        for (var v = 1; v <= 6; v++)
        {
            if (GameRules.StackingValue(in s, v)) continue;
            var rolled = s;
            GameRules.AcceptValue(ref rolled, v, ref none);
            outcomes++;
            if (rolled.Phase != Phase.AwaitMove)
            {
                sum += Worth(in rolled, box);
                continue;
            }
            var best = double.NegativeInfinity;
            var mask = GameRules.MovableMask(in rolled);
            for (var k = 0; k < Board.TokensPerBox; k++)
            {
                if ((mask & (1 << k)) == 0) continue;
                var next = rolled;
                GameRules.Move(ref next, k + 1, ref none);
                best = Math.Max(best, Worth(in next, box));
            }
            sum += best;
        }
        return outcomes == 0 ? Worth(in settled, box) : sum / outcomes;
    }

    /// <summary>The token to move (1 to 4), or 0 when the state waits for no choice.</summary>
    public int Choose(in GameState s)
    {
        if (s.Phase != Phase.AwaitMove) return 0;
        var mask = GameRules.MovableMask(in s);
        if (mask == 0) return 0;
        var box = s.CurrentBox;
        var best = 0;
        var bestScore = double.NegativeInfinity;
        Span<ushort> tried = stackalloc ushort[4];
        var triedCount = 0;
        var none = new NoEvents();
        for (var k = 0; k < Board.TokensPerBox; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            // Tokens of the box on one square are alike: try one of them.
            var i = Board.Slot(box, k + 1);
            var key = (ushort)((s.place[i] << 8) | s.index[i]);
            if (tried[..triedCount].Contains(key)) continue;
            tried[triedCount++] = key;
            var next = s;
            if (GameRules.Move(ref next, k + 1, ref none) != Refusal.None) continue;
            var score = lookAhead && next.AnotherTurn && !next.GameOver ? ExtraRollWorth(in next, box) : Worth(in next, box);
            if (score > bestScore)
            {
                bestScore = score;
                best = k + 1;
            }
        }
        return best == 0 ? 0 : GameRules.ChosenThroughRestPoint(in s, best);
    }

    /// <summary>The worth of a settled position to <paramref name="box"/>.</summary>
    public double Worth(in GameState s, int box)
    {
        // Placed: done, and the higher the place the better (places are taken from the top in finishing order).
        var place = s.PlaceOf(Board.TurnOfBox(s.Players, box));
        if (place > 0) return 1e6 - 1e5 * place;
        var score = 0.0;
        for (var b = 1; b <= Board.Boxes; b++)
        {
            if (!s.BoxPlays(b) || (b != box && s.IsSkipped(Board.TurnOfBox(s.Players, b)))) continue;
            // In the game of two against two the partner's tokens count as one's own.
            var side = Friendly(in s, box, b);
            for (var t = 1; t <= Board.TokensPerBox; t++)
            {
                var i = Board.Slot(b, t);
                var progress = Progress(in s, b, i);
                if (!side)
                {
                    score -= w.OpponentProgress * progress;
                    continue;
                }
                var p = (Place)s.place[i];
                if (p == Place.Spawn) continue;
                score += w.Progress * progress + w.OutOfSpawn;
                if (p is Place.Home or Place.Finished) score += w.Safe;
                if (p == Place.Finished) score += w.Finished;
                if (p != Place.Track) continue;
                if (Board.IsRest(s.index[i])) score += w.OnRestPoint;
                else score -= Threat(in s, b, s.index[i]) * (progress + w.ThreatBase);
            }
        }
        if (s.Variant == Variant.Master && s.HasCaptured(box)) score += w.FirstCapture;
        if (s.AnotherTurn) score += w.ExtraTurn;
        return score;
    }

    private static bool Friendly(in GameState s, int box, int other) =>
        other == box || (s.Variant == Variant.Teams && other == Board.Partner(box));

    /// <summary>Steps a token has come: 0 in spawn, 1 on its start, 57 on the finish.</summary>
    private static int Progress(in GameState s, int box, int i) => (Place)s.place[i] switch
    {
        Place.Spawn => 0,
        Place.Track => (s.index[i] - Board.StartIndex(box) + Board.TrackLength) % Board.TrackLength + 1,
        Place.Home => Board.TrackLength + s.index[i] + 1,
        _ => Board.TrackLength + Board.HomeLength,
    };

    /// <summary>The chance that some opponent token hits a token on plain track square <paramref name="square"/> in its
    /// next turn: every opponent token one to six steps behind whose route runs over it.</summary>
    private double Threat(in GameState s, int box, int square)
    {
        var safe = 1.0;
        for (var b = 1; b <= Board.Boxes; b++)
        {
            if (Friendly(in s, box, b) || !s.BoxPlays(b)) continue;
            for (var t = 1; t <= Board.TokensPerBox; t++)
            {
                var i = Board.Slot(b, t);
                if (s.place[i] != (byte)Place.Track) continue;
                var distance = (square - s.index[i] + Board.TrackLength) % Board.TrackLength;
                if (distance is < 1 or > 6) continue;
                if (!RouteRule.TryMove(b, Place.Track, s.index[i], s.crossed[i] != 0, distance, GameRules.MayEnterHome(in s, b),
                        out var d, out _)
                    || d.Kind != SquareKind.Track || d.Index != square) continue;
                safe *= 1 - w.HitChance;
            }
        }
        return 1 - safe;
    }
}
