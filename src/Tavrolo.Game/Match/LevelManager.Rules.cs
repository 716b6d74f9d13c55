using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// The board's rule state: one value of the rule core, changed only through the core's calls. The scene shows it:
/// the die, the walks, the captured token's way home, the panels and the places follow the events of each call.
/// Every call the core allowed is written to the game's log, from which the whole game can be played again.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>The rule state of this game.</summary>
    public R.GameState RuleState;

    /// <summary>The seed and every choice of this game so far; null before the game starts.</summary>
    public R.GameLog? RuleLog { get; private set; }

    /// <summary>What the last allowed call did, in order.</summary>
    public R.EventList RuleEvents { get; } = new();

    /// <summary>Whether the rules have a game on this board (the number of players is 2 to 4).</summary>
    public bool HasRuleGame => RuleState.Players != 0;

    /// <summary>The first seed of the die; a test may set it before the board starts to play a chosen game.</summary>
    public ulong? GameSeed;

    /// <summary>Turn number (1-based) of the player whose turn it is.</summary>
    public int whichPlayerTurn => RuleState.Turn;

    /// <summary>0-based position in the turn order of the player whose turn it is.</summary>
    public int currentTurn => Math.Max(0, RuleState.Turn - 1);

    /// <summary>0-based position in the turn order of the next player.</summary>
    public int Nextturn => RuleState.NextTurn;

    /// <summary>The die value being played (the last one that stood).</summary>
    public int Steps => RuleState.Steps;

    /// <summary>The game is over (a player won, the others left, or the clock ran out). A game won by a move is over
    /// on the board once that move has been shown: its token has reached the finish.</summary>
    public bool GameOver => RuleState.GameOver && !MoveBeingShown;

    /// <summary>Turn numbers out of the turn order (finished or left), in the order they went out.</summary>
    public IReadOnlyList<int> PlayersSkippped
    {
        get
        {
            // A copy of the rules' list, made again only when that list has changed.
            var n = RuleState.SkippedCount;
            var same = skippedView.Length == n;
            for (var k = 0; same && k < n; k++) same = skippedView[k] == RuleState.SkippedAt(k);
            if (same) return skippedView;
            var list = new int[n];
            for (var k = 0; k < n; k++) list[k] = RuleState.SkippedAt(k);
            return skippedView = list;
        }
    }

    private int[] skippedView = [];

    /// <summary>Starts the rule game of <see cref="PlayersLimit"/> players by the rules of <paramref name="variant"/>
    /// (classic when it cannot have that many players): the first turn goes to turn number 1.</summary>
    private void StartRules(R.Variant variant = R.Variant.Classic)
    {
        if (PlayersLimit is < 2 or > 4) return;
        if (!R.Variants.Allows(variant, PlayersLimit))
        {
            Log.Warn($"A {R.Variants.Name(variant)} game cannot have {PlayersLimit} players; it is played by the classic rules.");
            variant = R.Variant.Classic;
        }
        var seed = GameSeed ?? (ulong)Engine.Random.NextInt64();
        RuleLog = new R.GameLog(PlayersLimit, seed, variant);
        RuleState = RuleLog.Start();
        RuleEvents.Clear();
        ShowTeams();
    }

    /// <summary>Whether this game is played two against two.</summary>
    public bool PlayedInTeams => HasRuleGame && RuleState.Variant == R.Variant.Teams;

    /// <summary>The panels say who plays with whom in a game of two against two (and nothing in any other game).</summary>
    private void ShowTeams()
    {
        for (var b = 1; b <= 4; b++) multiplayerManager?.PanelOfBox(b)?.ShowTeam(PlayedInTeams ? Teams.OfBox(b) : 0);
    }

    /// <summary>Whether place <paramref name="place"/> won the game: the first, and in a game of two against two the
    /// second too (the winner's partner).</summary>
    public bool PlaceWon(int place) => place == 1 || (place == 2 && PlayedInTeams);

    /// <summary>Replaces the rule state (a staged position); the log no longer describes the game.</summary>
    public void SetRuleState(in R.GameState state)
    {
        RuleState = state;
        RuleLog = null;
        RuleEvents.Clear();
    }

    /// <summary>Asks the rules for <paramref name="choice"/>; when allowed the state moves on, the choice is logged
    /// and <see cref="RuleEvents"/> holds what it did. A refused choice changes nothing.</summary>
    public R.Refusal ApplyRule(R.Choice choice)
    {
        var next = RuleState;
        var list = new R.EventList();
        var refusal = choice.ApplyTo(ref next, ref list);
        if (refusal != R.Refusal.None)
        {
            NoteRelay($"refused {choice}: {refusal}");
            return refusal;
        }
        RuleState = next;
        RuleLog?.Add(choice);
        RuleEvents.Clear();
        foreach (var e in list.Events)
        {
            RuleEvents.Add(e);
            if (e.Kind == R.RuleEventKind.DieThrown) DieDrawn?.Invoke(e.Value);
        }
        return refusal;
    }

    /// <summary>The first event of <paramref name="kind"/> of the last allowed call, or null.</summary>
    public R.RuleEvent? LastEvent(R.RuleEventKind kind)
    {
        foreach (var e in RuleEvents.Events)
            if (e.Kind == kind) return e;
        return null;
    }

    /// <summary>The box's tokens that can move with the value that stands, as bits (bit k for token k+1).</summary>
    public int MovableTokens(PlayerHandler box) =>
        RuleState.Phase == R.Phase.AwaitMove && box.BoxNumber == RuleState.CurrentBox ? R.GameRules.MovableMask(in RuleState) : 0;

    /// <summary>Where token <paramref name="token"/> of <paramref name="box"/> stands by the rules.</summary>
    public R.TokenState TokenStateOf(int box, int token) =>
        box is >= 1 and <= 4 && token is >= 1 and <= 4 ? RuleState.Token(box, token) : default;

    /// <summary>The turn passes or the same player rolls again, as the rules decide once the pause is over; true
    /// when a turn was given (to the next player or once more to the same one).</summary>
    private bool ContinueTurn(out bool toNextPlayer)
    {
        toNextPlayer = false;
        if (RuleState.Phase != R.Phase.Settled) return false;
        if (ApplyRule(R.Choice.Continue) != R.Refusal.None) return false;
        if (LastEvent(R.RuleEventKind.TurnGiven) is not null)
        {
            toNextPlayer = true;
            ReachCheckpoint(CheckpointKind.Turn);
            return true;
        }
        return LastEvent(R.RuleEventKind.ExtraTurn) is not null;
    }
}
