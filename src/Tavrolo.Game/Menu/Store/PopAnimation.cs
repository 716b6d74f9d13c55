using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>A short pop: the object grows from a smaller size to its own, easing out, each time it is played.</summary>
public sealed class PopAnimation : Component
{
    public float Seconds = 0.35f;
    public float StartScale = 0.55f;
    private float elapsed = float.MaxValue;

    public void Play()
    {
        elapsed = 0;
        SceneObject.LocalScale = new Vector3(StartScale, StartScale, 1);
    }

    protected override void Update()
    {
        if (elapsed >= Seconds) return;
        elapsed += Clock.DeltaTime;
        var p = Math.Clamp(elapsed / Seconds, 0f, 1f);
        var eased = 1 - (1 - p) * (1 - p);
        var s = StartScale + (1 - StartScale) * eased;
        SceneObject.LocalScale = new Vector3(s, s, 1);
    }
}
