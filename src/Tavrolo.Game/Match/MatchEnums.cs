namespace Tavrolo.Game.Match;

/// <summary>The walk of the token being moved.</summary>
public enum MoveStatus
{
    start = 0,
    stop = 1,
    reached = 2,
}

/// <summary>The capture of the present move and the captured token's walk home.</summary>
public enum KillStatus
{
    start = 0,
    stop = 1,
    reached = 2,
    killed = 3,
}

/// <summary>Where a token stands, as the route rule sees it.</summary>
public enum SpotKind
{
    Spawn,
    Track,
    Home,
}

/// <summary>A place on the board: the spawn, a track index (0 to 51) or a home index (0 to 5) of the mover's box.</summary>
public readonly record struct Spot(SpotKind Kind, int Index)
{
    public static Spot Spawn => new(SpotKind.Spawn, 0);
    public static Spot Track(int index) => new(SpotKind.Track, index);
    public static Spot Home(int index) => new(SpotKind.Home, index);
    public override string ToString() => Kind == SpotKind.Spawn ? "spawn" : $"{(Kind == SpotKind.Track ? "T" : "H")}{Index}";
}
