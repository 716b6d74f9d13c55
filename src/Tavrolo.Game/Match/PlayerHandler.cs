using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// One box's side of a turn: it takes the turn from the turn engine, shows which of its tokens the rules let move
/// with the die value, moves a lone movable token by itself, hands a chosen token to the mover and, once the move
/// is complete, rolls again or passes the turn after <see cref="ChanceDelay"/>, as the rules decide.
/// </summary>
public sealed partial class PlayerHandler : Component
{
    public const float AutoMoveDelay = 0.15f;

    public string WhichBox = "";
    public Token[] tokens = new Token[4];
    public SceneObject? Spawnpoint1;
    public SceneObject? Spawnpoint2;
    public SceneObject? Spawnpoint3;
    public SceneObject? Spawnpoint4;
    public SceneObject? HouseOutOfSpawnPoint;
    public int homeEnterwp;
    public bool TokenReached;
    public bool iMoved;
    public float ChanceDelay;
    public Bot bot = null!;
    public Text? Cantmoveindicator;
    public Picture? ChosenPng;

    public LevelManager levelManager = null!;

    public const string CantMoveText = "Cant Move";

    /// <summary>Box number 1 to 4.</summary>
    public int BoxNumber => WhichBox.Length == 4 && WhichBox.StartsWith("box") ? WhichBox[3] - '0' : 0;

    /// <summary>The box's tokens not finished, by the rules.</summary>
    public int CurrentTokenLeft => BoxNumber is >= 1 and <= 4 ? levelManager.RuleState.TokensLeft(BoxNumber) : 0;

    /// <summary>Whether the move being played gives this box another roll (a six, a capture, a finish but the last).</summary>
    public bool anotherChance => levelManager.RuleState.AnotherTurn && levelManager.RuleState.CurrentBox == BoxNumber;

    private MultiplayerManager? Desk => levelManager.multiplayerManager;

    /// <summary>The box whose tokens this box moves in its turn: its own, or in the game of two against two its
    /// partner's once its own four are home (the die, the timer and the computer stay this box's).</summary>
    public PlayerHandler Mover
    {
        get
        {
            var lm = levelManager;
            if (!lm.HasRuleGame) return this;
            var moving = lm.RuleState.CurrentBox;
            if (moving == BoxNumber || moving is < 1 or > 4) return this;
            if (Tavrolo.Rules.Board.BoxOfTurn(lm.PlayersLimit, lm.RuleState.Turn) != BoxNumber) return this;
            return lm.Boxes[moving - 1] ?? this;
        }
    }

    protected override void Start()
    {
        if (Cantmoveindicator is not null) Cantmoveindicator.Content = "";
        if (ChosenPng is not null)
            foreach (var t in tokens)
                if (t.picture is not null) t.picture.Picture = ChosenPng;
        ChanceTaken();
        ChanceDelay = levelManager.ChanceDelay;
    }

    // ---- spawn slots -----------------------------------------------------------------------------

    public void SetSpawnPoints(SceneObject slot1, SceneObject slot2, SceneObject slot3, SceneObject slot4)
    {
        Spawnpoint1 = slot1;
        Spawnpoint2 = slot2;
        Spawnpoint3 = slot3;
        Spawnpoint4 = slot4;
        ResetPositionOfTokenss();
    }

    public SceneObject? SpawnSlot(int tokenNumber) => tokenNumber switch
    {
        1 => Spawnpoint1,
        2 => Spawnpoint2,
        3 => Spawnpoint3,
        4 => Spawnpoint4,
        _ => null,
    };

    /// <summary>Token k onto slot k, which becomes the slot it returns to. Tokens out of spawn stay where they are
    /// (before the game starts every token is in spawn).</summary>
    public void ResetPositionOfTokenss()
    {
        foreach (var t in tokens)
        {
            if (SpawnSlot(t.TokenNumber) is not { } slot) continue;
            t.MyInsideSpawnPosition = slot;
            if (!levelManager.HasRuleGame || t.InsideSpawnLocation) t.HoldBy(slot);
        }
    }

    /// <summary>Every token back on its slot, held by it at its size (a player who left the game).</summary>
    public void ResetPositionOfTokensAfterDc()
    {
        foreach (var t in tokens)
        {
            if (SpawnSlot(t.TokenNumber) is not { } slot) continue;
            t.MyInsideSpawnPosition = slot;
            if (t.SceneObject.GetComponentInParent<RestPointTokenHandler>() is { } rest && rest.TokensOnMe.Contains(t))
                rest.MoveTokensOutOfRestPoint(t);
            var square = t.Holder;
            t.HoldBy(slot);
            Waypoints.LayOutPlain(square);
        }
    }

    // ---- taking the turn -------------------------------------------------------------------------

    public void TakeTurnOffline()
    {
        var lm = levelManager;
        lm.playerhandler = this;
        lm.AllowDiceRoll = true;
        if (Desk is { OfflineBots: true }) lm.turnOnBotOfflineBotMode();
        if (bot.Enabled) lm.rollDiceOffline();
    }

    public void checkWhichTokenCanMoveOffline()
    {
        var movable = ShowMovableTokens(online: false);
        if (movable == 0)
        {
            NothingToMove();
            bot.Enabled = false;
            Desk?.ResetTimerBarOffline();
            Invoke(GiveChanceToNextPlayerOffline, ChanceDelay);
            return;
        }
        if (bot.Enabled)
        {
            bot.WhichtokencanIMove();
            return;
        }
        if (levelManager.Steps < 6 || Mover.CurrentTokenLeft == 1) StartRoutine(CheckIfOnlyOneTokenIsMovable());
    }

    /// <summary>Marks the tokens the rules let move with the value that stands (the partner's when this box moves
    /// for him); the movable ones as bits.</summary>
    private int ShowMovableTokens(bool online)
    {
        var mover = Mover;
        var movable = levelManager.MovableTokens(mover);
        foreach (var t in mover.tokens) t.ShowMovable((movable & (1 << (t.TokenNumber - 1))) != 0, online);
        return movable;
    }

    private System.Collections.IEnumerator CheckIfOnlyOneTokenIsMovable()
    {
        yield return Wait.Seconds(AutoMoveDelay);
        Token? only = null;
        var count = 0;
        foreach (var t in Mover.tokens)
            if (t.AllowUseThisToken) { only = t; count++; }
        if (count != 1 || only is null) yield break;
        if (only.IsOnRestPoint) levelManager.RestPointHolding(only)?.PressFor();
        else only.Clicked();
    }

    /// <summary>No token can move with the value: the box says so.</summary>
    private void NothingToMove()
    {
        if (Cantmoveindicator is not null) Cantmoveindicator.Content = CantMoveText;
        levelManager.TellNothingToMove(BoxNumber);
    }

    // ---- move requests ---------------------------------------------------------------------------

    /// <summary>The chosen token's move. "cantMove" is no request: the rules tell when nothing can move.</summary>
    public void MovetokenOffline(int n, string keyword)
    {
        TokenReached = false;
        if (n is < 1 or > 4 || !StartMove(tokens[n - 1], keyword)) return;
        levelManager.TellServerOwnMove(this, n, keyword);
        Desk?.ResetTimerBarOffline();
        bot.Enabled = false;
        // A box moving for its partner: the roller's computer (a forced turn) has played this turn too.
        if (levelManager.playerhandler is { } roller && roller != this) roller.bot.Enabled = false;
        DisabletouchOnAllTokens();
    }

    /// <summary>
    /// Sets the chosen token walking by the move's keyword: "normal" along the track, "insideHome" up the home
    /// column, "outOfSpawn" onto the start square. False when the keyword does not fit where the token stands or the
    /// rules refuse the move: nothing moves.
    /// </summary>
    private bool StartMove(Token token, string keyword)
    {
        if (keyword != token.MoveKeyword() || !levelManager.BeginMove(token)) return false;
        if (keyword != "outOfSpawn") token.PlayerHandler.ChanceTaken();
        return true;
    }

    /// <summary>Take the touch away from every token of the box.</summary>
    public void ChanceTaken()
    {
        levelManager.IsMyTurn = false;
        foreach (var t in tokens)
        {
            t.SetHighlight(false);
            t.AllowUseThisToken = false;
            t.SetTouch(false);
        }
    }

    public void DisabletouchOnAllTokens()
    {
        foreach (var t in tokens) t.DisableTouchOnToken();
    }

    // ---- end of a move -------------------------------------------------------------------------

    /// <summary>The mover reports the move complete; the first report decides, later ones are ignored.</summary>
    public void Tokenreached()
    {
        if (TokenReached) return;
        TokenReached = true;
        levelManager.ReachCheckpoint(CheckpointKind.Move);
        CheckForAnotherChanceOrPass();
    }

    private void CheckForAnotherChanceOrPass()
    {
        // A replay's turns follow its log, not the board's pause.
        if (levelManager.Replay is not null) return;
        var online = levelManager.isOnline;
        if (anotherChance)
        {
            bot.chancetaken = false;
            Invoke(online ? GivingAnotherChanceOnline : GivingAnotherChanceOffline, ChanceDelay);
        }
        else
        {
            Invoke(online ? GiveChanceToNextPlayeronline : GiveChanceToNextPlayerOffline, ChanceDelay);
        }
    }

    /// <summary>The pause after a move that earned another roll is over.</summary>
    public void GivingAnotherChanceOffline()
    {
        // A game that ended during the pause (the clock ran out) gives no further roll.
        if (levelManager.GameOver) return;
        levelManager.ChoosePlayerturnOffline();
    }

    /// <summary>The rules gave this box another roll.</summary>
    internal void GivenAnotherChanceOffline()
    {
        var lm = levelManager;
        TakeTurnOffline();
        lm.IsMyTurn = true;
        lm.AllowDiceRoll = true;
        Desk?.SelectPlayerToAllowDiceRollOffline(lm.whichPlayerTurn);
    }

    public void GiveChanceToNextPlayerOffline()
    {
        var lm = levelManager;
        Desk?.ForceTurnOffDiceAnimationOffline(lm.whichPlayerTurn);
        Desk?.StopBoxBlinking();
        lm.IsMyTurn = false;
        lm.DisableDiceTouchOnAllBoxesOffline();
        if (Cantmoveindicator is not null) Cantmoveindicator.Content = "";
        lm.ChoosePlayerturnOffline();
    }
}
