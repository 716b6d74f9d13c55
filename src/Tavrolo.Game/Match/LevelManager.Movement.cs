using System.Numerics;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>The walk of a chosen token along the path the rules gave it, what they decided on the square it ends on,
/// and the captured token's walk home. One token moves at a time.</summary>
public sealed partial class LevelManager
{
    /// <summary>Distance in board units at which a walking token counts as arrived.</summary>
    public const float ArrivalDistance = 0.01f;

    public Token? TokenToMove;
    public List<SceneObject> moveWaypoints = new();
    public int DestinationWpIndex = 1;
    public MoveStatus moveStatus = MoveStatus.stop;
    public KillStatus killStatus = KillStatus.stop;
    public Token? TokenWhichgotkilled;
    public List<SceneObject>? ReturningSpawnWaypoints;
    public bool ReturnWaypointsready;
    public int ReturningSpawnWaypointsNumber = 1;
    public bool IsOnRestPoint;
    public SceneObject? RestpointToknCurrentlyOn;
    public float TokenMoveSpeed = BoardTimings.TokenMoveSpeed;
    public float DeadTokenGoingBackToSpawnPointMoveSpeed = BoardTimings.DeadTokenGoingBackToSpawnPointMoveSpeed;
    public Sound? tokenJumpsound = BoardSounds.TokenJump;
    public Sound? OnRestSound = BoardSounds.OnRest;
    public Sound? FinishSound = BoardSounds.Finish;
    public Sound? killSound = BoardSounds.Kill;

    /// <summary>Where the present capture happened.</summary>
    private SceneObject? captureWaypoint;

    /// <summary>Jump sounds played by walks so far (tests count them).</summary>
    public int JumpsPlayed { get; private set; }

    private void ClearPendingPath() => moveWaypoints.Clear();

    /// <summary>What the rules did with the move being shown: its walk and what happened where it ended.</summary>
    private readonly List<R.RuleEvent> moveEvents = new();

    /// <summary>A move the rules played is still walking to its square.</summary>
    private bool MoveBeingShown => moveEvents.Count > 0;

    /// <summary>
    /// The rules play the move of <paramref name="token"/> (its box's turn, the value that stands); the token then
    /// walks its path. False when the rules refuse the move: nothing changes.
    /// </summary>
    internal bool BeginMove(Token token)
    {
        if (token.PlayerHandler.BoxNumber != RuleState.CurrentBox || RuleState.Phase != R.Phase.AwaitMove) return false;
        var refusal = ApplyRule(R.Choice.Move(token.TokenNumber));
        if (refusal != R.Refusal.None)
        {
            Log.Warn($"{token.Name} may not move with {Steps}: {refusal}");
            return false;
        }
        moveEvents.Clear();
        moveEvents.AddRange(RuleEvents.Events);
        var path = new List<SceneObject>();
        if (LastEvent(R.RuleEventKind.Walked) is { } walked)
        {
            // The walk starts where the token is shown now.
            if (token.Holder is { } here) path.Add(here);
            for (var i = 1; i < walked.PathLength; i++)
                if (SquareObject(token, walked.PathAt(i)) is { } w) path.Add(w);
        }
        if (LastEvent(R.RuleEventKind.Captured) is { } captured && TokenOf(captured.Box, captured.Token) is { } victim)
            TokenWhichgotkilled = victim;
        // Out of the rest point it stood on.
        if (RestPointHolding(token) is { } rest)
        {
            token.HoldBy(rest.SceneObject);
            rest.MoveTokensOutOfRestPoint(token);
        }
        TokenToMove = token;
        DestinationWpIndex = 1;
        moveWaypoints = path;
        // Walk above every square.
        var left = token.Holder;
        if (MovingLayer is not null) token.SceneObject.SetParent(MovingLayer, keepWorldTransform: true);
        Match.Waypoints.LayOutPlain(left);
        token.SceneObject.LocalScale = Vector3.One;
        moveStatus = MoveStatus.start;
        return true;
    }

    private Token? TokenOf(int box, int token) =>
        box is >= 1 and <= 4 && token is >= 1 and <= 4 && Boxes[box - 1] is { } handler ? handler.tokens[token - 1] : null;

    private bool MoveDid(R.RuleEventKind kind)
    {
        foreach (var e in moveEvents)
            if (e.Kind == kind) return true;
        return false;
    }

    /// <summary>The movement step, after the frame's other updates.</summary>
    protected override void LateUpdate()
    {
        TellServerOnceGameOver();
        StepWalk();
        StepWalkHome();
    }

    private void StepWalk()
    {
        if (TokenToMove is not { } token) return;
        if (moveStatus == MoveStatus.start)
        {
            if (DestinationWpIndex < 0 || DestinationWpIndex >= moveWaypoints.Count)
            {
                moveStatus = MoveStatus.stop;
                return;
            }
            var target = moveWaypoints[DestinationWpIndex];
            if (!StepTowards(token.SceneObject, target, TokenMoveSpeed)) return;
            PlaySound(tokenJumpsound);
            JumpsPlayed++;
            if (DestinationWpIndex < moveWaypoints.Count - 1)
            {
                token.SceneObject.LocalScale = Vector3.One;
                DestinationWpIndex++;
                return;
            }
            ApplyEndRules(token, target);
            moveStatus = MoveStatus.reached;
            DestinationWpIndex = 1;
            return;
        }
        if (moveStatus != MoveStatus.reached) return;
        var w = captureWaypoint ?? lastWaypoint;
        if (killStatus == KillStatus.killed)
        {
            RecordCaptureOnline();
            if (w is not null) token.HoldBy(w);
            Match.Waypoints.LayOutPlain(w);
            ClearPendingPath();
            moveStatus = MoveStatus.stop;
            killStatus = KillStatus.start;
        }
        else if (IsOnRestPoint)
        {
            ClearPendingPath();
            moveStatus = MoveStatus.stop;
            IsOnRestPoint = false;
            // Handed over first, so the move is complete when it is reported.
            HandleTokenPositionOnRestPoint(token);
            token.PlayerHandler.Tokenreached();
        }
        else
        {
            if (w is not null) token.HoldBy(w);
            Match.Waypoints.LayOutPlain(w);
            ClearPendingPath();
            moveStatus = MoveStatus.stop;
            token.PlayerHandler.Tokenreached();
        }
        lastWaypoint = null;
    }

    /// <summary>The square the present walk ended on.</summary>
    private SceneObject? lastWaypoint;

    /// <summary>The walk ended on <paramref name="w"/>: what the rules decided there is shown.</summary>
    private void ApplyEndRules(Token token, SceneObject w)
    {
        lastWaypoint = w;
        captureWaypoint = null;
        var acting = !isOnline || IsActingClient;
        if (MoveDid(R.RuleEventKind.StoppedOnRestPoint))
        {
            if (!token.InsideHomeEnd && acting) PlaySound(OnRestSound);
            IsOnRestPoint = true;
            RestpointToknCurrentlyOn = w;
            ClearPendingPath();
        }
        else if (MoveDid(R.RuleEventKind.Finished))
        {
            if (acting) PlaySound(FinishSound);
            IsOnRestPoint = true;
            RestpointToknCurrentlyOn = w;
            ClearPendingPath();
            ShowFinish(moveEvents);
        }
        else if (MoveDid(R.RuleEventKind.Captured) && TokenWhichgotkilled is not null)
        {
            if (acting) PlaySound(killSound);
            killStatus = KillStatus.killed;
            captureWaypoint = w;
        }
        moveEvents.Clear();
    }

    /// <summary>Online, whether this client is the one whose turn it is.</summary>
    private bool IsActingClient => whichPlayerTurn == MyOnlinePlayerId;

    private void StepWalkHome()
    {
        if (moveStatus != MoveStatus.stop || killStatus != KillStatus.start || TokenWhichgotkilled is not { } dead) return;
        if (!ReturnWaypointsready) GettWpToGetBacktoSpawnPoint(captureWaypoint);
        var way = ReturningSpawnWaypoints;
        if (way is null || way.Count < 2 || ReturningSpawnWaypointsNumber >= way.Count)
        {
            // No way home (the square is not on the box's return path, or the capture was on its first square):
            // the token drops into spawn at once rather than leaving the game stuck.
            if (way is null) Log.Warn($"'{captureWaypoint?.Name}' is not on the way home of {dead.Name}");
            HomeArrived(dead);
            return;
        }
        if (dead.Holder != MovingLayer && MovingLayer is not null)
        {
            var square = dead.Holder;
            dead.SceneObject.SetParent(MovingLayer, keepWorldTransform: true);
            dead.SceneObject.LocalScale = System.Numerics.Vector3.One;
            Match.Waypoints.LayOutPlain(square);
        }
        var target = way[ReturningSpawnWaypointsNumber];
        if (!StepTowards(dead.SceneObject, target, DeadTokenGoingBackToSpawnPointMoveSpeed)) return;
        if (ReturningSpawnWaypointsNumber < way.Count - 1)
        {
            ReturningSpawnWaypointsNumber++;
            return;
        }
        HomeArrived(dead);
    }

    private void HomeArrived(Token dead)
    {
        var square = dead.Holder;
        dead.ResetMe();
        Match.Waypoints.LayOutPlain(square);
        killStatus = KillStatus.reached;
        var capturer = TokenToMove?.PlayerHandler ?? playerhandler;
        ReturningSpawnWaypoints = null;
        ReturnWaypointsready = false;
        ReturningSpawnWaypointsNumber = 1;
        captureWaypoint = null;
        TokenWhichgotkilled = null;
        capturer?.Tokenreached();
    }

    /// <summary>The captured token's way home: its box's return path from the capture square back to element 0.</summary>
    public void GettWpToGetBacktoSpawnPoint(SceneObject? captureSquare)
    {
        if (ReturnWaypointsready || TokenWhichgotkilled is not { } dead) return;
        var path = ReturnPathByTag(dead.SceneObject.Tag);
        var i = IndexByName(path, captureSquare?.Name);
        ReturnWaypointsready = true;
        ReturningSpawnWaypointsNumber = 1;
        if (i < 0)
        {
            ReturningSpawnWaypoints = null;
            return;
        }
        var way = new List<SceneObject>(i + 1);
        for (var k = i; k >= 0; k--) way.Add(path[k]);
        ReturningSpawnWaypoints = way;
    }

    /// <summary>Hand a token that ended on a rest point or the finish to that square's handler.</summary>
    public void HandleTokenPositionOnRestPoint(Token token)
    {
        var square = RestpointToknCurrentlyOn;
        RestpointToknCurrentlyOn = null;
        square?.GetComponent<RestPointTokenHandler>()?.AddTokens(token);
    }

    /// <summary>Move <paramref name="mover"/> towards <paramref name="target"/> by at most speed × frame time;
    /// true once it is within <see cref="ArrivalDistance"/>.</summary>
    private bool StepTowards(SceneObject mover, SceneObject target, float speedUnitsPerSecond)
    {
        var here = mover.WorldPosition;
        var there = target.WorldPosition;
        var scale = BoardUnitWorld;
        var maxStep = speedUnitsPerSecond * scale * Engine.Clock.DeltaTime;
        var offset = new Vector2(there.X - here.X, there.Y - here.Y);
        var distance = offset.Length();
        if (distance <= maxStep || distance <= ArrivalDistance * scale)
        {
            mover.WorldPosition = new Vector3(there.X, there.Y, here.Z);
            return true;
        }
        var next = new Vector2(here.X, here.Y) + offset / distance * maxStep;
        mover.WorldPosition = new Vector3(next, here.Z);
        return Vector2.Distance(next, new Vector2(there.X, there.Y)) <= ArrivalDistance * scale;
    }

    /// <summary>One board unit in world units (the board may be scaled on screen).</summary>
    private float BoardUnitWorld => BoardLayout.BoardUnit * (MovingLayer?.LossyScale.X ?? 1f);
}
