/*
 * Exercises the scene manager of a headless engine: loading alone or on top, unloading, keeping
 * objects across loads, and failures that end up in the log. WithScenes registers three builders
 * and returns a journal that the built objects write to; the tests load scenes, step frames where
 * needed, and compare journal and scene state. A load called between frames is finished when the
 * call returns, while one called from an update or from a builder is put off, so it matters when a
 * result is read. Objects are constructed without naming a scene, so the order of loads and
 * constructions decides which scene owns them.
 */
using System.Collections;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class SceneTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Build indexes are keys handed to Register and need not be consecutive: 2 is skipped here,
    /// and 7 serves below as an index without a builder.
    /// </summary>
    private const int Login = 0, Menu = 1, Board = 3;

    /// <summary>An engine with the three scenes, each building a root "Screen" with a child "Panel", both journaled.</summary>
    private static (Engine Engine, Journal Journal) WithScenes()
    {
        var engine = Engines.Create();
        var journal = new Journal(engine);
        foreach (var (index, name) in new[] { (Login, "login"), (Menu, "menu"), (Board, "board") })
        {
            // The builder ignores its argument: what it constructs lands in the scene being built.
            // It runs again at each load, so a second load makes new objects.
            engine.Scenes.Register(index, name, scene =>
            {
                var screen = new SceneObject(name + "Screen");
                // With an empty label the entries carry the object's name, as in
                // "loginScreen.OnDisable". The panel's script records OnDestroy alone, so a panel
                // being disabled leaves no entry.
                screen.AddScript(journal, "", "OnDisable", "OnDestroy");
                new SceneObject(name + "Panel", screen).AddScript(journal, "", "OnDestroy");
            });
        }
        return (engine, journal);
    }

    [Fact]
    public void A_scene_loaded_alone_replaces_the_others_and_one_loaded_on_top_keeps_them()
    {
        var (engine, journal) = WithScenes();
        // The engine arrives inside a tuple, so this second name is what disposes it when the test
        // ends.
        using var _ = engine;

        engine.Scenes.Load(Login);
        var login = engine.Scenes.Get(Login)!;
        Assert.Same(login, engine.Scenes.Active);
        Assert.Same(login, login.Find("loginPanel")!.Scene);

        engine.Scenes.Load(Menu);
        // The old Scene object can still be asked after its unload: it reports itself unloaded and
        // has no roots.
        Assert.False(login.IsLoaded);
        Assert.False(engine.Scenes.IsLoadedIndex(Login));
        Assert.Empty(login.Roots);
        // The order is part of the check: the screen is disabled first, then the child is
        // destroyed before its parent.
        Assert.Equal(["loginScreen.OnDisable", "loginPanel.OnDestroy", "loginScreen.OnDestroy"], journal.All);

        journal.Clear();
        var menu = engine.Scenes.Get(Menu)!;
        engine.Scenes.Load(Board, LoadMode.Additive);
        // The scripts record no waking or enabling, so an empty journal means that no menu object
        // was disabled or destroyed.
        Assert.Empty(journal.All);
        Assert.True(menu.IsLoaded);
        Assert.Same(engine.Scenes.Get(Board), engine.Scenes.Active);
        Assert.NotNull(menu.Find("menuPanel"));
        // New objects go to the scene loaded last.
        Assert.Same(engine.Scenes.Active, new SceneObject("Dice").Scene);

        // Leaving the game: the menu alone again, built afresh.
        engine.Scenes.Load(Menu);
        // Scenes end in the order they were loaded. "menuScreen.OnDestroy" is cut at the dot to
        // "menuScreen", and the panels drop out because their names lack "Screen".
        Assert.Equal(["menuScreen", "boardScreen"], journal.All.Where(e => e.EndsWith(".OnDestroy") && e.Contains("Screen")).Select(e => e.Split('.')[0]));
        Assert.False(menu.IsLoaded);
        // Loading an index that is already loaded makes a new Scene, so a reference taken earlier
        // must be fetched again.
        Assert.NotSame(menu, engine.Scenes.Get(Menu));
        Assert.Equal([Menu], engine.Scenes.Loaded.Where(s => s.BuildIndex >= 0).Select(s => s.BuildIndex));
        Assert.Null(engine.Scenes.Get(Board));
    }

    [Fact]
    public void Unloading_a_scene_loaded_on_top_ends_only_its_objects_with_their_calls_and_routines()
    {
        var (engine, journal) = WithScenes();
        using var _ = engine;
        engine.Scenes.Load(Menu);
        engine.Scenes.Load(Board, LoadMode.Additive);
        var board = engine.Scenes.Get(Board)!;
        // Made after the board was loaded, so it belongs to the board and has to go with it.
        var dice = new SceneObject("Dice").AddScript(journal, "", "Update");
        // Due after 0.5 s, about 30 frames, so it is still pending after the single step below;
        // the later run of 1 s would reach it if the unload had not dropped it.
        dice.Invoke(() => journal.Add("roll"), 0.5f);
        dice.Run(Forever(journal));
        engine.Step(Dt);
        // The dice updated in the frame just stepped; without this the check for "Dice.Update"
        // would fail on that entry.
        journal.Clear();

        engine.Scenes.Unload(board);
        engine.RunFor(1f);

        Assert.DoesNotContain(journal.All, e => e is "roll" or "routine" or "Dice.Update");
        Assert.Contains("boardScreen.OnDestroy", journal.All);
        Assert.DoesNotContain("menuScreen.OnDestroy", journal.All);
        Assert.True(dice.IsDestroyed && dice.SceneObject.IsDestroyed);
        // With the active scene gone, the one still loaded takes over.
        Assert.Same(engine.Scenes.Get(Menu), engine.Scenes.Active);
    }

    /// <summary>
    /// Yields before it adds, so starting it records nothing, and it has no exit of its own: it
    /// stops when its owner is destroyed.
    /// </summary>
    private static IEnumerator Forever(Journal journal)
    {
        while (true)
        {
            yield return null;
            journal.Add("routine");
        }
    }

    [Fact]
    public void A_load_alone_asked_for_in_a_frame_ends_the_old_scene_at_the_start_of_the_next_frame()
    {
        var (engine, journal) = WithScenes();
        using var _ = engine;
        engine.Scenes.Load(Login);
        var screen = engine.Scenes.Active.Find("loginScreen")!;
        // The builder already put a script on this object; the label "login" keeps the entries of
        // the two apart.
        var script = screen.AddScript(journal, "login", "Update", "LateUpdate");
        // The frame check limits the request to one frame; the first step runs as frame 1.
        script.OnUpdate = s => { if (engine.Clock.FrameCount == 1) engine.Scenes.Load(Menu); };

        engine.Step(Dt);
        // The request does not cut the frame short: the old scene stays loaded and still gets its
        // LateUpdate.
        Assert.True(engine.Scenes.IsLoadedIndex(Login));
        Assert.Equal(["login.Update", "login.LateUpdate"], journal.InFrame(1));

        engine.Step(Dt);
        Assert.DoesNotContain("login.Update", journal.InFrame(2));
        // The destruction is stamped with frame 2, so the frame count has moved on before the old
        // scene ends, and that happens before any update of the frame.
        Assert.Contains("loginScreen.OnDestroy", journal.InFrame(2));
        Assert.True(engine.Scenes.IsLoadedIndex(Menu));
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_being_built_waits_for_that_build()
    {
        var engine = Engines.Create();
        using var _ = engine;
        // The first screen's controller hands over to the next scene as soon as it wakes (the server's start).
        engine.Scenes.Register(Login, "login", scene =>
        {
            // OnAwake is set before the component is attached because waking is part of attaching;
            // the load is thus asked for halfway through this builder.
            new SceneObject("Controller").AddComponent(new Script { OnAwake = _ => engine.Scenes.Load(Menu) });
            // Made after the request, yet it must still land in the login scene; if the menu were
            // loaded at once, it would turn up among the menu's roots.
            new SceneObject("Background");
        });
        engine.Scenes.Register(Menu, "menu", _ => new SceneObject("Menu"));

        engine.Scenes.Load(Login);

        // No frame is stepped: the waiting load is also finished by the time the outer Load
        // returns.
        var menu = engine.Scenes.Get(Menu);
        Assert.NotNull(menu);
        Assert.Same(menu, engine.Scenes.Active);
        Assert.Equal(["Menu"], menu!.Roots.Select(r => r.Name));
        Assert.False(engine.Scenes.IsLoadedIndex(Login));
    }

    [Fact]
    public void Objects_kept_across_loads_outlive_loads_alone_with_their_children_and_place()
    {
        var (engine, journal) = WithScenes();
        using var _ = engine;
        engine.Scenes.Load(Login);
        var profile = new SceneObject("UserInfo");
        var photo = new SceneObject("Photo", profile);
        var keeper = profile.AddScript(journal, "profile", "Update", "OnDestroy");
        // The photo is not kept by a call of its own; it moves to the kept scene as a child of the
        // profile.
        profile.KeepAcrossLoads();
        // A child kept on its own leaves its parent but keeps its place on the screen.
        var screen = engine.Scenes.Active.Roots.First(r => r.Name == "loginScreen");
        screen.LocalPosition = new System.Numerics.Vector3(30, 40, 0);
        var badge = new SceneObject("Badge", screen) { LocalPosition = new System.Numerics.Vector3(5, 0, 0) };
        // The badge's local (5, 0) under a screen at (30, 40) is (35, 40) in the world, and as a
        // root it must hold that place itself.
        badge.KeepAcrossLoads();

        engine.Scenes.Load(Menu);
        engine.Scenes.Load(Board, LoadMode.Additive);
        engine.Scenes.Load(Login);
        engine.Step(Dt);

        Assert.False(profile.IsDestroyed || photo.IsDestroyed || badge.IsDestroyed);
        Assert.Same(engine.Scenes.KeptScene, photo.Scene);
        Assert.Null(badge.Parent);
        Assert.Equal(new System.Numerics.Vector3(35, 40, 0), badge.WorldPosition);
        // One update and no OnDestroy: the three loads ran between frames, so this is still frame
        // 1.
        Assert.Equal(["profile.Update"], journal.InFrame(1).Where(e => e.StartsWith("profile")));
        Assert.Same(engine.Scenes.KeptScene, engine.Scenes.DrawOrder.First());
        // Roots stand in the order in which they were kept.
        Assert.Equal(["UserInfo", "Badge"], engine.Scenes.KeptScene.Roots.Select(r => r.Name));
        Assert.True(keeper.IsActiveAndEnabled);
    }

    [Fact]
    public void A_scene_that_is_not_registered_is_logged_and_nothing_changes()
    {
        var (engine, _) = WithScenes();
        using var __ = engine;
        engine.Scenes.Load(Menu);

        engine.Scenes.Load(7);

        Assert.True(engine.Lines().Contains("build index 7", LogLevel.Error));
        Assert.True(engine.Scenes.IsLoadedIndex(Menu));
        // A load can wait for the start of a frame, so one more frame shows that none was left
        // pending.
        engine.Step(Dt);
        Assert.True(engine.Scenes.IsLoadedIndex(Menu));
    }

    [Fact]
    public void A_builder_that_fails_is_logged_and_what_it_built_stays()
    {
        var engine = Engines.Create();
        using var _ = engine;
        engine.Scenes.Register(Board, "board", _ =>
        {
            // Constructed before the throw, so it is already in the scene when the builder fails;
            // the exception does not reach the caller of Load.
            new SceneObject("Board");
            throw new InvalidOperationException("no dice picture");
        });

        engine.Scenes.Load(Board);

        Assert.True(engine.Lines().Contains("no dice picture", LogLevel.Error));
        // The null-conditional call makes this fail both when the scene is missing and when the
        // object is.
        Assert.NotNull(engine.Scenes.Get(Board)?.Find("Board"));
    }
}
