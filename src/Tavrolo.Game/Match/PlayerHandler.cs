using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// One box's side of a turn: it takes the turn from the turn engine, looks at the die value with its tokens,
/// counts the tokens that cannot move, moves a lone movable token by itself, hands a chosen token to the mover and,
/// once the move is complete, rolls again or passes the turn after <see cref="ChanceDelay"/>.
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
    public int CurrentTokenLeft = 4;
    public int TokenCantMoveCount;
    public bool anotherChance;
    public bool TokenReached;
    public List<int> tokenStackAvoidSteps = new();
    public bool stackFound;
    public bool iMoved;
    public float ChanceDelay;
    public Bot bot = null!;
    public Text? Cantmoveindicator;
    public Picture? ChosenPng;

    public LevelManager levelManager = null!;

    public const string CantMoveText = "Cant Move";

    /// <summary>Box number 1 to 4.</summary>
    public int BoxNumber => WhichBox.Length == 4 && WhichBox.StartsWith("box") ? WhichBox[3] - '0' : 0;

    private MultiplayerManager? Desk => levelManager.multiplayerManager;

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

    /// <summary>Token k onto slot k, which becomes the slot it returns to. Tokens out of spawn stay where they are.</summary>
    public void ResetPositionOfTokenss()
    {
        foreach (var t in tokens)
        {
            if (SpawnSlot(t.TokenNumber) is not { } slot) continue;
            t.MyInsideSpawnPosition = slot;
            if (t.InsideSpawnLocation) t.HoldBy(slot);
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
            t.InsideSpawnLocation = true;
            t.InsideHomeEnd = false;
            t.LimitCrossed = false;
            t.IsOnRestPoint = false;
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
        var s = levelManager.Steps;
        anotherChance = s == 6;
        foreach (var t in tokens) t.checkingIfIcanMoveOffline(s);
        if (bot.Enabled)
        {
            bot.WhichtokencanIMove();
            return;
        }
        if (s < 6 || CurrentTokenLeft == 1) StartRoutine(CheckIfOnlyOneTokenIsMovable());
    }

    private System.Collections.IEnumerator CheckIfOnlyOneTokenIsMovable()
    {
        yield return Wait.Seconds(AutoMoveDelay);
        Token? only = null;
        var count = 0;
        foreach (var t in tokens)
            if (t.AllowUseThisToken) { only = t; count++; }
        if (count != 1 || only is null) yield break;
        if (only.IsOnRestPoint) levelManager.RestPointHolding(only)?.PressFor();
        else only.Clicked();
    }

    /// <summary>One more token reported that it cannot move; true when every unfinished token has.</summary>
    public bool CantMoveAnyTokens()
    {
        TokenCantMoveCount++;
        if (TokenCantMoveCount != CurrentTokenLeft) return false;
        TokenCantMoveCount = 0;
        if (Cantmoveindicator is not null) Cantmoveindicator.Content = CantMoveText;
        return true;
    }

    // ---- move requests ---------------------------------------------------------------------------

    public void MovetokenOffline(int n, string keyword)
    {
        TokenReached = false;
        var token = n is >= 1 and <= 4 ? tokens[n - 1] : null;
        if (keyword == "cantMove")
        {
            if (!CantMoveAnyTokens()) return;
            bot.Enabled = false;
            Desk?.ResetTimerBarOffline();
            anotherChance = false;
            Invoke(GiveChanceToNextPlayerOffline, ChanceDelay);
            return;
        }
        if (token is not null && !StartMove(token, keyword)) return;
        Desk?.ResetTimerBarOffline();
        bot.Enabled = false;
        DisabletouchOnAllTokens();
    }

    /// <summary>
    /// Sets the chosen token walking by the move's keyword: "normal" along the track, "insideHome" up the home
    /// column, "outOfSpawn" onto the start square. False for any other keyword: nothing moves.
    /// </summary>
    private bool StartMove(Token token, string keyword)
    {
        var lm = levelManager;
        switch (keyword)
        {
            case "normal":
                lm.TokenToMove = token;
                lm.MoveToken("outOfhome");
                ChanceTaken();
                return true;
            case "insideHome":
                lm.TokenToMove = token;
                lm.MoveToken("insideHome");
                ChanceTaken();
                return true;
            case "outOfSpawn":
                lm.TokenToMove = token;
                lm.MoveToken("outOfSpawn");
                token.InsideSpawnLocation = false;
                return true;
            default:
                return false;
        }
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
        var online = levelManager.isOnline;
        if (anotherChance)
        {
            anotherChance = false;
            bot.chancetaken = false;
            Invoke(online ? GivingAnotherChanceOnline : GivingAnotherChanceOffline, ChanceDelay);
        }
        else
        {
            Invoke(online ? GiveChanceToNextPlayeronline : GiveChanceToNextPlayerOffline, ChanceDelay);
        }
    }

    public void GivingAnotherChanceOffline()
    {
        var lm = levelManager;
        // A game that ended during the pause (the clock ran out) gives no further roll.
        if (lm.GameOver) return;
        TokenCantMoveCount = 0;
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
        TokenCantMoveCount = 0;
        lm.ChoosePlayerturnOffline();
    }

    /// <summary>A token reached the finish; with the last one the box has finished the game.</summary>
    public void RemoveToken()
    {
        CurrentTokenLeft--;
        if (CurrentTokenLeft > 0) return;
        levelManager.WinOrLooseHandling();
        anotherChance = false;
    }
}

public sealed partial class PlayerHandler
{
    /// <summary>Whether the present die value would put a token of this box on a plain waypoint that already holds one
    /// of the box's tokens; each such token adds the value to <see cref="tokenStackAvoidSteps"/>.</summary>
    public bool checkIfTokenStacking()
    {
        foreach (var t in tokens)
        {
            if (t.checkingDoStatus() != CanDoStatus.stack) continue;
            tokenStackAvoidSteps.Add(levelManager.Steps);
            stackFound = true;
        }
        if (!stackFound) return false;
        stackFound = false;
        return true;
    }
}
