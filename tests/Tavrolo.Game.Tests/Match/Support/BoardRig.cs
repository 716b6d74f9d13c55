using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match.Support;

/// <summary>A board scene on a headless engine, as a quick game would start it, stepped on the manual clock.</summary>
public sealed class BoardRig : IDisposable
{
    public delegate void StateEdit(ref R.GameState state);

    public const float Frame = 1f / 60f;

    public Engine Engine { get; }
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Errors logged so far (a failed update, start or delayed call).</summary>
    public List<string> Errors => LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
    public MenuScreenHandler? Menu { get; }
    public BoardParts Parts { get; private set; } = null!;

    public LevelManager Lm => Parts.LevelManager;
    public MultiplayerManager Mm => Parts.MultiplayerManager;
    public PlayerHandler Box(int b) => Parts.Boxes[b - 1];
    public Token Token(int b, int n) => Parts.Tokens[b - 1][n - 1];
    public SceneObject Track(int i) => Parts.Track[i];
    public SceneObject Home(int b, int h) => Parts.HomeColumns[b - 1][h];
    public RestPointTokenHandler Rest(int i) => Track(i).GetComponent<RestPointTokenHandler>()!;
    public SilentAudio Audio => (SilentAudio)Engine.Services.Get<IAudioService>();

    /// <summary>mode "local", "computer" or null (no menu controller at all).</summary>
    public BoardRig(string? mode = "local", int players = 4, int seed = 7, ILocalGameSetup? setup = null,
        Action<MenuScreenHandler>? configure = null, Action<BoardParts>? beforeStart = null, bool start = true)
    {
        Engine = HeadlessServices.CreateEngine(seed);
        Engine.Log.Sink = LogLines;
        using var scope = Engine.Enter();
        Engine.Scenes.Register(BuildIndex.Board, "board", s =>
        {
            Parts = BoardScene.BuildParts(s);
            beforeStart?.Invoke(Parts);
        });
        if (mode is not null)
        {
            Menu = new SceneObject("Menu").AddComponent<MenuScreenHandler>();
            if (mode == "computer") Menu.OfflineBotMode = true;
            else Menu.OfflineLocalPlayerMode = true;
            Menu.OfflineLocalPlayersCount = players;
            Menu.localOrComptuterHandler = setup ?? new FixedLocalGameSetup();
            configure?.Invoke(Menu);
        }
        Engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
        if (start) Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Frame);
    }

    public void RunFor(float seconds) => Engine.RunFor(seconds, Frame);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30) => Engine.RunUntil(condition, maxSeconds, Frame);

    /// <summary>Until the engine waits for the current player's choice or roll, or nothing moves.</summary>
    public bool Idle => Lm.moveStatus == MoveStatus.stop && Lm.TokenWhichgotkilled is null;

    /// <summary>Changes the board's rule state in place (a position staged for a test).</summary>
    public void Stage(StateEdit edit)
    {
        var state = Lm.RuleState;
        edit(ref state);
        Lm.SetRuleState(state);
    }

    /// <summary>Put a token on track index <paramref name="index"/> (a rest square holds it in its slots).</summary>
    public void PlaceOnTrack(Token t, int index, bool limitCrossed = false)
    {
        using var scope = Engine.Enter();
        LeaveRestPoint(t);
        Stage((ref R.GameState s) => R.GameSetup.PutToken(ref s, t.PlayerHandler.BoxNumber, t.TokenNumber, R.Place.Track, index, limitCrossed));
        var wp = Track(index);
        t.HoldBy(wp);
        wp.GetComponent<RestPointTokenHandler>()?.AddTokens(t);
    }

    public void PlaceInHome(Token t, int homeIndex)
    {
        using var scope = Engine.Enter();
        LeaveRestPoint(t);
        Stage((ref R.GameState s) => R.GameSetup.PutToken(ref s, t.PlayerHandler.BoxNumber, t.TokenNumber, R.Place.Home, homeIndex));
        t.HoldBy(Home(t.PlayerHandler.BoxNumber, homeIndex));
    }

    public void Finish(Token t)
    {
        using var scope = Engine.Enter();
        LeaveRestPoint(t);
        Stage((ref R.GameState s) => R.GameSetup.PutToken(ref s, t.PlayerHandler.BoxNumber, t.TokenNumber, R.Place.Finished));
        Parts.Finishes[t.PlayerHandler.BoxNumber - 1].AddTokens(t);
    }

    /// <summary>Back on its spawn slot.</summary>
    public void PlaceInSpawn(Token t)
    {
        using var scope = Engine.Enter();
        LeaveRestPoint(t);
        Stage((ref R.GameState s) => R.GameSetup.PutToken(ref s, t.PlayerHandler.BoxNumber, t.TokenNumber, R.Place.Spawn));
        t.ResetMe();
    }

    private void LeaveRestPoint(Token t)
    {
        if (Lm.RestPointHolding(t) is { } rest) rest.MoveTokensOutOfRestPoint(t);
    }

    /// <summary>Whose turn it is (turn number) and the position of the next one in the turn order.</summary>
    public void SetTurn(int turn, int nextTurn)
    {
        using var scope = Engine.Enter();
        Stage((ref R.GameState s) => R.GameSetup.SetTurn(ref s, turn, nextTurn));
    }

    /// <summary>Play a die value for the current box as if the die had shown it (no re-roll).</summary>
    public void Accept(int steps)
    {
        using var scope = Engine.Enter();
        Lm.DiceRolledOffline(steps);
    }

    public void Dispose() => Engine.Dispose();
}
