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

    /// <summary>Lay the tokens of a plain waypoint side by side when it holds more than one (after a capture the
    /// captor can share the square with a second opponent), so none hides another.</summary>
    public static void LayOutPlain(SceneObject? waypoint)
    {
        if (waypoint is null || !IsPlain(waypoint)) return;
        var held = TokensOn(waypoint).ToList();
        for (var k = 1; k <= held.Count; k++)
        {
            var (position, scale) = held.Count == 1 ? (System.Numerics.Vector2.Zero, 1f) : RestPointTokenHandler.SlotPlacement(held.Count, k);
            held[k - 1].SceneObject.LocalPosition = new System.Numerics.Vector3(position, 0);
            held[k - 1].SceneObject.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        }
    }
}
