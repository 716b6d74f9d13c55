/*
 * Assembles the playing board's object tree in code and hands the finished references to the
 * components that run the match. BuildParts checks the layout, then creates waypoints, managers,
 * boxes with their tokens and bots, and labels, in an order where later steps use objects made
 * earlier. The results are gathered in one BoardParts, which ComposeTheme and ComposePanels can
 * fill further before FinishWiring copies it into MultiplayerManager and hooks up the dice. Boxes,
 * tokens, spawn slots and places count from 1 in names and helper calls, but their arrays start at
 * 0, so box b sits at index b - 1.
 */
using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Animators;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Match;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>
/// Builds the board scene: the board and its waypoints, the 16 tokens on their spawn slots, the four boxes, the
/// turn engine and the set-up desk. The look (<see cref="ComposeTheme"/>) and the player panels
/// (<see cref="ComposePanels"/>) are composed by their own parts of this class before the set-up runs, which is
/// on the scene's first frame.
/// </summary>
public static partial class BoardScene
{
    /// <summary>Width of the turn label with the player's name beside it.</summary>
    public const float TurnIndicatorWidth = 460;

    /// <summary>Centre of the board on the canvas.</summary>
    public static readonly Vector3 BoardCentre = Vector3.Zero;

    /// <summary>Panel places: 1 top left, 2 top right, 3 bottom right (the own box), 4 bottom left.</summary>
    public static readonly Vector3[] PlacePositions =
    [
        new(-182, 428, 0), new(182, 428, 0), new(182, -428, 0), new(-182, -428, 0),
    ];

    /// <summary>
    /// Both hooks return nothing, so what they make is passed on to FinishWiring by setting it on
    /// the shared BoardParts. A private partial void method may go without a body; the call then
    /// vanishes, and FinishWiring creates the panels itself.
    /// </summary>
    static partial void ComposeTheme(BoardParts parts);
    static partial void ComposePanels(BoardParts parts);

    public static void Build(Scene scene) => BuildParts(scene);

    /// <summary>Builds the scene and returns its parts (tests and the hooks read them).</summary>
    public static BoardParts BuildParts(Scene scene)
    {
        // A layout with errors stops the build before the first object is created, so no
        // half-built board is left behind. The errors are joined into one message, so a single run
        // reports them together.
        var errors = BoardLayout.Validate();
        if (errors.Count > 0) throw new InvalidOperationException("board layout: " + string.Join("; ", errors));

        var screen = new SceneObject("BoardScreen") { Size = new Vector2(720, 1280) };
        var background = Add<Image>(new SceneObject("Background", screen) { Size = new Vector2(720, 1280) });
        // The gradient changes only from top to bottom, so a picture 8 wide and 256 high is enough
        // for the 720 by 1280 background.
        background.Picture = new Picture("board_screen_default", 8, 256, c => c.FillGradient(0, 0, 8, 256, ThemeStyle.Default.ScreenTop, ThemeStyle.Default.ScreenBottom));
        background.RaycastTarget = false;

        // The board picture and the waypoints hang side by side under this root: moving the root
        // carries both, while turning Board alone turns its decorations but not the waypoints.
        // MultiplayerManager therefore gets both objects in FinishWiring.
        var boardRoot = new SceneObject("BoardRoot", screen) { LocalPosition = BoardCentre };
        var board = new SceneObject("Board", boardRoot) { Size = new Vector2(BoardGeometry.Size, BoardGeometry.Size) };
        var boardImage = board.AddComponent<Image>();
        boardImage.Picture = DefaultBoardArt.Board();
        boardImage.RaycastTarget = false;

        // Per-box decorations on the board, turned so that they stay upright whichever box the device owns.
        SceneObject[] light = new SceneObject[4], dark = new SceneObject[4], diceSpawn = new SceneObject[4],
            blinkable = new SceneObject[4], left = new SceneObject[4], won = new SceneObject[4];
        for (var b = 1; b <= 4; b++)
        {
            var at = new Vector3(BoardGeometry.ForBox(BoardGeometry.YardCentre, b), 0);
            // Gives 0, 90, 180 and 270 degrees for boxes 1 to 4, a quarter turn per box.
            var upright = 90f * (b - 1);
            var size = new Vector2(BoardGeometry.YardSize, BoardGeometry.YardSize);
            light[b - 1] = Decoration(board, $"Box{b}BackGroundLight", at, upright, size, null, shown: true);
            dark[b - 1] = Decoration(board, $"Box{b}BackGroundDark", at, upright, size, null, shown: false);
            // Has neither size nor picture, so it contributes just a position and a rotation at
            // the yard's centre.
            diceSpawn[b - 1] = Decoration(board, $"Box{b}DiceSpawnImg", at, upright, Vector2.Zero, null, shown: true);
            // The glow is 6 units smaller than the yard, which leaves a margin of 3 on each side.
            // Its picture is made per box, and it is the one decoration here that is not turned.
            blinkable[b - 1] = Decoration(board, $"OtherThemesBlinkableBox{b}", at, 0, size - new Vector2(6, 6), DefaultBoardArt.YardGlow(b), shown: false);
            left[b - 1] = Mark(board, $"PlayerLeftGameBox{b}", at, upright, "Left", Color.Hex("#ff6b6b"));
            won[b - 1] = Mark(board, $"PlayerWonGameBox{b}", at, upright, "WON", Color.Hex("#ffd23f"));
        }

        var waypointsRoot = new SceneObject("waypoints", boardRoot);
        var track = new List<SceneObject>();
        var rests = new List<RestPointTokenHandler>();
        // The list position must equal the track index, because return paths and start squares are
        // later looked up as track[i]. Keep the list complete and in order before the loops below
        // use it.
        for (var i = 0; i < RouteRule.TrackLength; i++)
        {
            var wp = new SceneObject(BoardLayout.TrackName(i), waypointsRoot) { LocalPosition = new Vector3(BoardLayout.TrackPosition(i), 0) };
            if (BoardLayout.IsRestIndex(i))
            {
                wp.Tag = WaypointTags.Rest;
                // Only rest squares on the track enter this list, which becomes
                // LevelManager.RestPoints. The finish squares get handlers too, but those are kept
                // apart in the finishes array.
                rests.Add(RestHandler(wp, touchable: true));
            }
            track.Add(wp);
        }
        var homes = new List<SceneObject>[4];
        var finishes = new RestPointTokenHandler[4];
        var returns = new List<SceneObject>[4];
        for (var b = 1; b <= 4; b++)
        {
            homes[b - 1] = new List<SceneObject>();
            // Unlike the box number, h counts from 0, so the object for step h sits at homes[b -
            // 1][h], and the one at FinishIndex is tagged as the finish.
            for (var h = 0; h < RouteRule.HomeLength; h++)
            {
                var wp = new SceneObject(BoardLayout.HomeName(b, h), waypointsRoot) { LocalPosition = new Vector3(BoardLayout.HomePosition(b, h), 0) };
                if (h == RouteRule.FinishIndex)
                {
                    wp.Tag = WaypointTags.Finish;
                    finishes[b - 1] = RestHandler(wp, touchable: false);
                }
                homes[b - 1].Add(wp);
            }
            // The path's indices are resolved to the very objects in track, not to copies, so a
            // return path and the forward track share their waypoints. ToList does the lookup now,
            // while track is known to be complete.
            returns[b - 1] = BoardLayout.ReturnPath(b).Select(i => track[i]).ToList();
        }

        var spawnRoot = new SceneObject("SpawnPoints", waypointsRoot);
        var spawns = new SceneObject[4][];
        for (var b = 1; b <= 4; b++)
        {
            // The slots share the waypoints root with the track and the tokens, through a
            // SpawnPoints group that is given no offset of its own.
            spawns[b - 1] = new SceneObject[4];
            for (var s = 1; s <= 4; s++)
                spawns[b - 1][s - 1] = new SceneObject(BoardLayout.SpawnName(b, s), spawnRoot) { LocalPosition = new Vector3(BoardLayout.SpawnPosition(b, s), 0) };
        }

        var lmObject = new SceneObject("LevelManager", screen);
        var lm = lmObject.AddComponent<LevelManager>();
        // The engine component is left disabled while its lists and references are still being
        // filled in. Nothing in this class enables it again.
        lm.Enabled = false;
        var mmObject = new SceneObject("MultiplayerManager", screen);
        var mm = mmObject.AddComponent<MultiplayerManager>();
        // The two managers refer to each other, so both must exist before either link can be set.
        lm.multiplayerManager = mm;
        mm.levelManager = lm;

        var boxesRoot = new SceneObject("Boxes", screen);
        var boxes = new PlayerHandler[4];
        var tokens = new Token[4][];
        var cantMove = new Text[4];
        // Each pass makes a complete box: the handler first, since its tokens keep a reference to
        // it, then the tokens, then the bot that shares them. It needs the track, the spawn slots
        // and the LevelManager from the steps above.
        for (var b = 1; b <= 4; b++)
        {
            var boxObject = new SceneObject($"box{b}", boxesRoot);
            var box = boxObject.AddComponent<PlayerHandler>();
            box.WhichBox = $"box{b}";
            box.levelManager = lm;
            box.homeEnterwp = BoardLayout.HomeEntry(b);
            // The square where this box's tokens enter play is an object from the shared track, so
            // it is also part of the other boxes' route.
            box.HouseOutOfSpawnPoint = track[BoardLayout.StartIndex(b)];
            box.ChosenPng = DefaultBoardArt.Token(b);
            tokens[b - 1] = new Token[4];
            for (var n = 1; n <= 4; n++) tokens[b - 1][n - 1] = MakeToken(waypointsRoot, box, b, n, lm);
            // The handler, the bot and BoardParts.Tokens all hold this same array. Change its
            // entries in place if need be; assigning a new array to one of them would leave the
            // others with the old tokens.
            box.tokens = tokens[b - 1];
            var bot = boxObject.AddComponent<Bot>();
            bot.playerHandler = box;
            bot.tokens = box.tokens;
            // Every box gets a bot, switched off at first, so a seat can be handed to one without
            // building anything during the match.
            bot.Enabled = false;
            box.bot = bot;
            box.SetSpawnPoints(spawns[b - 1][0], spawns[b - 1][1], spawns[b - 1][2], spawns[b - 1][3]);
            boxes[b - 1] = box;
        }
        // Created after the 16 tokens under the same parent, so it follows them in sibling order.
        var movingLayer = new SceneObject("MovingTokens", waypointsRoot);

        // The per-box lists are matched to the fields by index: box 1 is index 0, and box 4 is
        // index 3, although its fields are named Box4 where the others use P1 to P3.
        lm.Waypoints = track;
        lm.P1HomeWayPoints = homes[0];
        lm.P2HomeWayPoints = homes[1];
        lm.P3HomeWayPoints = homes[2];
        lm.Box4HomeWayPoints = homes[3];
        lm.P1ReturnToSpawnPointWp = returns[0];
        lm.P2ReturnToSpawnPointWp = returns[1];
        lm.P3ReturnToSpawnPointWp = returns[2];
        lm.Box4ReturnToSpawnPointWp = returns[3];
        lm.RestPoints = rests;
        lm.Boxes = boxes;
        lm.MovingLayer = movingLayer;
        lm.DicePng1 = BoxInfoArt.DieFace(1);
        lm.DicePng2 = BoxInfoArt.DieFace(2);
        lm.DicePng3 = BoxInfoArt.DieFace(3);
        lm.DicePng4 = BoxInfoArt.DieFace(4);
        lm.DicePng5 = BoxInfoArt.DieFace(5);
        lm.DicePng6 = BoxInfoArt.DieFace(6);
        // The handlers were made before the LevelManager existed, so they receive it here. Finish
        // handlers are joined in because they are not in RestPoints and would otherwise stay
        // without it.
        foreach (var rest in rests.Concat(finishes)) rest.levelManager = lm;

        var places = new SceneObject[4];
        // Places are fixed spots on the screen, not boxes. Which box's panel goes to which place
        // is decided separately, through PlaceHint.
        for (var p = 1; p <= 4; p++) places[p - 1] = new SceneObject($"Place{p}", screen) { LocalPosition = PlacePositions[p - 1] };

        // The top band holds the advert strip (down to y 560), then the turn label and the clock of timed games,
        // above the top panels (from y 478).
        // One label tells whose turn it is: "Name's turn" in the player's colour, across the whole width. The turn
        // engine's own words ("box1 Turn") stay in the holder's text, which is not drawn.
        var turnIndicator = Label(screen, "TurnIndicator", new Vector3(0, 532, 0), new Vector2(TurnIndicatorWidth, 44), 22);
        // Disabling the Text component hides just this text. Deactivating its object instead would
        // also hide TurnOfPlayer, which is its child.
        turnIndicator.Enabled = false;
        var turnOfPlayer = Ui.NameLabel(turnIndicator.SceneObject, "TurnOfPlayer", Vector2.Zero, new Vector2(TurnIndicatorWidth, 44), 30,
            bold: true);
        turnOfPlayer.Outline = Color.Hex("#0b1020"); // readable on the light themes (Winter's blue, Egypt's sand)
        // The heights fit without overlap: the turn label spans 532 ± 22, so 510 to 554, and the
        // clock spans 494 ± 16, so 478 to 510, ending where the top panels begin.
        var clock = new SceneObject("Clock", screen) { LocalPosition = new Vector3(0, 494, 0), Size = new Vector2(240, 32) };
        var clockText = Label(clock, "ClockTimeText", Vector3.Zero, new Vector2(240, 32), 26);
        // Shows the full time of a timed game as its starting text; the clock itself stays hidden
        // until something activates it.
        clockText.Content = BoardTimings.TimedGame.ToString();
        clock.SetActive(false);
        var timeUp = TimeUpPanel(screen);
        lm.TurnIndicator = turnIndicator;
        lm.Clock = clock;
        lm.ClockTimeText = clockText;
        lm.YouranOutOfCanvasPanel = timeUp;

        // Runs apart from the box loop because the labels hang on places that did not exist then.
        // The parent chosen here is temporary: FinishWiring moves each label onto its box's panel.
        for (var b = 1; b <= 4; b++)
        {
            cantMove[b - 1] = Label(places[PlaceHint(b) - 1], "Cantmoveindicator", new Vector3(0, 0, 0), new Vector2(200, 40), 30);
            cantMove[b - 1].Color = Color.Hex("#ff6b6b");
            cantMove[b - 1].Outline = Color.Black;
            // The board's notice tells that a player cannot move; the label keeps its text, unseen.
            cantMove[b - 1].SceneObject.SetActive(false);
            boxes[b - 1].Cantmoveindicator = cantMove[b - 1];
        }

        var parts = new BoardParts
        {
            Scene = scene, Screen = screen, Background = background, BoardRoot = boardRoot, Board = board, BoardImage = boardImage,
            Waypoints = waypointsRoot, MovingLayer = movingLayer, Track = track, HomeColumns = homes, ReturnPaths = returns,
            RestPoints = rests, Finishes = finishes, SpawnPoints = spawns, Boxes = boxes, Tokens = tokens,
            LevelManager = lm, MultiplayerManager = mm, Places = places,
            BackGroundLight = light, BackGroundDark = dark, DiceSpawnImg = diceSpawn, OtherThemesBlinkable = blinkable,
            PlayerLeftGame = left, PlayerWonGame = won, CantMoveIndicators = cantMove,
            TurnIndicator = turnIndicator, TurnOfPlayer = turnOfPlayer, Clock = clock, ClockTimeText = clockText, YouranOutOfCanvasPanel = timeUp,
        };

        // The order matters: both compose steps must come before FinishWiring, which reads the
        // panels and theme controller from the parts and fills in panels that are still null.
        // FollowWindow gets the parts once all of that is wired.
        ComposeTheme(parts);
        ComposePanels(parts);
        FinishWiring(parts);
        FollowWindow(parts);
        return parts;
    }

    // The place a box's panel takes in the usual offline seating (own box1 at place 3); the indicator moves with the
    // panel once the panel exists.
    private static int PlaceHint(int box) => MultiplayerManager.PlaceOfBox(1, box);

    /// <summary>
    /// Completes the links that need panels. It reads BoardParts once and copies the references, so
    /// a part assigned after this call does not reach the managers.
    /// </summary>
    private static void FinishWiring(BoardParts parts)
    {
        var lm = parts.LevelManager;
        var mm = parts.MultiplayerManager;
        for (var b = 1; b <= 4; b++)
        {
            // A panel composed earlier is kept; otherwise one is created at the box's usual place.
            // Box 1, for instance, has place 3, so it uses Places[2], the bottom right spot.
            parts.Panels[b - 1] ??= BoxPanels.Create(parts.Places[PlaceHint(b) - 1], b, lm);
            var panel = parts.Panels[b - 1]!;
            panel.levelManager ??= lm;
            // Each die is optional: a missing object or component is skipped without an error.
            // Images are appended in box order, and a panel without one appends nothing, so the
            // list positions match the boxes only when every panel supplies its image.
            if (panel.DiceOffline?.GetComponent<Button>() is { } offlineDie) offlineDie.AddListener(lm.rollDiceOffline);
            if (panel.DiceOffline?.GetComponent<Image>() is { } offlineImage) lm.DicesOffline.Add(offlineImage);
            if (panel.Dice?.GetComponent<Button>() is { } onlineDie) onlineDie.AddListener(lm.rollDiceOnline);
            if (panel.Dice?.GetComponent<Image>() is { } onlineImage) lm.Dice.Add(onlineImage);
            // "Cant Move" shows on the box's own panel, wherever the panel is placed.
            var indicator = parts.CantMoveIndicators[b - 1].SceneObject;
            // The position is set after the change of parent, because it is relative to the new
            // parent; zero puts the label at the panel's origin.
            indicator.SetParent(panel.SceneObject);
            indicator.LocalPosition = new Vector3(0, 0, 0);
        }
        // Panels are handed over by box number, the four places below by screen position. The two
        // orders differ, since box 1 normally sits at place 3.
        mm.Box1PlayerInfo = parts.Panels[0];
        mm.Box2PlayerInfo = parts.Panels[1];
        mm.Box3PlayerInfo = parts.Panels[2];
        mm.Box4PlayerInfo = parts.Panels[3];
        mm.place1BoxInfo = parts.Places[0];
        mm.place2BoxInfo = parts.Places[1];
        mm.place3BoxInfo = parts.Places[2];
        mm.place4BoxInfo = parts.Places[3];
        mm.Board = parts.Board;
        mm.waypoints = parts.Waypoints;
        mm.Box1Bot = parts.Boxes[0].bot;
        mm.Box2Bot = parts.Boxes[1].bot;
        mm.Box3Bot = parts.Boxes[2].bot;
        mm.Box4Bot = parts.Boxes[3].bot;
        (mm.Box1BackGroundLight, mm.Box2BackGroundLight, mm.Box3BackGroundLight, mm.Box4BackGroundLight) = Four(parts.BackGroundLight);
        (mm.Box1BackGroundDark, mm.Box2BackGroundDark, mm.Box3BackGroundDark, mm.Box4BackGroundDark) = Four(parts.BackGroundDark);
        (mm.Box1DiceSpawnImg, mm.Box2DiceSpawnImg, mm.Box3DiceSpawnImg, mm.Box4DiceSpawnImg) = Four(parts.DiceSpawnImg);
        (mm.OtherThemesBlinkableBox1, mm.OtherThemesBlinkableBox2, mm.OtherThemesBlinkableBox3, mm.OtherThemesBlinkableBox4) = Four(parts.OtherThemesBlinkable);
        (mm.PlayerLeftGameBox1, mm.PlayerLeftGameBox2, mm.PlayerLeftGameBox3, mm.PlayerLeftGameBox4) = Four(parts.PlayerLeftGame);
        (mm.PlayerWonGameBox1, mm.PlayerWonGameBox2, mm.PlayerWonGameBox3, mm.PlayerWonGameBox4) = Four(parts.PlayerWonGame);
        mm.playerPositions = parts.playerPositions;
        mm.FirstPlayerPosition = parts.FirstPlayerPosition;
        mm.SecondPlayerPosition = parts.SecondPlayerPosition;
        mm.ThirdPlayerPosition = parts.ThirdPlayerPosition;
        mm.ForthPlayerPosition = parts.ForthPlayerPosition;
        mm.ThirdPositionBar = parts.ThirdPositionBar;
        mm.ForthPositionBar = parts.ForthPositionBar;
        mm.Crown2nd = parts.Crown2nd;
        mm.LostText2nd = parts.LostText2nd;
        mm.Wontext = parts.Wontext;
        mm.YellowWinnerBar = parts.YellowWinnerBar;
        mm.Chaticon = parts.Chaticon;
        mm.WhichPlayerText = parts.WhichPlayerText;
        // A controller the manager already holds wins over the composed one.
        mm.themeAndColorController ??= parts.ThemeAndColorController;
    }

    /// <summary>
    /// Spreads a per-box array over four separately named fields in one assignment. The array needs
    /// at least four entries, in box order; a shorter one throws.
    /// </summary>
    private static (SceneObject, SceneObject, SceneObject, SceneObject) Four(SceneObject[] a) => (a[0], a[1], a[2], a[3]);

    private static T Add<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

    /// <summary>
    /// Finish squares take the short path: a handler with its slots, but no touch area and no glow.
    /// The caller must still set levelManager, which does not exist yet when this runs.
    /// </summary>
    private static RestPointTokenHandler RestHandler(SceneObject wp, bool touchable)
    {
        if (touchable)
        {
            wp.Size = new Vector2(BoardGeometry.Cell, BoardGeometry.Cell);
            var touch = wp.AddComponent<Image>();
            // The clear image is there to be touched, not seen. Unlike the decorations, it does
            // not have RaycastTarget switched off.
            touch.Color = Color.Clear;
        }
        var handler = wp.AddComponent<RestPointTokenHandler>();
        handler.BuildSlots();
        if (touchable)
        {
            var glow = new SceneObject("ChoosableGlow", wp) { Size = new Vector2(BoardGeometry.Cell, BoardGeometry.Cell) };
            var glowImage = glow.AddComponent<Image>();
            glowImage.Picture = DefaultBoardArt.SquareGlow;
            glowImage.RaycastTarget = false;
            // Moves the glow ahead of children the waypoint already has, so it comes first in
            // sibling order, and it starts hidden.
            glow.SiblingIndex = 0;
            glow.SetActive(false);
            handler.ChoosableGlow = glow;
        }
        return handler;
    }

    /// <summary>
    /// Builds a token from a root with the button and two children, ring and picture. The four
    /// tokens of a box share a tag but have their own names: token 3 of box 2 is "box2token3",
    /// tagged "box2token". No position is set here; the box gets its slots through SetSpawnPoints.
    /// </summary>
    private static Token MakeToken(SceneObject parent, PlayerHandler box, int b, int n, LevelManager lm)
    {
        var o = new SceneObject($"box{b}token{n}", parent) { Tag = $"box{b}token", Size = new Vector2(40, 40) };
        // Made before the picture, so it precedes it in sibling order. At 60 against 40 units, it
        // shows a rim of 10 around the token.
        var ring = new SceneObject("Highlight", o) { Size = new Vector2(60, 60) };
        var ringImage = ring.AddComponent<Image>();
        ringImage.Picture = DefaultBoardArt.Highlight;
        ringImage.RaycastTarget = false;
        var pulse = ring.AddComponent<AutoScaleChanger>();
        pulse.VAlueToBeAddedToGEtRequiredScale = new Vector3(0.28f, 0.28f, 0);
        pulse.period = 0.8f;
        // The pulse component and the ring object are switched off separately, so both must be
        // switched on for a pulsing highlight.
        pulse.Enabled = false;
        ring.SetActive(false);
        var pic = new SceneObject("Picture", o) { Size = new Vector2(40, 40) };
        // The token's root has a button but no Image, so this picture is the part that can be
        // touched; its RaycastTarget is left alone, unlike the ring's.
        var image = pic.AddComponent<Image>();
        image.Picture = DefaultBoardArt.Token(b);
        var token = o.AddComponent<Token>();
        token.TokenNumber = n;
        token.PlayerHandler = box;
        token.levelManager = lm;
        token.picture = image;
        token.autoScaleChanger = pulse;
        token.button = o.AddComponent<Button>();
        // Without a target graphic the button has nothing to tint, so a token that cannot be
        // chosen keeps its normal colours.
        token.button.TargetGraphic = null;
        token.button.Interactable = false;
        token.button.AddListener(token.Clicked);
        return token;
    }

    /// <summary>
    /// With a null picture no Image is added, and the object stays an empty holder with a place,
    /// turn and size. That is how the light, dark and dice decorations start out.
    /// </summary>
    private static SceneObject Decoration(SceneObject board, string name, Vector3 at, float rotation, Vector2 size, Picture? picture, bool shown)
    {
        var o = new SceneObject(name, board) { LocalPosition = at, LocalRotation = rotation, Size = size };
        if (picture is not null)
        {
            var image = o.AddComponent<Image>();
            image.Picture = picture;
            image.RaycastTarget = false;
        }
        o.SetActive(shown);
        return o;
    }

    /// <summary>
    /// Builds a box's "Left" or "WON" sign, a half-transparent plate with large text on top. It is
    /// returned inactive, so it shows only after being activated.
    /// </summary>
    private static SceneObject Mark(SceneObject board, string name, Vector3 at, float rotation, string text, Color colour)
    {
        var o = new SceneObject(name, board) { LocalPosition = at, LocalRotation = rotation, Size = new Vector2(200, 70) };
        var plate = o.AddComponent<Image>();
        plate.Color = Color.Black.WithAlpha(0.6f);
        plate.RaycastTarget = false;
        var label = Label(o, "Text", Vector3.Zero, new Vector2(200, 70), 44);
        label.Content = text;
        label.Color = colour;
        label.Bold = true;
        label.SceneObject.AddComponent<FreezeRotaionAt>();
        o.SetActive(false);
        return o;
    }

    /// <summary>A bold white one-line label of the board, filled in later.</summary>
    private static Text Label(SceneObject parent, string name, Vector3 at, Vector2 size, float fontSize)
    {
        // Labels take a flat position, so the Z of the given point is dropped; the callers in this
        // class pass 0.
        var text = Ui.Label(parent, name, "", new Vector2(at.X, at.Y), size, fontSize, bold: true);
        text.Wrap = false;
        return text;
    }

    /// <summary>
    /// Covers the whole screen with a dark, see-through sheet, sized from the screen object, and
    /// stays inactive until LevelManager's reference to it is used to show it.
    /// </summary>
    private static SceneObject TimeUpPanel(SceneObject screen)
    {
        var panel = Ui.Panel(screen, "YouranOutOfCanvasPanel", Vector2.Zero, screen.Size, color: Color.Black.WithAlpha(0.72f)).Stretched();
        var label = Label(panel, "Text", Vector3.Zero, new Vector2(640, 120), 56);
        label.Content = "Time is up";
        label.Color = Color.Hex("#ffd23f");
        panel.SetActive(false);
        return panel;
    }
}
