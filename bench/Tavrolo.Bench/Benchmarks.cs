using Tavrolo.Platform;

namespace Tavrolo.Bench;

public sealed record Benchmark(string Name, int Iterations, Action<int> Run);

public static class Benchmarks
{
    public static List<Benchmark> All() =>
    [
        new("engine-frame-200-objects", 20_000, EngineFrames),
        new("picture-raster-256", 200, RasterisePictures),
        new("bot-game-four-players", 4, BotGames),
        new("board-scene-frame", 20_000, BoardFrames),
    ];

    // A computer game of four whose first box is played by the timer: box1's turn runs out after a second and the
    // computer takes it. The scene is built once per engine, as a quick game would.
    static (Engine Engine, Tavrolo.Game.Match.LevelManager Lm) StartBoard(int seed)
    {
        var engine = HeadlessServices.CreateEngine(seed);
        engine.Log.Sink = new MemoryLogSink();
        using var scope = engine.Enter();
        Tavrolo.Game.Match.LevelManager? lm = null;
        engine.Scenes.Register(Tavrolo.Game.Scenes.BuildIndex.Board, "board", s =>
        {
            var parts = Tavrolo.Game.Scenes.BoardScene.BuildParts(s);
            parts.LevelManager.PlayerChanceTime = 1;
            lm = parts.LevelManager;
        });
        var menu = new SceneObject("Menu").AddComponent<Tavrolo.Game.Menu.MenuScreenHandler>();
        menu.OfflineBotMode = true;
        menu.OfflineLocalPlayersCount = 4;
        menu.localOrComptuterHandler = new Tavrolo.Game.Menu.FixedLocalGameSetup();
        engine.Scenes.Load(Tavrolo.Game.Scenes.BuildIndex.Board, LoadMode.Additive);
        return (engine, lm!);
    }

    // Whole games between four computer players, headless, at six times game speed, until three have finished.
    static void BotGames(int games)
    {
        for (int g = 0; g < games; g++)
        {
            var (engine, lm) = StartBoard(100 + g);
            engine.Clock.TimeScale = 6;
            for (int frame = 0; frame < 200_000 && lm.PlayersSkippped.Count < 3 && !lm.GameOver; frame++)
                engine.Step(1f / 60f);
            engine.Dispose();
        }
    }

    // One frame of a board scene with a computer game in progress.
    static void BoardFrames(int frames)
    {
        var (engine, _) = StartBoard(7);
        for (int i = 0; i < frames; i++)
            engine.Step(1f / 60f);
        engine.Dispose();
    }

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

    // One 256x256 picture painted by code onto the software canvas, as a host does once per picture: a panel
    // with a gradient, a frame, a token, a star and a few strokes.
    static void RasterisePictures(int pictures)
    {
        long checksum = 0;
        for (int i = 0; i < pictures; i++)
        {
            var picture = new Picture("bench" + i, 256, 256, PaintPanel);
            var image = picture.Rasterise();
            checksum += image.Pixels[(128 * 256 + 128) * 4];
        }
        if (checksum < 0) Console.WriteLine(checksum); // keeps the work from being dropped
    }

    static void PaintPanel(ICanvas c)
    {
        c.Clear(Color.Clear);
        c.FillGradient(0, 0, 256, 256, Color.Hex("#2B6CB0"), Color.Hex("#1A365D"));
        c.FillRoundedRect(16, 16, 224, 224, 24, Color.White.WithAlpha(0.85f));
        c.StrokeRoundedRect(16, 16, 224, 224, 24, 6, Color.Yellow);
        c.FillCircle(128, 120, 64, Color.Red);
        c.StrokeCircle(128, 120, 64, 8, Color.Black.WithAlpha(0.6f));
        c.FillEllipse(128, 212, 72, 14, Color.Black.WithAlpha(0.3f));
        Span<System.Numerics.Vector2> star = stackalloc System.Numerics.Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            var r = k % 2 == 0 ? 40f : 16f;
            var a = MathF.PI / 5 * k - MathF.PI / 2;
            star[k] = new System.Numerics.Vector2(128 + r * MathF.Cos(a), 120 + r * MathF.Sin(a));
        }
        c.FillPolygon(star, Color.Yellow);
        for (int k = 0; k < 6; k++) c.Line(32 + k * 36, 236, 48 + k * 36, 20, 3, Color.Gray.WithAlpha(0.5f));
    }

    sealed class Spinner : Component
    {
        protected override void Update() => SceneObject.LocalRotation += 1f;
    }
}
