using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>Tags of the waypoints that are not plain.</summary>
public static class WaypointTags
{
    public const string Rest = "rest";
    public const string Finish = "finish";
    public const string Plain = "Untagged";
}

/// <summary>
/// Occupancy of waypoints. A plain waypoint holds its tokens as children, in the order they arrived; a rest point
/// or finish holds them in its handler's slots instead.
/// </summary>
public static class Waypoints
{
    public static IEnumerable<Token> TokensOn(SceneObject waypoint)
    {
        foreach (var child in waypoint.Children)
            if (child.GetComponent<Token>() is { } token) yield return token;
    }

    public static bool IsPlain(SceneObject waypoint) => waypoint.Tag is not (WaypointTags.Rest or WaypointTags.Finish);
}
