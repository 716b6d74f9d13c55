/*
 * Taps the board's switches by name on a headless engine and reads the effect from the clock, the
 * settings and the length of a turn. Board starts a quick game from a fixed seed and steps one
 * frame before handing the engine over, and Tap steps one more frame after the press. The speed
 * test runs two such engines and compares how many frames the user's turn lasts on each.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Match;

/// <summary>The board's mute and speed switches, on a quick-started board stepped frame by frame.</summary>
public sealed class PlayControlsTests
{
    /// <summary>
    /// The engine scope covers only the setup and is closed before the first step. The caller
    /// disposes the engine.
    /// </summary>
    private static Engine Board(string game)
    {
        var engine = HeadlessServices.CreateEngine(seed: 11);
        engine.Log.Sink = new MemoryLogSink();
        using (engine.Enter())
        {
            SceneCatalog.Register(engine, new GameStartOptions { QuickGame = game });
            QuickGame.Start(engine, game);
        }
        engine.Step(1f / 60f);
        return engine;
    }

    private static void Tap(Engine engine, string name)
    {
        var target = engine.Scenes.Get(BuildIndex.Board)!.Find(name) ?? throw new InvalidOperationException($"no {name}");
        engine.Input.Tap(target);
        engine.Step(1f / 60f);
    }

    /// <summary>Frames until the user's turn has run out and the next box has the die.</summary>
    private static int FramesUntilTheTurnPasses(Engine engine)
    {
        var lm = engine.FindFirst<LevelManager>()!;
        Assert.Equal(1, lm.whichPlayerTurn);
        // Gives up after 3600 frames of 1/60 s, so a turn that does not end fails the test instead
        // of hanging it.
        for (var frame = 1; frame <= 60 * 60; frame++)
        {
            engine.Step(1f / 60f);
            if (lm.whichPlayerTurn != 1) return frame;
        }
        throw new Xunit.Sdk.XunitException("waited a minute of frames for the user's turn to run out");
    }

    [Fact]
    public void Against_the_computer_the_speed_switch_runs_the_game_at_twice_its_pace_and_back()
    {
        using var normal = Board("computer:2");
        using var fast = Board("computer:2");
        Tap(normal, "SpeedBt");
        Tap(normal, "SpeedBt"); // on and off again: 1x
        Tap(fast, "SpeedBt");
        var controls = fast.FindFirst<PlayControls>()!;
        Assert.True(controls.Fast);
        Assert.Equal("2x", controls.SpeedLabel!.Content);
        Assert.Equal(2f, fast.Clock.TimeScale);
        Assert.Equal(1f, normal.Clock.TimeScale);

        var atOne = FramesUntilTheTurnPasses(normal);
        var atTwo = FramesUntilTheTurnPasses(fast);
        // Both engines step 1/60 s a frame, so a doubled time scale should halve the count: 1800
        // frames at normal pace would allow 898 to 902 here.
        Assert.InRange(atTwo, atOne / 2 - 2, atOne / 2 + 2);
    }

    [Fact]
    public void A_local_game_offers_no_speed_switch_and_its_mute_switch_turns_the_sound_effects_off_and_on()
    {
        using var engine = Board("local:2");
        Assert.False(engine.Scenes.Get(BuildIndex.Board)!.Find("SpeedBt")!.ActiveSelf);
        Assert.True(SettingHandler.SoundAllowed(engine));

        Tap(engine, "MuteBt");
        Assert.False(SettingHandler.SoundAllowed(engine));
        Assert.Equal(1, engine.Services.Get<IPreferenceStore>().GetInt(PrefKeys.IsSoundOn)); // 1 means off
        Tap(engine, "MuteBt");
        Assert.True(SettingHandler.SoundAllowed(engine));
    }
}
