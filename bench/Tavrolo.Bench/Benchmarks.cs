using Tavrolo.Platform;

namespace Tavrolo.Bench;

public sealed record Benchmark(string Name, int Iterations, Action<int> Run);

public static class Benchmarks
{
    public static List<Benchmark> All() =>
    [
        new("engine-frame-200-objects", 20_000, EngineFrames),
    ];

    // One headless frame over a scene of 200 objects with a component each.
    static void EngineFrames(int frames)
    {
        var engine = HeadlessServices.CreateEngine(seed: 1);
        using var scope = engine.Enter();
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("o" + i);
            obj.AddComponent<Spinner>();
        }
        for (int i = 0; i < frames; i++)
            engine.Step(1f / 60f);
    }

    sealed class Spinner : Component
    {
        protected override void Update() => SceneObject.LocalRotation += 1f;
    }
}
