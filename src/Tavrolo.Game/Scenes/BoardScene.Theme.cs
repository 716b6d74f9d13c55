using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.BoardView.Animators;
using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

/// <summary>
/// The board's look: the six theme picture sets with their spawn slots, markers, highlights and backdrops, the
/// colour painter and the theme switch, wired to the board's objects. The switch runs from the set-up desk.
/// </summary>
public static partial class BoardScene
{
    /// <summary>Where a token's picture sits on its token: the pin's foot near the square's centre.</summary>
    public static readonly Vector2 TokenPictureSize = new(40, 40 * ArtSizes.TokenHeight / ArtSizes.TokenWidth);
    public static readonly Vector3 TokenPictureOffset = new(0, 10, 0);

    private static readonly (Theme Theme, string Name)[] ThemeSets =
    [
        (Theme.Default, "DefaultAssets"), (Theme.Marine, "MarineThemeAssets"), (Theme.Jungle, "JungleThemeAssets"),
        (Theme.Space, "SpaceThemeAssets"), (Theme.Egypt, "EgyptThemeAssets"), (Theme.Winter, "WinterThemeAssets"),
    ];

    static partial void ComposeTheme(BoardParts parts)
    {
        var board = parts.Board;
        var areas = BoxAreas(parts);

        // The colour painter's images, one of each per box.
        var changerObject = new SceneObject("ColorChanger", parts.Screen);
        var changer = changerObject.AddComponent<ColorChanger>();
        changer.levelManager = parts.LevelManager;
        var yards = new Image[4, 3];
        var pathways = new Image[4];
        for (var b = 1; b <= 4; b++)
        {
            yards[b - 1, 0] = Picture(parts.BackGroundDark[b - 1], BoardGeometry.YardSize);
            yards[b - 1, 1] = Picture(parts.BackGroundLight[b - 1], BoardGeometry.YardSize);
            yards[b - 1, 2] = Picture(parts.DiceSpawnImg[b - 1], BoardGeometry.YardSize);
            parts.BackGroundDark[b - 1].SetActive(true);
            var arm = new SceneObject($"Box{b}Pathways", areas[b - 1])
            {
                LocalPosition = new Vector3(BoardGeometry.ArmCentre, 0), Size = BoardGeometry.ArmSize,
            };
            arm.SiblingIndex = 0;
            pathways[b - 1] = arm.AddComponent<Image>();
            pathways[b - 1].RaycastTarget = false;
        }
        (changer.NormalThemeBox1BackGroundDark, changer.NormalThemeBox2BackGroundDark, changer.NormalThemeBox3BackGroundDark, changer.NormalThemeBox4BackGroundDark) = (yards[0, 0], yards[1, 0], yards[2, 0], yards[3, 0]);
        (changer.NormalThemeBox1BackGroundLight, changer.NormalThemeBox2BackGroundLight, changer.NormalThemeBox3BackGroundLight, changer.NormalThemeBox4BackGroundLight) = (yards[0, 1], yards[1, 1], yards[2, 1], yards[3, 1]);
        (changer.Box1DiceSpawnImg, changer.Box2DiceSpawnImg, changer.Box3DiceSpawnImg, changer.Box4DiceSpawnImg) = (yards[0, 2], yards[1, 2], yards[2, 2], yards[3, 2]);
        (changer.NormalThemeBox1Pathways, changer.NormalThemeBox2Pathways, changer.NormalThemeBox3Pathways, changer.NormalThemeBox4Pathways) = (pathways[0], pathways[1], pathways[2], pathways[3]);

        // The centre sits over the board but is not turned with it: the colour rule turns it.
        var centre = new SceneObject("CenterImage", parts.BoardRoot) { Size = new Vector2(BoardGeometry.CentreSize, BoardGeometry.CentreSize) };
        centre.SiblingIndex = board.SiblingIndex + 1;
        centre.AddComponent<Image>().RaycastTarget = false;
        changer.CenterImage = centre;

        // Token pictures: the pin stands on its square.
        foreach (var box in parts.Tokens)
            foreach (var token in box)
                if (token.picture is { } picture)
                {
                    picture.SceneObject.Size = TokenPictureSize;
                    picture.SceneObject.LocalPosition = TokenPictureOffset;
                }

        // The yard highlights blink by their holder on the board; each theme has its own picture inside.
        foreach (var holder in parts.OtherThemesBlinkable)
        {
            holder.Size = new Vector2(ArtSizes.Highlight, ArtSizes.Highlight);
            if (holder.GetComponent<Image>() is { } own) own.Enabled = false;
        }

        var controllerObject = new SceneObject("ThemeAndColorController", parts.Screen);
        var controller = controllerObject.AddComponent<ThemeAndColorController>();
        controller.Bg = parts.BoardImage;
        controller.colorChanger = changer;
        controller.levelManager = parts.LevelManager;
        controller.multiplayerManager = parts.MultiplayerManager;
        for (var b = 1; b <= 4; b++) controller.SpawnPointsOf(b).AddRange(parts.SpawnPoints[b - 1]);

        var setsRoot = new SceneObject("ThemeAssets", parts.Screen);
        foreach (var (theme, name) in ThemeSets)
        {
            var set = BuildThemeSet(parts, setsRoot, name, theme, controller, changer);
            switch (theme)
            {
                case Theme.Default: controller.DefaultAssets = set; break;
                case Theme.Marine: controller.MarineThemeAssets = set; break;
                case Theme.Jungle: controller.JungleThemeAssets = set; break;
                case Theme.Space: controller.SpaceThemeAssets = set; break;
                case Theme.Egypt: controller.EgyptThemeAssets = set; break;
                case Theme.Winter: controller.WinterThemeAssets = set; break;
            }
        }
        parts.ThemeAndColorController = controller;
    }

    /// <summary>
    /// Frames on the board for each box's part of it, turned as the box's area is (box 1's frame is the board's own).
    /// The box's decorations move into its frame at box 1's yard, keeping their own turn, so the set-up desk's
    /// turns leave them upright on the screen whichever box the device owns.
    /// </summary>
    private static SceneObject[] BoxAreas(BoardParts parts)
    {
        var areas = new SceneObject[4];
        for (var b = 1; b <= 4; b++)
        {
            var area = new SceneObject($"Box{b}Area", parts.Board) { LocalRotation = BoardGeometry.BoxAreaRotation(b) };
            area.SiblingIndex = b - 1;
            // Under the yard first, then over it: dark, light, spawn area, then the left and won marks.
            foreach (var deco in new[] { parts.BackGroundDark[b - 1], parts.BackGroundLight[b - 1], parts.DiceSpawnImg[b - 1], parts.PlayerLeftGame[b - 1], parts.PlayerWonGame[b - 1] })
            {
                deco.SetParent(area);
                deco.LocalPosition = new Vector3(BoardGeometry.YardCentre, 0);
            }
            areas[b - 1] = area;
        }
        return areas;
    }

    private static Image Picture(SceneObject o, float size)
    {
        o.Size = new Vector2(size, size);
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static ThemeAssets BuildThemeSet(BoardParts parts, SceneObject root, string name, Theme theme, ThemeAndColorController controller, ColorChanger changer)
    {
        var pictures = ThemePictures.For(theme);
        var key = pictures.Style.Key;
        var setObject = new SceneObject(name, root);
        var set = setObject.AddComponent<ThemeAssets>();
        set.theme = theme;
        set.colorChanger = changer;
        set.themeAndColorController = controller;
        set.BackgroundSprite = pictures.Background;
        set.CenterSprite = pictures.Center;
        (set.GreenDiceSpawnImg, set.YellowDiceSpawnImg, set.BlueDiceSpawnImg, set.RedDiceSpawnImg) = Four(pictures.DiceSpawn);
        (set.GreenPathways, set.YellowPathways, set.BluePathways, set.RedPathways) = Four(pictures.Pathways);
        (set.GreenBackGroundDark, set.YellowBackGroundDark, set.BlueGroundDark, set.RedBackGroundDark) = Four(pictures.BackGroundDark);
        (set.GreenBackGroundLight, set.YellowBackGroundLight, set.BlueGroundLight, set.RedBackGroundLight) = Four(pictures.BackGroundLight);
        (set.GreenBoxPlayerInfo, set.YellowBoxPlayerInfo, set.BlueBoxPlayerInfo, set.RedBoxPlayerInfo) = Four(pictures.PanelFrame);
        (set.ThemeTokenSpriteGreen, set.ThemeTokenSpriteYellow, set.ThemeTokenSpriteBlue, set.ThemeTokenSpriteRed) = Four(pictures.Token);
        (set.playerHandlerBox1, set.playerHandlerBox2, set.playerHandlerBox3, set.playerHandlerBox4) = (parts.Boxes[0], parts.Boxes[1], parts.Boxes[2], parts.Boxes[3]);

        var markers = setObject.AddComponent<ChangeColorOfExtra2>();
        markers.levelManager = parts.LevelManager;
        (markers.greenSprite, markers.yellowSprite, markers.blueSprite, markers.redSprite) = Four(pictures.SpawnMarker);
        var highlights = setObject.AddComponent<ChangeColorOfExtra>();
        highlights.levelManager = parts.LevelManager;
        (highlights.greenSprite, highlights.yellowSprite, highlights.blueSprite, highlights.redSprite) = Four(pictures.Highlight);

        for (var b = 1; b <= 4; b++)
        {
            set.TokensOf(b).AddRange(parts.Tokens[b - 1].Select(t => t.picture).OfType<Image>());

            // Spawn slots in the box's spawn area, which stays upright, so the layout reads the same in every yard.
            var spawnArea = parts.DiceSpawnImg[b - 1];
            var slots = new SceneObject($"{key}Slots", spawnArea);
            for (var n = 1; n <= 4; n++)
            {
                var slot = new SceneObject($"{key}box{b}spawn{n}", slots) { LocalPosition = new Vector3(pictures.SpawnLayout[n - 1], 0) };
                var marker = new SceneObject("Marker", slot) { Size = new Vector2(ArtSizes.Marker, ArtSizes.Marker) };
                var markerImage = marker.AddComponent<Image>();
                markerImage.RaycastTarget = false;
                marker.SetActive(false);
                set.TokenPosOf(b).Add(slot);
                set.OtherThemeTokenBoxPositionCirclesImgs.Add(marker);
                markers.ImagesOf(b).Add(markerImage);
            }

            var glow = new SceneObject($"{key}Highlight", parts.OtherThemesBlinkable[b - 1]) { Size = new Vector2(ArtSizes.Highlight, ArtSizes.Highlight) };
            var glowImage = glow.AddComponent<Image>();
            glowImage.RaycastTarget = false;
            glow.SetActive(false);
            highlights.SetImageOf(b, glowImage);
            if (theme == Theme.Default) controller.DefaultThemeAssetsToDisableOrEnable.Add(glow);
            else set.OtherThemeBlinkablesOfAllBoxes.Add(glow);
        }

        var backdrop = new SceneObject($"{key}Backdrop", parts.Background.SceneObject) { Size = new Vector2(ArtSizes.ScreenWidth, ArtSizes.ScreenHeight) };
        var backdropImage = backdrop.AddComponent<Image>();
        backdropImage.Picture = pictures.Backdrop;
        backdropImage.RaycastTarget = false;
        backdrop.Stretched(); // over the whole window, whatever its shape
        backdrop.SetActive(false);
        set.mythemeGameobjectsTobeEnabledWithMe.Add(backdrop);
        set.mythemeGameobjectsTobeEnabledWithMe.Add(AddDecorations(parts, key, theme));
        return set;
    }

    /// <summary>
    /// The theme's small looping decorations, shown and hidden with it. They are drawn just after the board, not on
    /// the backdrop, so that the still backdrop and board in front of them can be kept as one unchanging picture.
    /// </summary>
    private static SceneObject AddDecorations(BoardParts parts, string key, Theme theme)
    {
        var holder = new SceneObject($"{key}Decorations", parts.Screen) { Size = parts.Screen.Size };
        holder.SiblingIndex = parts.BoardRoot.SiblingIndex + 1;
        holder.Stretched(); // over the window
        var placed = new List<(SceneObject Obj, Vector2 Design)>();
        var movers = new List<AutoloopMove>();
        foreach (var deco in ThemeDecorations.For(theme))
        {
            // A drifting decoration moves inside a frame of its own, so that the layout below places the decoration
            // itself and the drift only swings the frame.
            var parent = holder;
            if (deco.Motions.OfType<Drift>().FirstOrDefault() is { } drift)
            {
                parent = Ui.Group(holder, deco.Name + "Drift", Vector2.Zero, holder.Size);
                var mover = parent.AddComponent<AutoloopMove>();
                mover.ValueToBeAddedToGetRequiredPostion = new Vector3(drift.Offset, 0);
                mover.period = drift.Period;
                movers.Add(mover);
            }
            var image = Ui.Picture(parent, deco.Name, deco.Position, deco.Size, deco.Picture);
            if (deco.Motions.OfType<Spin>().FirstOrDefault() is { } spin)
                image.SceneObject.AddComponent<Rotate>().angle = new Vector3(0, 0, spin.DegreesPerSecond);
            placed.Add((image.SceneObject, deco.Position));
        }
        // Upright, the decorations sit in the bands above and below the board; in a wide window the board fills the
        // height, so those of the top band move to the left column's middle and those of the bottom band to the right's.
        Ui.OnLayout(holder, canvas =>
        {
            var wide = canvas.X >= canvas.Y * 1.3f;
            var column = (canvas.X / 2 + canvas.Y / 2) / 2;
            foreach (var (obj, design) in placed)
            {
                var at = !wide ? design
                    : design.Y > 0 ? new Vector2(-column + design.X * 0.35f, design.Y - 590)
                    : new Vector2(column + design.X * 0.35f, design.Y + 590);
                obj.LocalPosition = new Vector3(at, 0);
            }
            // The drifting ones swing about the place they had when they started; in a wide window only the turning
            // ones stay, at the sides.
            foreach (var mover in movers) mover.SceneObject.SetActive(!wide);
        });
        holder.SetActive(false);
        return holder;
    }

    private static (Picture, Picture, Picture, Picture) Four(List<Picture> byColour) => (byColour[0], byColour[1], byColour[2], byColour[3]);
}
