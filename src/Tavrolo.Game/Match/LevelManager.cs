using Tavrolo.Game.Net;
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// The turn engine of a board: the track, home columns and return paths, the rest points, the turn order, the die
/// and the walk of the token being moved. It holds the game's rule state and asks the rules for every decision; it
/// shows what they decided. It is switched on by the scene set-up once the mode is known, and starts the game in
/// its start step. Offline and online operations are twins (suffixes Offline and Online) that differ only in how
/// a roll or a move reaches the board.
/// </summary>
public sealed partial class LevelManager : Component, Tavrolo.Game.BoardView.IBoxTurnEngine, IOnlineBoard
{
    float Tavrolo.Game.BoardView.IBoxTurnEngine.PlayerChanceTime => PlayerChanceTime;
    bool Tavrolo.Game.BoardView.IBoxTurnEngine.GameOver => GameOver;
    int Tavrolo.Game.BoardView.IBoxTurnEngine.PlayersLimit => PlayersLimit;
    Sound? Tavrolo.Game.BoardView.IBoxTurnEngine.PopUpSound => SoundOn ? PopUpSound : null;

    /// <summary>Played when a chat or emoji bubble opens.</summary>
    public Sound? PopUpSound = BoardSounds.PopUp;

    // ---- board -----------------------------------------------------------------------------------

    /// <summary>The 52 track waypoints, track index 0 to 51 in the direction of travel.</summary>
    public List<SceneObject> Waypoints = new();
    public List<SceneObject> P1HomeWayPoints = new();
    public List<SceneObject> P2HomeWayPoints = new();
    public List<SceneObject> P3HomeWayPoints = new();
    public List<SceneObject> Box4HomeWayPoints = new();
    public List<SceneObject> P1ReturnToSpawnPointWp = new();
    public List<SceneObject> P2ReturnToSpawnPointWp = new();
    public List<SceneObject> P3ReturnToSpawnPointWp = new();
    public List<SceneObject> Box4ReturnToSpawnPointWp = new();
    public List<RestPointTokenHandler> RestPoints = new();
    public int HomeEnterWpP1 = 51;
    public int HomeEnterWpP2 = 12;
    public int HomeEnterWpP3 = 25;
    public int HomeEnterWpP4 = 38;

    /// <summary>The four boxes, box1 to box4.</summary>
    public PlayerHandler[] Boxes = new PlayerHandler[4];

    /// <summary>The layer a token walks on (above every waypoint).</summary>
    public SceneObject? MovingLayer;

    // ---- turn state ------------------------------------------------------------------------------

    public bool isOnline;
    public int PlayersLimit;
    public List<PlayerHandler> Players = new();
    public int ActivePlayers;
    public PlayerHandler? playerhandler;
    public int HomeEnterWp;
    public bool AllowDiceRoll;
    public bool IsMyTurn;
    public float ChanceDelay = BoardTimings.ChanceDelay;
    public int PlayerChanceTime = BoardTimings.PlayerChanceTime;
    public TimeSpan TimeGiven = BoardTimings.TimedGame;
    public TimeSpan ZeroTime = TimeSpan.Zero;
    public string timeleft = "";
    public bool startTimer;
    public Text? TurnIndicator;
    public Text? ClockTimeText;
    public new SceneObject? Clock;
    public SceneObject? YouranOutOfCanvasPanel;
    public Picture? DicePng1, DicePng2, DicePng3, DicePng4, DicePng5, DicePng6;
    public List<Image> DicesOffline = new();
    public Sound? DiceRollSound = BoardSounds.DiceRoll;

    // ---- online --------------------------------------------------------------------------------

    public int MyOnlinePlayerId;
    public string WhichBoxIControl = "box1";
    public bool DiceRolledForMe;
    public List<Image> Dice = new();

    /// <summary>The networked player's commands; null until an online game connects one.</summary>
    public IOnlineTurnRelay? onlineRelay
    {
        get => relayOverride ?? OnlineSeams.TurnRelay(Engine);
        set => relayOverride = value;
    }

    private IOnlineTurnRelay? relayOverride;

    // ---- wiring --------------------------------------------------------------------------------

    public MultiplayerManager? multiplayerManager;

    /// <summary>The board's turn engine on the engine whose frame is running.</summary>
    public static LevelManager? instance => Engine.CurrentOrNull?.FindFirst<LevelManager>();

    public Picture? DiceFace(int steps) => steps switch
    {
        1 => DicePng1,
        2 => DicePng2,
        3 => DicePng3,
        4 => DicePng4,
        5 => DicePng5,
        6 => DicePng6,
        _ => null,
    };

    /// <summary>Whether sound effects are on (the settings store the inverse of the switch).</summary>
    public bool SoundOn => SettingHandler.SoundAllowed(Engine);

    public void PlaySound(Sound? sound)
    {
        if (sound is null || !SoundOn || !Engine.Services.Has<IAudioService>()) return;
        Engine.Services.Get<IAudioService>().PlayOneShot(sound);
    }

    protected override void Start()
    {
        if (isOnline) StartOnline();
        else StartOffline();
    }

    // ---- lookups ------------------------------------------------------------------------------

    public static int IndexByName(IReadOnlyList<SceneObject> list, string? name)
    {
        if (name is null) return -1;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Name == name) return i;
        return -1;
    }

    public int TrackIndexOf(string? name) => IndexByName(Waypoints, name);

    public List<SceneObject> HomeColumn(int box) => box switch
    {
        1 => P1HomeWayPoints,
        2 => P2HomeWayPoints,
        3 => P3HomeWayPoints,
        4 => Box4HomeWayPoints,
        _ => new List<SceneObject>(),
    };

    public List<SceneObject> ReturnPath(int box) => box switch
    {
        1 => P1ReturnToSpawnPointWp,
        2 => P2ReturnToSpawnPointWp,
        3 => P3ReturnToSpawnPointWp,
        4 => Box4ReturnToSpawnPointWp,
        _ => new List<SceneObject>(),
    };

    /// <summary>The return path of a token by its tag "box1token" … "box4token".</summary>
    public List<SceneObject> ReturnPathByTag(string tag) => tag switch
    {
        "box1token" => P1ReturnToSpawnPointWp,
        "box2token" => P2ReturnToSpawnPointWp,
        "box3token" => P3ReturnToSpawnPointWp,
        "box4token" => Box4ReturnToSpawnPointWp,
        _ => new List<SceneObject>(),
    };

    public int HomeIndexOf(int box, string? name) => IndexByName(HomeColumn(box), name);

    public int ReturnIndexOf(int box, string? name) => IndexByName(ReturnPath(box), name);

    /// <summary>The rest point or finish whose handler holds <paramref name="token"/>, or null.</summary>
    public RestPointTokenHandler? RestPointHolding(Token token)
    {
        foreach (var rest in RestPoints)
            if (rest.TokensOnMe.Contains(token)) return rest;
        return null;
    }

    /// <summary>The object of square <paramref name="square"/> on the way of <paramref name="token"/>: its spawn slot,
    /// a track waypoint or a waypoint of its box's home column; null when the board has no such square.</summary>
    public SceneObject? SquareObject(Token token, Tavrolo.Rules.Square square) => square.Kind switch
    {
        Tavrolo.Rules.SquareKind.Spawn => token.MyInsideSpawnPosition,
        Tavrolo.Rules.SquareKind.Track => square.Index >= 0 && square.Index < Waypoints.Count ? Waypoints[square.Index] : null,
        _ => HomeColumn(token.PlayerHandler.BoxNumber) is var h && square.Index >= 0 && square.Index < h.Count ? h[square.Index] : null,
    };
}
