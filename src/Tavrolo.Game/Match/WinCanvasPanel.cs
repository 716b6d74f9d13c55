using System.Numerics;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Screens;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// The winner panel: one bar per place, a title naming the winner, the won text of the winning client, the mark of
/// this client's own bar and the winning effect. Built by <see cref="Create"/>; opened by the turn engine.
/// </summary>
public sealed class WinCanvasPanel : Component
{
    /// <summary>
    /// Kept in place order, so index 0 is first place. LayOut stacks the bars by this index, and
    /// the four place fields below point at the same objects.
    /// </summary>
    public List<PlayerPosition> playerPositions = new();
    public PlayerPosition? FirstPlayerPosition;
    public PlayerPosition? SecondPlayerPosition;
    public PlayerPosition? ThirdPlayerPosition;
    public PlayerPosition? ForthPlayerPosition;
    public SceneObject? ThirdPositionBar;
    public SceneObject? ForthPositionBar;
    /// <summary>
    /// Crown2nd and LostText2nd share the right end of the second bar, so ShowBarsFor turns on one
    /// and turns off the other.
    /// </summary>
    public SceneObject? Crown2nd;
    public SceneObject? LostText2nd;
    public SceneObject? Wontext;
    /// <summary>
    /// A single frame that MarkOwnBar moves from the card onto the bar it marks; its parent
    /// therefore changes during use.
    /// </summary>
    public SceneObject? YellowWinnerBar;
    public SceneObject? WinParticles;
    public Text? WinnerTitle;
    public Button? HomeButton;

    /// <summary>Online: whether every roll of the match checked out against the server's revealed seed.</summary>
    public Text? DiceVerdictText;

    /// <summary>Starts the same game again (local, computer and public coins games); hidden where that cannot be done.</summary>
    public Button? PlayAgainButton;

    /// <summary>The board whose end this panel shows.</summary>
    public LevelManager? levelManager;

    /// <summary>The card that holds everything; it is as tall as the bars of the game need.</summary>
    public SceneObject? Card;
    public SceneObject? Crown;

    /// <summary>The bar of place 1 to 4, or null.</summary>
    public PlayerPosition? Bar(int place) => place switch
    {
        1 => FirstPlayerPosition,
        2 => SecondPlayerPosition,
        3 => ThirdPlayerPosition,
        4 => ForthPlayerPosition,
        _ => null,
    };

    /// <summary>Fills the bar of <paramref name="place"/> from a player's panel: its name and photo, with the turn number.
    /// A later fill of the same place overwrites the earlier one.</summary>
    public void setMyInfosInWinnerPanel(BoxInfo? panel, int place, int turnNumber)
    {
        // A place outside 1 to 4 has no bar and is ignored without an error, so no reward call
        // follows either.
        if (Bar(place) is not { } bar) return;
        // With no panel, or one without a shown name, turn 3 appears as "player3". For place 1,
        // SetInfo calls setWinner on each fill, so a repeated fill repeats that call as well as
        // overwriting the texts.
        bar.SetInfo(panel?.ShownName ?? $"player{turnNumber}", turnNumber, panel);
    }

    /// <summary>Shows the bars a game of <paramref name="players"/> fills: two hide the third and fourth bars and the
    /// second place's crown, which reads "Lost" instead; three hide the fourth bar.</summary>
    public void ShowBarsFor(int players)
    {
        ThirdPositionBar?.SetActive(players >= 3);
        ForthPositionBar?.SetActive(players >= 4);
        // The crown and "Lost" conditions are exact opposites, so one of the two is on for any
        // count. With 3 players the crown shows; with 2 the text does.
        Crown2nd?.SetActive(players != 2);
        LostText2nd?.SetActive(players == 2);
        // The clamp keeps the card between two and four bars high even for a count outside that
        // range, while the visibility tests above use the raw count.
        LayOut(Math.Clamp(players, 2, 4));
    }

    /// <summary>Sizes the card to <paramref name="bars"/> bars and stacks its parts from the top.</summary>
    private void LayOut(int bars)
    {
        if (Card is null) return;
        var height = CardHeight(bars);
        Card.Size = new Vector2(CardSize.X, height);
        if (Card.GetComponent<Image>() is { } image) image.Picture = WinArt.Card(bars, (int)height);
        var top = height / 2;
        if (Crown is not null) Crown.LocalPosition = new Vector3(0, top - 20, 0);
        if (WinnerTitle is not null) WinnerTitle.SceneObject.LocalPosition = new Vector3(0, top - 100, 0);
        if (Wontext is not null) Wontext.LocalPosition = new Vector3(0, top - 155, 0);
        for (var i = 0; i < playerPositions.Count; i++)
            playerPositions[i].SceneObject.LocalPosition = new Vector3(0, top - BarsTop - BarSize.Y / 2 - i * BarStep, 0);
        PlaceButtons(-top + 70);
        if (DiceVerdictText is not null) DiceVerdictText.SceneObject.LocalPosition = new Vector3(0, -top - 36, 0);
    }

    private void PlaceButtons(float y)
    {
        var again = PlayAgainButton?.SceneObject.ActiveSelf == true;
        if (HomeButton is not null) HomeButton.SceneObject.LocalPosition = new Vector3(again ? 150 : 0, y, 0);
        if (PlayAgainButton is not null) PlayAgainButton.SceneObject.LocalPosition = new Vector3(-150, y, 0);
    }

    protected override void OnEnable() => ShowStakes();

    /// <summary>Writes under every filled bar what its player won or lost, and offers "Play again" where the same
    /// game can be set up again.</summary>
    public void ShowStakes()
    {
        var menu = MenuScreenHandler.instance;
        var board = levelManager;
        var stakes = GameStakes.Of(board, menu);
        var own = board is null ? 0 : board.isOnline ? board.MyOnlinePlayerId : stakes.Kind == GameKind.Computer ? 1 : 0;
        var leavers = board?.Places.Leavers ?? [];
        foreach (var bar in playerPositions)
        {
            if (bar.TurnText is null) continue;
            bar.TurnText.Content = bar.IsFilled
                ? stakes.OutcomeFor(bar.Place, bar.playerId, own, leavers.Contains(bar.playerId), board?.PlaceWon(bar.Place))
                : "";
        }
        PlayAgainButton?.SceneObject.SetActive(Rematch.Of(menu) is not null);
        if (HomeButton is not null) PlaceButtons(HomeButton.SceneObject.LocalPosition.Y);
    }

    /// <summary>"Play again": the same set-up and fee, started from a fresh menu.</summary>
    public void PlayAgain()
    {
        if (Rematch.Of(MenuScreenHandler.instance) is not { } again) return;
        Rematch.Keep(Engine, again);
        levelManager?.DisconnectFromGame();
    }

    /// <summary>
    /// BarsTop is the space above the first bar for crown, title and won text; BelowBars is the
    /// space for the button. BarStep is the bar height of 150 plus a gap of 15, so a taller bar
    /// needs a larger step.
    /// </summary>
    private const float BarsTop = 190, BarStep = 165, BelowBars = 120;

    /// <summary>
    /// Gives 640 for two bars, 805 for three and 970 for four.
    /// </summary>
    public static float CardHeight(int bars) => BarsTop + bars * BarStep + BelowBars;

    /// <summary>Marks the bar that shows <paramref name="ownTurn"/> as this client's own.</summary>
    public void MarkOwnBar(int ownTurn)
    {
        if (YellowWinnerBar is null) return;
        // Empty bars have playerId 0, so the second test stops an ownTurn of 0 from marking an
        // unfilled bar.
        var bar = playerPositions.FirstOrDefault(p => p.playerId == ownTurn && p.playerId > 0);
        if (bar is null)
        {
            // No bar shows this turn, so a mark left from an earlier call is hidden.
            YellowWinnerBar.SetActive(false);
            return;
        }
        // The parent is set first because the position and sibling index that follow are relative
        // to the bar.
        YellowWinnerBar.SetParent(bar.SceneObject);
        YellowWinnerBar.LocalPosition = default;
        YellowWinnerBar.SiblingIndex = 1; // over the bar's plate, under its photo and texts
        YellowWinnerBar.SetActive(true);
    }

    /// <summary>Shows the prize badge of the first place on the bar of <paramref name="turn"/>: the first-place bar,
    /// or two against two the bar of this device's player when his partner took the first place. A turn that no
    /// filled bar shows keeps the badge on the first-place bar.</summary>
    public void ShowPrize(PrizeBadge badge, string amount, int turn)
    {
        if (FirstPlayerPosition is not { } first) return;
        var bar = playerPositions.FirstOrDefault(p => p.IsFilled && p.playerId == turn) ?? first;
        foreach (var b in (SceneObject?[])[first.GoldBadge, first.RupeeBadge])
        {
            if (b is null || b.Parent == bar.SceneObject) continue;
            b.SetParent(bar.SceneObject);
            b.LocalPosition = BadgePosition;
        }
        first.ShowPrize(badge, amount);
    }

    /// <summary>Two against two: every filled bar shows its player's team (<paramref name="teamOfTurn"/> gives it by
    /// turn number) and the winners' partner on the second bar has the won mark too. Null: no team marks.</summary>
    public void ShowTeams(Func<int, int>? teamOfTurn)
    {
        foreach (var bar in playerPositions)
        {
            var team = teamOfTurn is not null && bar.IsFilled ? teamOfTurn(bar.playerId) : 0;
            if (bar.TeamText is { } text)
            {
                text.Content = team > 0 ? Teams.Label(team) : "";
                text.SceneObject.SetActive(team > 0);
            }
            if (bar.Place == 2) bar.WonMark?.SetActive(teamOfTurn is not null && bar.IsFilled);
        }
    }

    /// <summary>
    /// Activates the root and nothing else: the won text and the particles keep their own hidden or
    /// shown state and must be switched separately.
    /// </summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>Shows the outcome of the dice check under the card ("Every roll checked", or the first roll that
    /// does not match).</summary>
    public void ShowDiceVerdict(string verdict)
    {
        if (DiceVerdictText is null) return;
        DiceVerdictText.Content = verdict;
        DiceVerdictText.SceneObject.SetActive(true);
    }

    /// <summary>The panel's title for the player on the first place.</summary>
    public static string TitleFor(string? winnerName) => winnerName switch
    {
        null or "" => "Game over",
        "You" => "You win!",
        _ => $"{winnerName} wins!",
    };

    /// <summary>
    /// Also false while a parent of the panel is inactive, even if Open has been called.
    /// </summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy;

    // ---- building ------------------------------------------------------------------------------------------

    public static readonly Vector2 CardSize = new(640, 960); // with four bars
    public static readonly Vector2 BarSize = new(580, 150);

    /// <summary>Where a bar's prize badge sits: at its right end.</summary>
    private static readonly Vector3 BadgePosition = new(BarSize.X / 2 - 70, 0, 0);

    /// <summary>Builds the hidden winner panel under <paramref name="parent"/>, centred on it.</summary>
    public static WinCanvasPanel Create(SceneObject? parent, LevelManager? levelManager = null)
    {
        // The dimmed backdrop catches every touch meant for the board below.
        var root = Ui.Panel(parent, "WinCanvasPanel", Vector2.Zero, parent?.Size ?? ScreenCanvas.Of(Engine.Current).Size,
            color: Color.Black.WithAlpha(0.6f)).Stretched();
        var panel = root.AddComponent<WinCanvasPanel>();
        panel.levelManager = levelManager;

        var card = new SceneObject("Card", root) { Size = CardSize };
        card.AddComponent<Image>();
        panel.Card = card;

        panel.WinnerTitle = Ui.Label(card, "WinnerTitle", "Game over", Vector2.Zero, new Vector2(560, 70), 46, Color.White, bold: true);
        var won = Ui.Label(card, "Wontext", "You won!", Vector2.Zero, new Vector2(560, 50), 36, BoxInfoArt.Gold, bold: true);
        panel.Wontext = won.SceneObject;
        panel.Wontext.SetActive(false);

        for (var place = 1; place <= 4; place++)
        {
            var bar = Bar(card, place, default, levelManager);
            panel.playerPositions.Add(bar);
        }
        panel.FirstPlayerPosition = panel.playerPositions[0];
        panel.SecondPlayerPosition = panel.playerPositions[1];
        panel.ThirdPlayerPosition = panel.playerPositions[2];
        panel.ForthPlayerPosition = panel.playerPositions[3];
        panel.ThirdPositionBar = panel.ThirdPlayerPosition.SceneObject;
        panel.ForthPositionBar = panel.ForthPlayerPosition.SceneObject;

        var second = panel.SecondPlayerPosition.SceneObject;
        panel.Crown2nd = Ui.Picture(second, "Crown2nd", new Vector2(222, 34), new Vector2(60, 45), WinArt.SilverCrown).SceneObject;
        panel.LostText2nd = Ui.Label(second, "LostText2nd", "Lost", new Vector2(214, 0), new Vector2(120, 44), 30, Color.Hex("#ff6b6b"), bold: true).SceneObject;
        panel.LostText2nd.SetActive(false);

        panel.YellowWinnerBar = Ui.Picture(card, "YellowWinnerBar", Vector2.Zero, BarSize + new Vector2(12, 12), WinArt.OwnBarMark).SceneObject;
        panel.YellowWinnerBar.SetActive(false);

        var home = Ui.Picture(card, "HomeButton", Vector2.Zero, new Vector2(270, 84), WinArt.MenuButton).SceneObject;
        home.GetComponent<Image>()!.RaycastTarget = true;
        panel.HomeButton = home.AddComponent<Button>();
        Ui.Label(home, "Label", "Main menu", Vector2.Zero, new Vector2(240, 60), 32, Color.White, bold: true);
        if (levelManager is not null) panel.HomeButton.AddListener(levelManager.DisconnectFromGame);
        var again = Ui.Picture(card, "PlayAgainBt", Vector2.Zero, new Vector2(270, 84), WinArt.HomeButton).SceneObject;
        again.GetComponent<Image>()!.RaycastTarget = true;
        panel.PlayAgainButton = again.AddComponent<Button>();
        Ui.Label(again, "Label", "Play again", Vector2.Zero, new Vector2(240, 60), 32, Color.White, bold: true);
        panel.PlayAgainButton.AddListener(panel.PlayAgain);
        again.SetActive(false);
        root.EnterPresses(panel.PlayAgainButton, panel.HomeButton);

        panel.DiceVerdictText = Ui.Label(card, "DiceVerdict", "", Vector2.Zero, new Vector2(620, 40), 24, Color.White);
        panel.DiceVerdictText.SceneObject.SetActive(false);

        panel.Crown = Ui.Picture(card, "Crown", Vector2.Zero, new Vector2(150, 112), BoxInfoArt.CrownPicture).SceneObject;
        panel.LayOut(4);

        var particles = Ui.Group(root, "WinParticles", Vector2.Zero, root.Size).Stretched();
        particles.AddComponent<Confetti>();
        particles.SetActive(false);
        panel.WinParticles = particles;

        root.SetActive(false);
        return panel;
    }

    private static PlayerPosition Bar(SceneObject card, int place, Vector3 at, LevelManager? levelManager)
    {
        var obj = new SceneObject(place switch { 1 => "FirstPlayerPosition", 2 => "SecondPlayerPosition", 3 => "ThirdPlayerPosition", _ => "ForthPlayerPosition" }, card)
        {
            Size = BarSize,
            LocalPosition = at,
        };
        obj.AddComponent<Image>().Picture = WinArt.BarPlate(place);
        var bar = obj.AddComponent<PlayerPosition>();
        bar.Place = place;
        bar.isFirstPositionBar = place == 1;
        bar.levelManager = levelManager;
        var x0 = -BarSize.X / 2;
        Ui.Picture(obj, "PlaceBadge", new Vector2(x0 + 50, 0), new Vector2(70, 70), WinArt.PlaceBadge(place));
        Ui.Label(obj, "PlaceText", place switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => "4th" }, new Vector2(x0 + 50, 0), new Vector2(64, 50), 24, Color.Hex("#1b263b"), bold: true);
        Ui.Picture(obj, "PhotoFrame", new Vector2(x0 + 150, 0), new Vector2(104, 104), BoxInfoArt.PhotoFrame);
        bar.Dp = Ui.Picture(obj, "Dp", new Vector2(x0 + 150, 0), new Vector2(94, 94), BoxInfoArt.NoPhoto).SceneObject.GetComponent<Image>();
        bar.NameText = Ui.NameLabel(obj, "NameText", new Vector2(x0 + 330, 18), new Vector2(230, 50), 32, Color.White, TextAnchor.MiddleLeft, bold: true);
        (bar.NameText.Wrap, bar.NameText.WholeWords) = (true, true); // as on the player panels
        bar.TurnText = Ui.Label(obj, "TurnText", "", new Vector2(x0 + 330, -26), new Vector2(230, 40), 24, Color.Hex("#c9d6ea"), bold: true);
        bar.TurnText.Alignment = TextAnchor.MiddleLeft;
        bar.TeamText = Ui.Label(obj, "TeamText", "", new Vector2(x0 + 50, -52), new Vector2(90, 28), 18, Color.Hex("#c9d6ea"), bold: true);
        bar.TeamText.Wrap = false;
        bar.TeamText.SceneObject.SetActive(false);
        bar.WonMark = Ui.Picture(obj, "WonMark", new Vector2(x0 + 150, -52), new Vector2(116, 38), BoxInfoArt.WonRibbon).SceneObject;
        Ui.Label(bar.WonMark, "WonText", "WON", new Vector2(14, 0), new Vector2(80, 30), 22, Color.Hex("#4a2c00"), bold: true);
        bar.WonMark.SetActive(false);
        if (place == 1)
        {
            bar.GoldBadge = Badge(obj, "GoldBadge", WinArt.Coin, out bar.GoldBadgeText);
            bar.RupeeBadge = Badge(obj, "RupeeBadge", WinArt.RupeeCoin, out bar.RupeeBadgeText);
        }
        return bar;
    }

    private static SceneObject Badge(SceneObject bar, string name, Picture icon, out Text? amount)
    {
        var badge = Ui.Picture(bar, name, new Vector2(BadgePosition.X, BadgePosition.Y), new Vector2(110, 110), WinArt.BadgePlate).SceneObject;
        Ui.Picture(badge, "Icon", new Vector2(0, 16), new Vector2(56, 56), icon);
        amount = Ui.Label(badge, "Amount", "", new Vector2(0, -32), new Vector2(100, 36), 24, BoxInfoArt.Gold, bold: true);
        badge.SetActive(false);
        return badge;
    }
}

/// <summary>The winning effect: coloured flakes falling and turning over the whole screen while shown.</summary>
internal sealed class Confetti : Component
{
    private const int Count = 48;
    private readonly List<(SceneObject Flake, float Speed, float Spin, float Sway)> flakes = new();
    private float elapsed;

    protected override void Awake()
    {
        Color[] colours = [Color.Hex("#ffc93c"), Color.Hex("#e63946"), Color.Hex("#4d96ff"), Color.Hex("#3ddc84"), Color.Hex("#c77dff")];
        // The fixed seed makes the look depend on the order of the draws below, so adding or
        // reordering one changes all later flakes.
        var random = new Random(17); // the same look every time; it never touches the game's draws
        for (var i = 0; i < Count; i++)
        {
            var flake = new SceneObject("Flake", SceneObject)
            {
                Size = new Vector2(10 + random.Next(8), 16 + random.Next(10)),
                LocalPosition = new Vector3(random.Next(-350, 350), random.Next(-640, 700), 0),
                LocalRotation = random.Next(360),
            };
            var image = flake.AddComponent<Image>();
            image.Color = colours[i % colours.Length];
            image.RaycastTarget = false;
            // Speed is 140 to 299 pixels a second and spin 90 to 329 degrees a second. Sway is a
            // phase within one full turn, so the flakes don't swing in step.
            flakes.Add((flake, 140 + random.Next(160), 90 + random.Next(240), (float)random.NextDouble() * MathF.Tau));
        }
    }

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        elapsed += dt;
        foreach (var (flake, speed, spin, sway) in flakes)
        {
            var p = flake.LocalPosition;
            var y = p.Y - speed * dt;
            // The jump of 1380 returns a flake from just below -680 to just below 700, keeping its
            // overshoot so the spacing survives. It handles one pass per frame.
            if (y < -680) y += 1380;
            // The sine sets a sideways speed, not a position. At up to 30 pixels a second and 2
            // radians a second, a flake swings about 30 pixels from side to side.
            var x = p.X + MathF.Sin(elapsed * 2 + sway) * 30 * dt;
            flake.LocalPosition = new Vector3(x, y, 0);
            flake.LocalRotation += spin * dt;
        }
    }
}

/// <summary>The winner panel's pictures, drawn by code.</summary>
internal static class WinArt
{
    /// <summary>
    /// Keyed by bar count alone, so the height passed with a given count must not vary; LayOut
    /// derives it from that count. Each access holds the lock, so two threads can't build the same
    /// card twice.
    /// </summary>
    private static readonly Dictionary<int, Picture> cards = new();

    /// <summary>The card for a number of bars, made once per size.</summary>
    public static Picture Card(int bars, int height)
    {
        lock (cards)
        {
            if (!cards.TryGetValue(bars, out var card)) cards[bars] = card = new Picture($"win_card_{bars}", 640, height, PaintCard);
            return card;
        }
    }

    /// <summary>
    /// Works from the canvas size, so one painter serves all card heights. Drawing coordinates
    /// start at the top left with y pointing down, the reverse of the scene positions above.
    /// </summary>
    private static void PaintCard(ICanvas c)
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 36, Color.Hex("#0b1020"));
        c.FillRoundedRect(4, 4, c.Width - 8, c.Height - 8, 33, Color.Hex("#1f2a40"));
        c.FillGradient(16, 16, c.Width - 32, 160, Color.Hex("#30446b"), Color.Hex("#1f2a40"));
        c.StrokeRoundedRect(4, 4, c.Width - 8, c.Height - 8, 33, 3, BoxInfoArt.Gold.WithAlpha(0.6f));
    }

    /// <summary>
    /// The 580 by 150 here repeats BarSize and has to change with it. Each call makes a new
    /// picture, which Create does once per place.
    /// </summary>
    public static Picture BarPlate(int place) => new($"win_bar_{place}", 580, 150, c =>
    {
        var top = place == 1 ? Color.Hex("#7a5a12") : Color.Hex("#2c3a57");
        var bottom = place == 1 ? Color.Hex("#4d3606") : Color.Hex("#1b2436");
        c.FillRoundedRect(0, 0, c.Width, c.Height, 26, Color.Hex("#0b1020"));
        c.FillGradient(3, 3, c.Width - 6, c.Height - 6, top, bottom);
        c.StrokeRoundedRect(2, 2, c.Width - 4, c.Height - 4, 25, 3, place == 1 ? BoxInfoArt.Gold : Color.Hex("#46587a"));
    });

    public static Picture PlaceBadge(int place) => new($"win_place_{place}", 70, 70, c =>
    {
        var fill = place switch { 1 => BoxInfoArt.Gold, 2 => Color.Hex("#d9dee7"), 3 => Color.Hex("#d99a5b"), _ => Color.Hex("#8d99ae") };
        // The darker disc is larger and sits one pixel lower than the bright one, so its rim is 4
        // pixels at the bottom and 2 at the top, giving a raised edge.
        c.FillCircle(35, 35, 34, fill.Darker(0.3f));
        c.FillCircle(35, 34, 31, fill);
    });

    public static readonly Picture SilverCrown = new("win_crown_silver", 60, 45, c =>
    {
        BoxInfoArt.Crown(c, 30, 25, 26, Color.Hex("#8d99ae"));
        BoxInfoArt.Crown(c, 30, 23, 23, Color.Hex("#e5e9f0"));
    });

    public static readonly Picture OwnBarMark = new("win_own_bar", 592, 162, c =>
    {
        // Just an outline is drawn, so the bar's plate stays visible through the middle.
        c.StrokeRoundedRect(3, 3, c.Width - 6, c.Height - 6, 30, 7, Color.Hex("#ffe066"));
    });

    public static readonly Picture HomeButton = new("win_home", 270, 84, c =>
    {
        c.FillRoundedRect(0, 4, c.Width, c.Height - 4, 40, Color.Hex("#1e7a46"));
        c.FillRoundedRect(0, 0, c.Width, c.Height - 6, 40, Color.Hex("#2fb36a"));
    });

    public static readonly Picture MenuButton = new("win_menu", 270, 84, c =>
    {
        c.FillRoundedRect(0, 4, c.Width, c.Height - 4, 40, Color.Hex("#26324d"));
        c.FillRoundedRect(0, 0, c.Width, c.Height - 6, 40, Color.Hex("#3d4f75"));
    });

    public static readonly Picture BadgePlate = new("win_badge", 110, 110, c =>
        c.FillRoundedRect(0, 0, c.Width, c.Height, 24, Color.Hex("#0b1020").WithAlpha(0.55f)));

    public static readonly Picture Coin = new("win_coin", 56, 56, c =>
    {
        c.FillCircle(28, 29, 26, Color.Hex("#b7791f"));
        c.FillCircle(28, 27, 25, BoxInfoArt.Gold);
        c.StrokeCircle(28, 27, 17, 3, Color.Hex("#e0a800"));
        BoxInfoArt.Crown(c, 28, 28, 9, Color.Hex("#b7791f"));
    });

    /// <summary>A green note with a rupee-like mark drawn from lines.</summary>
    public static readonly Picture RupeeCoin = new("win_rupee", 56, 56, c =>
    {
        c.FillCircle(28, 29, 26, Color.Hex("#1e7a46"));
        c.FillCircle(28, 27, 25, Color.Hex("#3ddc84"));
        var ink = Color.Hex("#0b3d22");
        c.Line(18, 15, 38, 15, 3.5f, ink);
        c.Line(18, 22, 38, 22, 3.5f, ink);
        c.Line(24, 15, 30, 18, 3, ink);
        c.Line(30, 18, 30, 26, 3, ink);
        c.Line(30, 26, 20, 29, 3, ink);
        c.Line(20, 29, 34, 42, 3.5f, ink);
    });
}
