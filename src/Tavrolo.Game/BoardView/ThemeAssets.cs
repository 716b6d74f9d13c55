using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.BoardView;

/// <summary>
/// One theme's complete picture set for the board, the boxes and the tokens, on the theme's own object. The
/// per-colour pictures are laid out on the boxes by the colour rule: box 1's colour first, then the cycle.
/// </summary>
public sealed class ThemeAssets : Component
{
    public Theme theme;

    public Picture? BackgroundSprite;
    public Picture? CenterSprite;

    public Picture? GreenDiceSpawnImg, YellowDiceSpawnImg, BlueDiceSpawnImg, RedDiceSpawnImg;
    public Picture? GreenPathways, YellowPathways, BluePathways, RedPathways;
    public Picture? GreenBackGroundDark, YellowBackGroundDark, BlueGroundDark, RedBackGroundDark;
    public Picture? GreenBackGroundLight, YellowBackGroundLight, BlueGroundLight, RedBackGroundLight;
    public Picture? GreenBoxPlayerInfo, YellowBoxPlayerInfo, BlueBoxPlayerInfo, RedBoxPlayerInfo;
    public Picture? ThemeTokenSpriteGreen, ThemeTokenSpriteYellow, ThemeTokenSpriteBlue, ThemeTokenSpriteRed;

    /// <summary>The images of each box's four tokens in this theme.</summary>
    public List<Image> ThemeBox1Tokens = new(), ThemeBox2Tokens = new(), ThemeBox3Tokens = new(), ThemeBox4Tokens = new();

    /// <summary>Where this theme puts each box's waiting tokens: four spawn slots per box.</summary>
    public List<SceneObject> TokenPosBox1 = new(), TokenPosBox2 = new(), TokenPosBox3 = new(), TokenPosBox4 = new();

    /// <summary>Markers of the spawn slots, shown with the theme; may be empty.</summary>
    public List<SceneObject> OtherThemeTokenBoxPositionCirclesImgs = new();

    /// <summary>Decorations that belong to this theme.</summary>
    public List<SceneObject> mythemeGameobjectsTobeEnabledWithMe = new();

    /// <summary>The boxes' turn highlights of a non-default theme.</summary>
    public List<SceneObject> OtherThemeBlinkablesOfAllBoxes = new();

    public PlayerHandler? playerHandlerBox1, playerHandlerBox2, playerHandlerBox3, playerHandlerBox4;

    // Working lists: the picture of each box 1 to 4 for the present colour assignment.
    public List<Picture?> BoxDiceSpawnSprites = new(), BoxPathwaysSprites = new(), BoxBackGroundDarkSprites = new(), BoxBackGroundLightSprites = new();

    /// <summary>The touch targets of the tokens the computer plays; kept untouchable every frame.</summary>
    public List<Image> TokensToDisableRaycast = new();
    public bool disableRaycast;

    public ColorChanger? colorChanger;
    public ThemeAndColorController? themeAndColorController;

    // ---- theme initialisation ----------------------------------------------------------------------------

    /// <summary>Tokens, spawn slots, decorations, extra colours and the touch lock of this theme.</summary>
    public void InitializeTokens()
    {
        if (colorChanger is not null)
        {
            colorChanger.ThemeBox1Tokens = ThemeBox1Tokens;
            colorChanger.ThemeBox2Tokens = ThemeBox2Tokens;
            colorChanger.ThemeBox3Tokens = ThemeBox3Tokens;
            colorChanger.ThemeBox4Tokens = ThemeBox4Tokens;
        }

        foreach (var marker in OtherThemeTokenBoxPositionCirclesImgs) marker.SetActive(true);
        foreach (var image in TokenImages()) image.SceneObject.SetActive(true);

        PlaceSpawnSlots();

        foreach (var decoration in mythemeGameobjectsTobeEnabledWithMe) decoration.SetActive(true);

        GetComponent<ChangeColorOfExtra>()?.setColor();
        foreach (var extra in SceneObject.Components.OfType<ChangeColorOfExtra2>().ToList()) extra.setColor();

        LockComputerTokens();
    }

    private IEnumerable<Image> TokenImages() => ThemeBox1Tokens.Concat(ThemeBox2Tokens).Concat(ThemeBox3Tokens).Concat(ThemeBox4Tokens);

    private void PlaceSpawnSlots()
    {
        var controller = themeAndColorController;
        for (var box = 1; box <= 4; box++)
        {
            var mine = TokenPosOf(box);
            if (controller is not null)
            {
                var theirs = controller.SpawnPointsOf(box);
                for (var i = 0; i < mine.Count && i < 4; i++)
                {
                    if (i < theirs.Count) theirs[i] = mine[i];
                    else theirs.Add(mine[i]);
                }
            }
            if (mine.Count >= 4 && PlayerHandlerOf(box) is { } handler)
                handler.SetSpawnPoints(mine[0], mine[1], mine[2], mine[3]);
        }
    }

    private void LockComputerTokens()
    {
        var menu = MenuScreenHandler.instance;
        if (menu is not { OfflineBotMode: true }) return;
        var players = themeAndColorController?.levelManager?.PlayersLimit is > 0 and var limit ? limit : menu.OfflineLocalPlayersCount;
        int[] computerBoxes = players switch
        {
            2 => [3],
            4 => [2, 3, 4],
            _ => [],
        };
        TokensToDisableRaycast.Clear();
        foreach (var box in computerBoxes)
            foreach (var image in TokensOf(box))
                TokensToDisableRaycast.Add(TouchImageOf(image));
        disableRaycast = true;
        LockNow();
    }

    /// <summary>The touch target that belongs to a token's image: the image of the token object that carries it.</summary>
    internal static Image TouchImageOf(Image tokenImage)
    {
        var parent = tokenImage.SceneObject.Parent;
        return parent?.GetComponent<Image>() is { } touch && parent.GetComponent<Token>() is not null ? touch : tokenImage;
    }

    // After the frame's other work, so whatever turned a touch on in the frame is undone before the next input.
    protected override void LateUpdate()
    {
        if (disableRaycast) LockNow();
    }

    private void LockNow()
    {
        foreach (var image in TokensToDisableRaycast)
            if (!image.IsDestroyed) image.RaycastTarget = false;
    }

    // ---- colour layouts ----------------------------------------------------------------------------------

    public void box1Green() => LayoutForBox1(SelectedColor.Green);
    public void Box1Yellow() => LayoutForBox1(SelectedColor.yellow);
    public void Box1Blue() => LayoutForBox1(SelectedColor.blue);
    public void Box1Red() => LayoutForBox1(SelectedColor.red);

    /// <summary>Fill the four working lists with the pictures in cycle order from <paramref name="box1"/> and hand
    /// them to the colour painter.</summary>
    public void LayoutForBox1(SelectedColor box1)
    {
        if (!ColorCycle.IsColour(box1)) return;
        var order = ColorCycle.FromBox1(box1);
        BoxDiceSpawnSprites = order.Select(DiceSpawnOf).ToList();
        BoxPathwaysSprites = order.Select(PathwaysOf).ToList();
        BoxBackGroundDarkSprites = order.Select(DarkOf).ToList();
        BoxBackGroundLightSprites = order.Select(LightOf).ToList();
        if (colorChanger is null) return;
        colorChanger.DiceSpawnSprites = new List<Picture?>(BoxDiceSpawnSprites);
        colorChanger.PathwaysSprites = new List<Picture?>(BoxPathwaysSprites);
        colorChanger.BackGroundDarkSprites = new List<Picture?>(BoxBackGroundDarkSprites);
        colorChanger.BackGroundLightSprites = new List<Picture?>(BoxBackGroundLightSprites);
    }

    public List<Picture?> TokensAccordinToBox1whemGreenColor() => TokensFor(SelectedColor.Green);
    public List<Picture?> TokensAccordinToBox1whemYellowColor() => TokensFor(SelectedColor.yellow);
    public List<Picture?> TokensAccordinToBox1whemBlueColor() => TokensFor(SelectedColor.blue);
    public List<Picture?> TokensAccordinToBox1whemRedColor() => TokensFor(SelectedColor.red);

    public List<Picture?> PlayerInfoBox1whemGreenColor() => PlayerInfosFor(SelectedColor.Green);
    public List<Picture?> PlayerInfoBox1whemYellowColor() => PlayerInfosFor(SelectedColor.yellow);
    public List<Picture?> PlayerInfoBox1whemBlueColor() => PlayerInfosFor(SelectedColor.blue);
    public List<Picture?> PlayerInfoBox1whemRedColor() => PlayerInfosFor(SelectedColor.red);

    /// <summary>The token pictures of boxes 1 to 4 when box 1 has <paramref name="box1"/>.</summary>
    public List<Picture?> TokensFor(SelectedColor box1) =>
        ColorCycle.IsColour(box1) ? ColorCycle.FromBox1(box1).Select(TokenOf).ToList() : new List<Picture?>();

    /// <summary>The player-panel frames of boxes 1 to 4 when box 1 has <paramref name="box1"/>.</summary>
    public List<Picture?> PlayerInfosFor(SelectedColor box1) =>
        ColorCycle.IsColour(box1) ? ColorCycle.FromBox1(box1).Select(PlayerInfoOf).ToList() : new List<Picture?>();

    public Picture? DiceSpawnOf(SelectedColor c) => Pick(c, GreenDiceSpawnImg, YellowDiceSpawnImg, BlueDiceSpawnImg, RedDiceSpawnImg);
    public Picture? PathwaysOf(SelectedColor c) => Pick(c, GreenPathways, YellowPathways, BluePathways, RedPathways);
    public Picture? DarkOf(SelectedColor c) => Pick(c, GreenBackGroundDark, YellowBackGroundDark, BlueGroundDark, RedBackGroundDark);
    public Picture? LightOf(SelectedColor c) => Pick(c, GreenBackGroundLight, YellowBackGroundLight, BlueGroundLight, RedBackGroundLight);
    public Picture? PlayerInfoOf(SelectedColor c) => Pick(c, GreenBoxPlayerInfo, YellowBoxPlayerInfo, BlueBoxPlayerInfo, RedBoxPlayerInfo);
    public Picture? TokenOf(SelectedColor c) => Pick(c, ThemeTokenSpriteGreen, ThemeTokenSpriteYellow, ThemeTokenSpriteBlue, ThemeTokenSpriteRed);

    private static Picture? Pick(SelectedColor c, Picture? green, Picture? yellow, Picture? blue, Picture? red) => c switch
    {
        SelectedColor.Green => green,
        SelectedColor.yellow => yellow,
        SelectedColor.blue => blue,
        SelectedColor.red => red,
        _ => null,
    };

    public List<Image> TokensOf(int box) => box switch
    {
        1 => ThemeBox1Tokens,
        2 => ThemeBox2Tokens,
        3 => ThemeBox3Tokens,
        4 => ThemeBox4Tokens,
        _ => new List<Image>(),
    };

    public List<SceneObject> TokenPosOf(int box) => box switch
    {
        1 => TokenPosBox1,
        2 => TokenPosBox2,
        3 => TokenPosBox3,
        4 => TokenPosBox4,
        _ => new List<SceneObject>(),
    };

    public PlayerHandler? PlayerHandlerOf(int box) => box switch
    {
        1 => playerHandlerBox1,
        2 => playerHandlerBox2,
        3 => playerHandlerBox3,
        4 => playerHandlerBox4,
        _ => null,
    };
}
