using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>The board scene's objects and components, handed to the look and the panels while the scene is built.</summary>
public sealed class BoardParts
{
    public required Scene Scene;
    /// <summary>"BoardScreen": the scene's root, the full canvas.</summary>
    public required SceneObject Screen;
    /// <summary>"Background": the full-canvas image behind everything.</summary>
    public required Image Background;
    /// <summary>"BoardRoot": holds "Board" and "waypoints" at the board's place on the canvas.</summary>
    public required SceneObject BoardRoot;
    /// <summary>"Board": the board picture and the boxes' decorations; turned for the own box.</summary>
    public required SceneObject Board;
    public required Image BoardImage;
    /// <summary>"waypoints": every waypoint, spawn slot and token; turned with the board.</summary>
    public required SceneObject Waypoints;
    /// <summary>"MovingTokens": the layer a walking token is on, last child of "waypoints".</summary>
    public required SceneObject MovingLayer;

    public required List<SceneObject> Track;                  // "wp0" … "wp51"
    public required List<SceneObject>[] HomeColumns;          // [box-1]: "box{k}home0" … "box{k}home4", "box{k}finish"
    public required List<SceneObject>[] ReturnPaths;          // [box-1]
    public required List<RestPointTokenHandler> RestPoints;   // on the eight rest squares
    public required RestPointTokenHandler[] Finishes;         // [box-1]
    public required SceneObject[][] SpawnPoints;              // [box-1][slot-1]: "box{k}spawn{n}" under "SpawnPoints"

    public required PlayerHandler[] Boxes;                    // "box1" … "box4", each with its Bot
    public required Token[][] Tokens;                         // [box-1][n-1]: "box{k}token{n}", tag "box{k}token"

    public required LevelManager LevelManager;                // on "LevelManager", off until the set-up switches it on
    public required MultiplayerManager MultiplayerManager;    // on "MultiplayerManager"

    /// <summary>"Place1" … "Place4": where the four player panels sit (1 top left, 2 top right, 3 bottom right, 4 bottom left).</summary>
    public required SceneObject[] Places;

    /// <summary>The four player panels, box1 … box4; the panels' composition sets them (made by default otherwise).</summary>
    public BoxInfo?[] Panels = new BoxInfo?[4];

    /// <summary>Per-box decorations, [box-1]: "Box{k}BackGroundLight", "Box{k}BackGroundDark", "Box{k}DiceSpawnImg",
    /// "OtherThemesBlinkableBox{k}", "PlayerLeftGameBox{k}", "PlayerWonGameBox{k}" (children of "Board").</summary>
    public required SceneObject[] BackGroundLight, BackGroundDark, DiceSpawnImg, OtherThemesBlinkable, PlayerLeftGame, PlayerWonGame;

    /// <summary>"Cantmoveindicator" texts of box1 … box4.</summary>
    public required Text[] CantMoveIndicators;

    public required Text TurnIndicator;                        // "TurnIndicator"
    public required Text TurnOfPlayer;
    public BoardToast? Toast;                                  // "BoardToast": the board's notice                         // "TurnOfPlayer" beside it: "Name's turn"
    public required SceneObject Clock;                         // "Clock" (hidden) with "ClockTimeText"
    public required Text ClockTimeText;
    public required SceneObject YouranOutOfCanvasPanel;        // hidden

    // Winner panel and leaving: made by the panels' composition; null until then.
    public SceneObject? WinCanvasPanel, WinParticles, KickedDcPanel, DisconenctWarningPanel;
    public SceneObject? playerPositions, FirstPlayerPosition, SecondPlayerPosition, ThirdPlayerPosition, ForthPlayerPosition;
    public SceneObject? ThirdPositionBar, ForthPositionBar, Crown2nd, LostText2nd, Wontext, YellowWinnerBar;
    public SceneObject? Chaticon;
    public Text? WhichPlayerText;

    /// <summary>The look's controller, once the theme's composition made one.</summary>
    public ThemeAndColorController? ThemeAndColorController;
}
