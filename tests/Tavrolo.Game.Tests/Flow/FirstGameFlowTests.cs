/*
 * Plays whole sessions on a FlowDevice against a backend started for the test: guest sign-in, the
 * daily gift, a game set up and played out, then the menu again or a second game. SignInAsNewGuest
 * must run first, since it leaves the guest id and session token in the preferences that the gold
 * reads need. MenuAfterSignIn then returns the gold that later sums are built on. The tests
 * compare the same amounts on the screen, in the profile and in the backend, polling the backend
 * where a booking may still be on its way. Paid games also check the result against the game
 * server's referee.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Flow;

/// <summary>
/// A new player's first session from the login screen to the end of a game and back, on the real scenes against the
/// real backend on loopback, touched only where a player would touch.
/// </summary>
public sealed class FirstGameFlowTests : IAsyncLifetime
{
    private const int StartingGold = 1000;

    private MenuScreenBackend backend = null!;

    /// <summary>
    /// Given to both the backend and the device's embedded game server, which reports to that
    /// backend with it; the two must match.
    /// </summary>
    private const string ServiceKey = "flow-test-service-key";

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts its own backend and gold
    /// booked by one case does not carry over to the next.
    /// </summary>
    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>Guest button, a face, Continue; returns once the menu has replaced the login screen.</summary>
    internal static string SignInAsNewGuest(FlowDevice device, int face)
    {
        Assert.Equal("Play as Guest", device.Object("GuestLoginButton").GetComponentInChildren<Text>()?.Content);
        device.Tap("GuestLoginButton");
        // The panel check comes first because TextOf throws while no active object of that name
        // exists. The text check then waits for the number itself, which is read next.
        device.Until(() => device.FindActive("GuestLoginPanel") is not null && device.TextOf("GuestId").StartsWith("guest", StringComparison.Ordinal),
            "the guest panel with a reserved number");
        var reserved = device.TextOf("GuestId");
        device.Tap(device.Object("GuestLoginPanel").Find(face.ToString(System.Globalization.CultureInfo.InvariantCulture))
                   ?? throw new InvalidOperationException($"no face {face}"));
        device.Tap("ContinueButton");
        // Scenes can be loaded on top of one another, so the menu being there does not prove the
        // login screen is gone; both are asked.
        device.Until(() => device.InScene(BuildIndex.Menu) && !device.InScene(BuildIndex.Login), "the menu");
        Assert.Equal(reserved, device.Prefs.GetString(PrefKeys.GuestId));
        Assert.Equal(face, device.Prefs.GetInt(PrefKeys.GuestPhotoId));
        return reserved;
    }

    /// <summary>
    /// Needs a signed-in device: the session token is read from its preferences at the time of the
    /// call.
    /// </summary>
    private async Task<int> BackendGold(FlowDevice device, string guestId) =>
        await backend.GuestGoldAsync(guestId, device.Prefs.GetString(PrefKeys.GuestSessionToken));

    /// <summary>Steps the device until the backend holds <paramref name="expected"/>; returns what it holds then.</summary>
    private async Task<int> SettledBackendGold(FlowDevice device, string guestId, int expected)
    {
        var gold = await BackendGold(device, guestId);
        // At most 50 rounds of 0.1 s, about 300 frames or 5 s of game time. When they run out the
        // last value is returned rather than an exception thrown, so the caller's Assert.Equal
        // shows the wrong amount.
        for (var i = 0; i < 50 && gold != expected; i++)
        {
            device.RunFor(0.1f);
            gold = await BackendGold(device, guestId);
        }
        return gold;
    }

    /// <summary>The menu's first frames: name and the backend's starting gold, then the day's gift counted up.</summary>
    private async Task<int> MenuAfterSignIn(FlowDevice device, string guestId)
    {
        Assert.Equal(guestId, device.TextOf("MyNameText"));
        // Must be read before any more frames are stepped, because the text then counts up to the
        // gift: with a gift of 200 it would go from 1000 to 1200.
        Assert.Equal(StartingGold.ToString(), device.TextOf("CoinsOnMainMenuText"));
        Assert.NotNull(device.Object("DpOnMainMenu").GetComponent<Image>()?.Picture);
        var afterGift = StartingGold + device.Menu.DailyCoins;
        device.Until(() => device.TextOf("CoinsOnMainMenuText") == afterGift.ToString(), "the daily gift counted up");
        Assert.Equal(afterGift, await SettledBackendGold(device, guestId, afterGift));
        return afterGift;
    }

    private static WinCanvasPanel WinnerPanel(FlowDevice device) =>
        device.Live<WinCanvasPanel>() ?? throw new InvalidOperationException("no winner panel");

    /// <summary>The winner panel's main-menu control leads to a fresh menu (the board gone) showing <paramref name="gold"/>.</summary>
    private static void BackToAFreshMenu(FlowDevice device, string guestId, int gold)
    {
        // Taken before the tap, as device.Menu gives whichever menu is current and could no longer
        // tell the old one from the new.
        var oldMenu = device.Menu;
        device.Tap("HomeButton");
        device.Until(() => !device.InScene(BuildIndex.Board) && device.Engine.Instance<Tavrolo.Game.Menu.MenuScreenHandler>() is { IsDestroyed: false } m && m != oldMenu,
            "the fresh menu");
        device.RunFor(1f);
        Assert.True(device.Object("MenuCanvas").ActiveInHierarchy);
        Assert.Equal(guestId, device.TextOf("MyNameText"));
        Assert.Equal(gold.ToString(), device.TextOf("CoinsOnMainMenuText"));
        // The text and the profile are compared separately, so a menu showing the right number
        // over a stale profile still fails.
        Assert.Equal(gold, device.Profile.Gold);
        Assert.NotNull(device.FindActive("PlayVsComputerBt"));
    }

    /// <summary>
    /// The seed feeds the client engine, the server engine and the server's dice, while
    /// PlayToTheEnd picks tokens from a fixed seed of its own. The winner therefore depends on the
    /// exact order of draws and moves; a change to either can flip userWins and call for other
    /// seeds.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)] // with these draws the user wins
    [InlineData(2, 21, false)] // and here the computer does
    [InlineData(4, 2, true)]
    [InlineData(4, 21, false)]
    public async Task A_new_guest_signs_in_plays_a_paid_computer_game_to_its_end_and_returns_to_a_fresh_menu(int players, int seed, bool userWins)
    {
        using var device = new FlowDevice(backend.BaseUrl, seed, ServiceKey);
        var guestId = SignInAsNewGuest(device, face: 3);
        var gold = await MenuAfterSignIn(device, guestId);

        device.Tap("PlayVsComputerBt");
        device.Tap("CoinsPlayVsComputerBt");
        device.Tap(players == 2 ? "TwopBtInComputerVsPlay" : "FourpBtInComputerVsPlay");
        device.Tap("RedTokenBt");
        // One tap raises the fee from 0 to 50, with 90 to win.
        device.Tap("AddingMoreCoinInEntryFeeBt");
        var fee = int.Parse(device.TextOf("entryCoinInText"));
        var prize = int.Parse(device.TextOf("WinnercoinText"));
        Assert.Equal((50, 90), (fee, prize));
        device.Tap("StartComputerVsPlayBt");
        // A loaded board scene is not enough: whichPlayerTurn above 0 shows that a turn has begun,
        // so the boxes and limits read below are set up.
        device.Until(() => device.InScene(BuildIndex.Board) && device.Live<LevelManager>() is { whichPlayerTurn: > 0 }, "the board");

        // The board is added over the menu, which hides its screens.
        Assert.True(device.InScene(BuildIndex.Menu));
        Assert.False(device.Object("MenuScreenHandler").Scene.Find("MenuCanvas")!.ActiveInHierarchy);
        Assert.Equal(SelectedColor.red, device.Menu.selectedColor);
        Assert.EndsWith("/red", device.Turns.Boxes[0].tokens[0].picture!.Picture!.Name); // the user's box
        Assert.Equal((players, true), (device.Turns.PlayersLimit, device.Menu.OfflineBotMode));
        // A paid game is played on the game server, which plays the computer boxes and draws every die.
        Assert.True(device.Turns.OnServer);
        Assert.Equal(1, device.Registry.computerMatchesBegun);
        // The profile must already show the fee as paid here, while the backend is given time to
        // book it.
        Assert.Equal(gold - fee, device.Profile.Gold);
        Assert.Equal(gold - fee, await SettledBackendGold(device, guestId, gold - fee));

        var played = device.PlayToTheEnd(turn => turn == 1); // the user is turn 1, the computer the others
        // Zero means the user's timer never ran out and handed a turn to the computer, so the
        // result comes from the touches alone.
        Assert.Equal(0, played.TakenOver);
        device.Until(() => WinnerPanel(device).IsOpen, "the winner panel");

        var panel = WinnerPanel(device);
        var userWon = panel.FirstPlayerPosition!.playerId == 1;
        Assert.Equal(userWins, userWon);
        if (userWon) Assert.Equal(guestId, panel.FirstPlayerPosition.NameText!.Content);
        Assert.Equal($"{panel.FirstPlayerPosition.NameText!.Content} wins!", panel.WinnerTitle!.Content);
        Assert.Equal("Every roll checked", panel.DiceVerdictText!.Content);
        Assert.True(panel.DiceVerdictText.SceneObject.ActiveInHierarchy);
        // Single also proves that the server holds just this one match. It is read while the board
        // is still up, before the return to the menu.
        var referee = device.Registry.matches.Single().referee!;
        // When the computer wins, the panel must name the turn the referee put first, which in a
        // game of four can be 2, 3 or 4.
        Assert.Equal(userWon ? 1 : referee.State.TurnAtPlace(1), panel.FirstPlayerPosition.playerId);
        Assert.Equal(0, referee.Refusals);
        // With a fee of 50 and a prize of 90, a win ends at gold + 40 and a loss at gold - 50.
        var expected = gold - fee + (userWon ? prize : 0);
        Assert.Equal(expected, await SettledBackendGold(device, guestId, expected));

        BackToAFreshMenu(device, guestId, expected);
        // Covers the device's log only; the game server writes to its own ServerLog.
        Assert.DoesNotContain(device.Log.Lines, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1, true)] // with these draws the user wins
    [InlineData(21, false)] // and here the computer does
    public async Task A_paid_computer_game_says_what_leaving_costs_what_each_won_or_lost_and_plays_again_with_the_same_set_up_and_fee(int seed,
        bool userWins)
    {
        using var device = new FlowDevice(backend.BaseUrl, seed, ServiceKey);
        var guestId = SignInAsNewGuest(device, face: 5);
        var gold = await MenuAfterSignIn(device, guestId);
        device.Tap("PlayVsComputerBt");
        device.Tap("CoinsPlayVsComputerBt");
        device.Tap("TwopBtInComputerVsPlay");
        device.Tap("BlueTokenBt");
        device.Tap("AddingMoreCoinInEntryFeeBt");
        device.Tap("AddingMoreCoinInEntryFeeBt");
        Assert.Equal(("100", "190"), (device.TextOf("entryCoinInText"), device.TextOf("WinnercoinText")));
        device.Tap("StartComputerVsPlayBt");
        device.Until(() => device.InScene(BuildIndex.Board) && device.Live<LevelManager>() is { whichPlayerTurn: > 0 }, "the board");
        Assert.Equal(gold - 100, device.Profile.Gold);

        // The question before leaving says the fee stays paid; staying goes on with the game.
        device.Tap("LeaveGameBt");
        Assert.Equal("This game ends here. Your entry fee of 100 coins is kept.",
            device.Object("DisconenctWarningPanel").Find("Card")!.Find("Body")!.GetComponent<Text>()!.Content);
        device.Tap("StayBt");
        Assert.Null(device.FindActive("DisconenctWarningPanel"));

        device.PlayToTheEnd(turn => turn == 1);
        device.Until(() => WinnerPanel(device).IsOpen, "the winner panel");
        var panel = WinnerPanel(device);
        Assert.Equal(userWins, panel.FirstPlayerPosition!.playerId == 1);
        // Entries are found by playerId, the turn number, because their order in the list follows
        // the finishing places and changes with the winner.
        var own = panel.playerPositions.Single(p => p.playerId == 1);
        var computer = panel.playerPositions.Single(p => p.playerId == 2);
        Assert.Equal(guestId, own.NameText!.Content);
        Assert.Equal(userWins ? "Won 190 coins" : "Lost the 100 coins fee", own.TurnText!.Content);
        Assert.Equal(userWins ? "No coins lost" : "Won the game", computer.TurnText!.Content);
        // A win leaves gold + 90 (100 paid, 190 won), a loss gold - 100.
        var afterGame = gold - 100 + (userWins ? 190 : 0);
        Assert.Equal(afterGame, await SettledBackendGold(device, guestId, afterGame));

        // Kept so that the wait below can tell the second board from the first, since device.Turns
        // returns the latest live one.
        var firstBoard = device.Turns;
        device.Tap("PlayAgainBt");
        // Leaving the board shows its advert; the game played again waits for it, so no turn runs under it.
        device.Until(() => device.FindActive("AdClose") is not null && !device.InScene(BuildIndex.Board), "the advert over the fresh menu");
        device.RunFor(1f);
        Assert.False(device.InScene(BuildIndex.Board), "the game played again started under the advert");
        device.Tap("AdClose");
        device.Until(() => device.Live<LevelManager>() is { whichPlayerTurn: > 0 } board && board != firstBoard, "the board played again");
        Assert.True(firstBoard.IsDestroyed);
        // The set-up is not touched again after PlayAgainBt, so these values can only have been
        // carried over; the prize of 190 stands for the same fee of 100.
        Assert.Equal((2, true, SelectedColor.blue, 190), (device.Turns.PlayersLimit, device.Menu.OfflineBotMode, device.Menu.selectedColor,
            device.Menu.GoldToWinner));
        Assert.EndsWith("/blue", device.Turns.Boxes[0].tokens[0].picture!.Picture!.Name);
        // The second game takes its own fee: gold - 10 after a first win, gold - 200 after a first
        // loss.
        Assert.Equal(afterGame - 100, device.Profile.Gold);
        Assert.Equal(afterGame - 100, await SettledBackendGold(device, guestId, afterGame - 100));
        Assert.DoesNotContain(device.Log.Lines, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_local_game_for_three_runs_to_its_end_and_returns_to_the_menu_with_the_gold_unchanged()
    {
        using var device = new FlowDevice(backend.BaseUrl, seed: 8, ServiceKey);
        var guestId = SignInAsNewGuest(device, face: 12);
        var gold = await MenuAfterSignIn(device, guestId);

        device.Tap("LocalGameBt");
        device.Tap("Player3pBt");
        device.Tap("LocalPlayBt");
        device.Until(() => device.InScene(BuildIndex.Board) && device.Live<LevelManager>() is { whichPlayerTurn: > 0 }, "the board");
        Assert.Equal((3, false), (device.Turns.PlayersLimit, device.Menu.OfflineBotMode));

        // All three boxes are touched, as people sharing one device would do, so the zero below
        // covers the timers of all of them.
        var played = device.PlayToTheEnd(_ => true);
        Assert.Equal(0, played.TakenOver);
        device.Until(() => WinnerPanel(device).IsOpen, "the winner panel");
        var panel = WinnerPanel(device);
        Assert.True(panel.ThirdPositionBar!.ActiveSelf);
        Assert.False(panel.ForthPositionBar!.ActiveSelf);
        // Only the first three places are filled in a game for three, so the rest of the list is
        // left out.
        Assert.All(panel.playerPositions.Take(3), p => Assert.InRange(p.playerId, 1, 3));

        // Read once without polling, because no booking is expected; the return to the menu then
        // checks the same amount on the screen and in the profile a second later.
        Assert.Equal(gold, await BackendGold(device, guestId));
        BackToAFreshMenu(device, guestId, gold);
        Assert.DoesNotContain(device.Log.Lines, e => e.Level == LogLevel.Error);
    }
}
