using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>The walk of a chosen token along its path, the rules of the square it ends on, and the captured token's
/// walk home. One token moves at a time.</summary>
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

    /// <summary>Build the path of <see cref="TokenToMove"/> and start its walk: "outOfSpawn", "outOfhome" (on the track)
    /// or "insideHome" (in its home column).</summary>
    public void MoveToken(string where)
    {
        if (TokenToMove is not { } token) return;
        DestinationWpIndex = 1;
        var box = token.PlayerHandler;
        List<SceneObject>? path = null;
        switch (where)
        {
            case "outOfSpawn":
                if (token.Holder is { } here && box.HouseOutOfSpawnPoint is { } start) path = [here, start];
                break;
            case "outOfhome":
            {
                var i = TrackIndexOf(token.Holder?.Name);
                if (i < 0) break;
                var plan = RouteRule.OnTrack(box.BoxNumber, i, token.LimitCrossed, box.homeEnterwp, Steps);
                if (plan is null) break;
                path = ResolvePath(token, plan);
                if (path is null) break;
                token.LimitCrossed = plan.LimitCrossed;
                if (plan.InsideHome)
                {
                    token.InsideHomeEnd = true;
                    token.StepsLeftToEnd = plan.StepsLeftToEnd;
                }
                break;
            }
            case "insideHome":
            {
                var h = HomeIndexOf(box.BoxNumber, token.Holder?.Name);
                if (h < 0) break;
                var plan = RouteRule.InHome(h, Steps);
                if (plan is null) break;
                path = ResolvePath(token, plan);
                if (path is not null) token.StepsLeftToEnd = plan.StepsLeftToEnd;
                break;
            }
            default:
                return;
        }
        if (path is null)
        {
            Log.Warn($"no path for {token.Name} ({where}, {Steps}) from '{token.Holder?.Name}'");
            return;
        }
        moveWaypoints = path;
        // Walk above every square.
        var left = token.Holder;
        if (MovingLayer is not null) token.SceneObject.SetParent(MovingLayer, keepWorldTransform: true);
        Match.Waypoints.LayOutPlain(left);
        token.SceneObject.LocalScale = Vector3.One;
        moveStatus = MoveStatus.start;
    }

    private List<SceneObject>? ResolvePath(Token token, RoutePlan plan)
    {
        var path = new List<SceneObject>(plan.Path.Count);
        foreach (var spot in plan.Path)
        {
            if (Resolve(token, spot) is not { } w) return null;
            path.Add(w);
        }
        return path;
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

    private void ApplyEndRules(Token token, SceneObject w)
    {
        lastWaypoint = w;
        captureWaypoint = null;
        if (w.Tag == WaypointTags.Rest)
        {
            if (!token.InsideHomeEnd && (!isOnline || IsActingClient)) PlaySound(OnRestSound);
            IsOnRestPoint = true;
            RestpointToknCurrentlyOn = w;
            token.IsOnRestPoint = true;
            ClearPendingPath();
        }
        else if (w.Tag == WaypointTags.Finish)
        {
            if (!isOnline || IsActingClient) PlaySound(FinishSound);
            IsOnRestPoint = true;
            token.PlayerHandler.anotherChance = true;
            RestpointToknCurrentlyOn = w;
            token.Finished();
            ClearPendingPath();
        }
        else
        {
            foreach (var other in Match.Waypoints.TokensOn(w).ToList())
            {
                if (other == token || other.SceneObject.Tag == token.SceneObject.Tag) continue;
                if (!isOnline || IsActingClient) PlaySound(killSound);
                TokenWhichgotkilled = other;
                killStatus = KillStatus.killed;
                captureWaypoint = w;
                break;
            }
        }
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
        if (capturer is not null) capturer.anotherChance = true;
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
