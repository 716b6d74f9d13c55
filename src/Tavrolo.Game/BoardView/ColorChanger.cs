using System.Collections;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// Paints the boxes by the colour rule: the chosen colour on the user's own box, the other boxes in the cycle
/// after it; and turns the centre picture so the chosen colour's home triangle faces the user's box.
/// </summary>
public sealed class ColorChanger : Component
{
    public Image? Box1DiceSpawnImg, Box2DiceSpawnImg, Box3DiceSpawnImg, Box4DiceSpawnImg;
    public Image? NormalThemeBox1Pathways, NormalThemeBox2Pathways, NormalThemeBox3Pathways, NormalThemeBox4Pathways;
    public Image? NormalThemeBox1BackGroundDark, NormalThemeBox2BackGroundDark, NormalThemeBox3BackGroundDark, NormalThemeBox4BackGroundDark;
    public Image? NormalThemeBox1BackGroundLight, NormalThemeBox2BackGroundLight, NormalThemeBox3BackGroundLight, NormalThemeBox4BackGroundLight;
    public Image? Box1PlayerInfo, Box2PlayerInfo, Box3PlayerInfo, Box4PlayerInfo;

    /// <summary>The centre picture's object; it is turned, not the board, so it is not a child of the board.</summary>
    public SceneObject? CenterImage;

    /// <summary>The active theme's token images of each box.</summary>
    public List<Image> ThemeBox1Tokens = new(), ThemeBox2Tokens = new(), ThemeBox3Tokens = new(), ThemeBox4Tokens = new();

    public ThemeAssets? themeAssets;

    public LevelManager? levelManager;

    // Working copies of the active set's lists, box 1 to 4.
    public List<Picture?> DiceSpawnSprites = new(), PathwaysSprites = new(), BackGroundDarkSprites = new(), BackGroundLightSprites = new();

    // The images grouped by box, built by Initialize.
    public List<Image?> BoxesDiceSpawnImg = new(), BoxesPathwaysImg = new(), BackGroundDarkImg = new(), BoxesBackGroundLightImg = new();
    public List<List<Image>> ThemeBoxesTokens = new();
    public List<Image?> PlayerInfoBoxes = new();

    /// <summary>The colour box 1 was given (green until a colour was laid out).</summary>
    public SelectedColor Box1Colour { get; private set; } = SelectedColor.Green;

    /// <summary>The colour box <paramref name="box"/> (1 to 4) shows on this board.</summary>
    public SelectedColor ColourOfBox(int box) =>
        box is >= 1 and <= 4 ? ColorCycle.FromBox1(Box1Colour)[box - 1] : SelectedColor.notSelected;

    /// <summary>The user's chosen colour, from the menu's mode record (Green when no menu is loaded).</summary>
    public SelectedColor ChosenColor => MenuScreenHandler.instance?.selectedColor ?? SelectedColor.Green;

    /// <summary>Make <paramref name="themeassets"/> the active set and set up its tokens.</summary>
    public void SetThemeAssets(ThemeAssets themeassets)
    {
        themeAssets = themeassets;
        themeassets.colorChanger ??= this;
        themeassets.InitializeTokens();
    }

    /// <summary>Group the images by box.</summary>
    public void Initialize()
    {
        BoxesDiceSpawnImg = [Box1DiceSpawnImg, Box2DiceSpawnImg, Box3DiceSpawnImg, Box4DiceSpawnImg];
        BoxesPathwaysImg = [NormalThemeBox1Pathways, NormalThemeBox2Pathways, NormalThemeBox3Pathways, NormalThemeBox4Pathways];
        BackGroundDarkImg = [NormalThemeBox1BackGroundDark, NormalThemeBox2BackGroundDark, NormalThemeBox3BackGroundDark, NormalThemeBox4BackGroundDark];
        BoxesBackGroundLightImg = [NormalThemeBox1BackGroundLight, NormalThemeBox2BackGroundLight, NormalThemeBox3BackGroundLight, NormalThemeBox4BackGroundLight];
        ThemeBoxesTokens = [ThemeBox1Tokens, ThemeBox2Tokens, ThemeBox3Tokens, ThemeBox4Tokens];
        PlayerInfoBoxes = [Box1PlayerInfo, Box2PlayerInfo, Box3PlayerInfo, Box4PlayerInfo];
    }

    /// <summary>Local and computer games: box 1 is the user's and has the chosen colour.</summary>
    public void SetColorOffline()
    {
        var chosen = ChosenColor;
        if (!ColorCycle.IsColour(chosen)) return;
        LayOut(chosen);
        StartPainting();
        SetCenterImageColor();
    }

    /// <summary>Online games: the user's box has the chosen colour, so box 1 has the colour the cycle puts there.</summary>
    public void SetColorOnline()
    {
        var chosen = ChosenColor;
        var own = ColorCycle.BoxNumber(levelManager?.WhichBoxIControl);
        if (own == 0 || !ColorCycle.IsColour(chosen))
        {
            SetCenterImageColor();
            return;
        }
        LayOut(ColorCycle.ColourOfBox1(chosen, own));
        SetCenterImageColor();
        StartPainting();
    }

    /// <summary>The box-1 layout for <paramref name="box1"/>, then each box's panel frame and token pictures.</summary>
    private void LayOut(SelectedColor box1)
    {
        if (themeAssets is not { } set) return;
        Box1Colour = box1;
        switch (box1)
        {
            case SelectedColor.Green: set.box1Green(); break;
            case SelectedColor.yellow: set.Box1Yellow(); break;
            case SelectedColor.blue: set.Box1Blue(); break;
            case SelectedColor.red: set.Box1Red(); break;
        }
        var frames = box1 switch
        {
            SelectedColor.Green => set.PlayerInfoBox1whemGreenColor(),
            SelectedColor.yellow => set.PlayerInfoBox1whemYellowColor(),
            SelectedColor.blue => set.PlayerInfoBox1whemBlueColor(),
            _ => set.PlayerInfoBox1whemRedColor(),
        };
        var tokens = box1 switch
        {
            SelectedColor.Green => set.TokensAccordinToBox1whemGreenColor(),
            SelectedColor.yellow => set.TokensAccordinToBox1whemYellowColor(),
            SelectedColor.blue => set.TokensAccordinToBox1whemBlueColor(),
            _ => set.TokensAccordinToBox1whemRedColor(),
        };
        if (PlayerInfoBoxes.Count == 0) Initialize();
        for (var j = 0; j < 4; j++)
        {
            if (j < PlayerInfoBoxes.Count && PlayerInfoBoxes[j] is { } frame && j < frames.Count) frame.Picture = frames[j];
            if (j >= tokens.Count) continue;
            foreach (var image in ThemeBoxesTokens[j]) image.Picture = tokens[j];
            // The box's handler hands the same picture to its tokens when it starts.
            if (set.PlayerHandlerOf(j + 1) is { } handler) handler.ChosenPng = tokens[j];
        }
    }

    private void StartPainting()
    {
        // The routine does its work in its first step; an inactive painter paints at once.
        if (SceneObject.ActiveInHierarchy && StartRoutine(ChangingColor()) is not null) return;
        Paint();
    }

    /// <summary>Paint each box's spawn area, pathways and backgrounds from the working lists.</summary>
    public IEnumerator ChangingColor()
    {
        Paint();
        yield break;
    }

    private void Paint()
    {
        if (BoxesDiceSpawnImg.Count == 0) Initialize();
        for (var j = 0; j < 4; j++)
        {
            Set(BoxesDiceSpawnImg, DiceSpawnSprites, j);
            Set(BoxesPathwaysImg, PathwaysSprites, j);
            Set(BackGroundDarkImg, BackGroundDarkSprites, j);
            Set(BoxesBackGroundLightImg, BackGroundLightSprites, j);
        }
    }

    private static void Set(List<Image?> images, List<Picture?> pictures, int j)
    {
        if (j < images.Count && images[j] is { } image && j < pictures.Count && pictures[j] is { } picture)
            image.Picture = picture;
    }

    /// <summary>Turn the centre picture by the chosen colour alone, so its triangle points at the user's box.</summary>
    public void SetCenterImageColor()
    {
        var chosen = ChosenColor;
        if (CenterImage is null || !ColorCycle.IsColour(chosen)) return;
        CenterImage.LocalRotation = ColorCycle.CentreRotation(chosen);
    }
}
