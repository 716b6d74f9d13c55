/*
 * Drives the local and computer set-up screens, and briefly the online and friends panels, by
 * tapping named controls in the menu scene. OpenMenu signs in a guest with a chosen amount of gold
 * and applies preferences and profile changes before the scene opens; the test then taps, steps
 * the engine and reads the result. Setup gives the handler whose fields hold the fee, prize,
 * player count and notices, and BoardLoaded tells whether a game started. Tests that look inside
 * the board must have BoardScene.Build registered at the board's index before play is tapped.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Ads;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Game.Tests.Account.Support;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The local and computer set-up screens in the real menu scene, tapped as a player would.</summary>
public sealed class SetupScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Created in InitializeAsync before each test, since xUnit uses a new instance per test; its
    /// Seen list therefore holds only the requests of the running test.
    /// </summary>
    private StubBackend stub = null!;

    public async Task InitializeAsync() => stub = await StubBackend.StartAsync();

    public async Task DisposeAsync() => await stub.DisposeAsync();

    /// <summary>
    /// Made with the menu's own DateText, because stored dates are compared as text: a different
    /// format would count as another day and set off the gift or refill the daily chances.
    /// </summary>
    private static readonly string TodayText = MenuScreenHandler.DateText(MenuScreenRig.Today);

    /// <summary>A guest with <paramref name="gold"/> on a menu whose daily gift was already given today.</summary>
    private MenuScreenRig OpenMenu(int gold, bool connected = true, Action<IPreferenceStore>? prefs = null, Action<UserInfo>? profile = null,
        Rematch? again = null)
    {
        var rig = new MenuScreenRig(stub.BaseUrl, connected, prefs: p =>
        {
            // Marking the gift as given keeps the gold at the amount the test asked for. The
            // test's own preferences are written afterwards, so they win if they touch the same
            // key.
            p.SetString(PrefKeys.LastCoinGivenDate, TodayText);
            prefs?.Invoke(p);
        });
        rig.SignInGuest("guest7", "guest-token", gold);
        // Runs after the sign-in and before the menu opens, so the scene is built from these
        // profile values.
        profile?.Invoke(rig.Profile);
        if (again is not null)
        {
            // "Play again" left the last board for this menu, which starts the same game at once.
            rig.Engine.Scenes.Register(BuildIndex.Board, "board", BoardScene.Build);
            Rematch.Keep(rig.Engine, again);
        }
        rig.OpenMenu();
        rig.RunFor(0.6f); // the menu's advert has loaded
        return rig;
    }

    private static localOrComptuterHandler Setup(MenuScreenRig rig) =>
        rig.Menu.localOrComptuterHandler as localOrComptuterHandler ?? throw new InvalidOperationException("no set-up screen");

    private static bool BoardLoaded(MenuScreenRig rig) => rig.Engine.Scenes.IsLoadedIndex(BuildIndex.Board);

    /// <summary>
    /// The tap gives the field the focus, the text goes to whatever has the focus, and the step
    /// lets the engine process it; the tap therefore has to come first.
    /// </summary>
    private static void Type(MenuScreenRig rig, string field, string text)
    {
        rig.Tap(field);
        rig.Engine.Input.TypeText(text);
        rig.Step();
    }

    [Fact]
    public void A_three_player_local_game_hands_the_typed_names_and_an_empty_second_field_to_the_board()
    {
        using var rig = OpenMenu(gold: 500);

        rig.Tap("LocalGameBt");
        rig.Tap("Player3pBt");
        Type(rig, "Player1NameInputField", "Asha");
        Type(rig, "Player3NameInputField", "Ravi");
        rig.Tap("LocalPlayBt");
        rig.Step();

        Assert.True(BoardLoaded(rig));
        Assert.True(rig.Menu.OfflineLocalPlayerMode);
        Assert.Equal(3, rig.Menu.OfflineLocalPlayersCount);
        ILocalGameSetup names = rig.Menu.localOrComptuterHandler!;
        // Field 2 was not typed in, and the menu passes it on as an empty string instead of a
        // made-up name. Choosing a name for it is left to the board, as the next test shows.
        Assert.Equal(["Asha", "", "Ravi"], new[] { names.PlayerNameField(1), names.PlayerNameField(2), names.PlayerNameField(3) });
        Assert.False(names.RupeeTimerGame);
        Assert.False(rig.Find("LocalCanvasPanel").ActiveSelf);
        Assert.Equal(2, Setup(rig).playersVersusComputer); // reset for the next game
        Assert.Equal(500, rig.Profile.Gold);                // a local game takes no fee
    }

    /// <summary>
    /// Uses the same taps as the test before, but with the real board scene registered, so the
    /// names can be read from the boxes. Box 2 falls back to "player2", made from its number, and
    /// box 4 is off because only three play.
    /// </summary>
    [Fact]
    public void The_board_names_its_boxes_from_the_fields_and_an_empty_field_after_its_number()
    {
        using var rig = OpenMenu(gold: 500);
        rig.Engine.Scenes.Register(BuildIndex.Board, "board", BoardScene.Build);

        rig.Tap("LocalGameBt");
        rig.Tap("Player3pBt");
        Type(rig, "Player1NameInputField", "Asha");
        Type(rig, "Player3NameInputField", "Ravi");
        rig.Tap("LocalPlayBt");
        rig.RunFor(0.2f);

        var board = rig.Engine.FindFirst<MultiplayerManager>() ?? throw new InvalidOperationException("no board");
        Assert.Equal(["Asha", "player2", "Ravi"],
            new[] { board.Box1PlayerInfo!.ShownName, board.Box2PlayerInfo!.ShownName, board.Box3PlayerInfo!.ShownName });
        Assert.False(board.Box4PlayerInfo!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false, false, "setup-token-2f6fdd")] // a second player opposite: blue
    [InlineData(3, true, false, "setup-token-f2c21b")]  // next to the first: yellow
    [InlineData(4, true, true, "setup-token-f2c21b")]
    public void The_player_count_shows_its_name_boxes_and_the_second_players_token(int count, bool third, bool fourth, string token)
    {
        using var rig = OpenMenu(gold: 500);
        rig.Tap("LocalGameBt");
        // Starting from four players makes every case undo or confirm something: for a count of 2,
        // boxes 3 and 4 have just been shown and must disappear again.
        rig.Tap("Player4pBt");

        rig.Tap($"Player{count}pBt");

        var setup = Setup(rig);
        Assert.Equal((third, fourth), (setup.player3rdBox!.ActiveSelf, setup.player4thBox!.ActiveSelf));
        Assert.Equal(token, setup.PlayerTwoTokenImg!.Picture!.Name);
        // Exactly one of the three buttons may carry its coloured picture. For count 3 the
        // expected row is false, true, false.
        Assert.Equal(
            new[] { count == 2, count == 3, count == 4 },
            new[] { setup.Player2pBtImg!.Picture == setup.Colored2P, setup.Player3pBtImg!.Picture == setup.Colored3P, setup.Player4pBtImg!.Picture == setup.Colored4P });
        Assert.Equal(count, setup.playersVersusComputer);
    }

    /// <summary>
    /// The local screen checks a fee value of 50 without taking it. 49 is below it, so the notice
    /// shows and no board loads; 50 is accepted, unlike against the computer, where gold must
    /// exceed the fee.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)] // gold equal to the fee value is enough for a local game
    public void A_local_game_needs_the_fee_value_in_gold(int gold, bool starts)
    {
        using var rig = OpenMenu(gold);
        rig.Tap("LocalGameBt");
        rig.Tap("LocalPlayBt");
        rig.Step();

        Assert.Equal(starts, BoardLoaded(rig));
        Assert.Equal(!starts, Setup(rig).NotEnoughCoins!.ActiveSelf);
    }

    [Fact]
    public void The_fee_ladder_of_a_coins_game_needs_the_connection_to_leave_free_and_sets_the_prize()
    {
        using var rig = OpenMenu(gold: 5000, connected: false);
        var setup = Setup(rig);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        Assert.Equal(("0", "0", 0), (setup.entryCoinInText!.Content, setup.WinnercoinText!.Content, rig.Menu.GoldToWinner));

        // Up(0, not connected) gives NeedsConnection, so the fee stays at 0 and only the notice
        // appears. It hides by itself within the 4.1 seconds run below.
        rig.Tap("AddingMoreCoinInEntryFeeBt");
        Assert.Equal(0, setup.entryFee);
        Assert.True(setup.NointernetConnectionObjInVsCompSCreen2!.ActiveSelf);
        rig.RunFor(4.1f);
        Assert.False(setup.NointernetConnectionObjInVsCompSCreen2.ActiveSelf);

        rig.Link.PretendConnected = true;
        var shown = new List<(string, string, int)>();
        // Three steps up and two down from the free game: 0 to 50, 100 and 500, then back to 100
        // and 50. Text and GoldToWinner are recorded after every tap, so a prize that lags one
        // step behind would show in the list.
        foreach (var control in new[] { "AddingMoreCoinInEntryFeeBt", "AddingMoreCoinInEntryFeeBt", "AddingMoreCoinInEntryFeeBt",
                     "RemovingCoinsFromEntryFeeBt", "RemovingCoinsFromEntryFeeBt" })
        {
            rig.Tap(control);
            shown.Add((setup.entryCoinInText.Content, setup.WinnercoinText.Content, rig.Menu.GoldToWinner));
        }

        Assert.Equal([("50", "90", 90), ("100", "190", 190), ("500", "1000", 1000), ("100", "190", 190), ("50", "90", 90)], shown);
        Assert.Equal(GameType.gold, rig.Menu.gameType);
    }

    [Fact]
    public void The_rupee_game_opens_after_its_advert_at_500_and_never_goes_below_it()
    {
        using var rig = OpenMenu(gold: 5000);
        var setup = Setup(rig);
        rig.Tap("PlayVsComputerBt");

        // The tap only sets the advert mark and shows the overlay; the second screen must stay
        // closed until the advert has been watched and closed.
        rig.Tap("RupeePlayVsComputerBt");
        Assert.True(rig.Profile.InRupeeMenuWatchingAdPlayVsComputer);
        var overlay = rig.Engine.FindFirst<RewardedAdOverlay>() ?? throw new InvalidOperationException("no advert on screen");
        Assert.False(setup.Screen2!.ActiveSelf);
        rig.RunFor(1.1f); // watched to the end
        // Closing comes after the 1.1 seconds, because the set-up screen is opened by the close of
        // a fully watched advert.
        rig.Engine.Input.Tap(overlay.CloseButton!.SceneObject);
        rig.Step();

        Assert.True(setup.Screen2.ActiveSelf);
        Assert.False(setup.Screen1!.ActiveSelf);
        Assert.True(setup.RupeeTimerGame);
        Assert.True(setup.RupeeTimerNote!.ActiveSelf);
        // The rupee game enters the ladder at 500 with a prize of 1000, and the menu's
        // GoldToWinner has to agree with the screen's winnerAmount.
        Assert.Equal((500, 1000, 1000, GameType.rupee), (setup.entryFee, setup.winnerAmount, rig.Menu.GoldToWinner, rig.Menu.gameType));

        // 500 is the floor for a rupee game, so stepping down leaves fee and prize as they are,
        // whereas a coins game would go on to 100. Stepping up still works and gives 1000 with a
        // prize of 2000.
        rig.Tap("RemovingCoinsFromEntryFeeBt");
        Assert.Equal(("500", "1000"), (setup.entryCoinInText!.Content, setup.WinnercoinText!.Content));
        rig.Tap("AddingMoreCoinInEntryFeeBt");
        Assert.Equal(("1000", "2000", 2000), (setup.entryCoinInText.Content, setup.WinnercoinText.Content, rig.Menu.GoldToWinner));

        // Back to the first screen: the timed game and the advert mark are given up.
        rig.Tap("Screen2BackBt");
        Assert.False(setup.RupeeTimerGame);
        Assert.False(rig.Profile.InRupeeMenuWatchingAdPlayVsComputer);
    }

    [Fact]
    public void A_menu_made_while_the_rupee_advert_was_pending_reopens_the_rupee_game()
    {
        // Both advert marks are set before the scene is built, as they would be if the menu were
        // made anew during an advert. The menu then has to restore the computer screen without any
        // tap.
        using var rig = OpenMenu(gold: 5000, profile: p =>
        {
            p.InRupeeMenuWatchingAdPlayVsComputer = true;
            p.InRupeeMenuWatchingAdPlayOnline = true;
        });
        var setup = Setup(rig);

        Assert.True(setup.ComputerCanvasPanel!.ActiveSelf);
        Assert.True(setup.Screen2!.ActiveSelf);
        Assert.Equal((500, 1000, GameType.rupee, 1000), (setup.entryFee, setup.winnerAmount, rig.Menu.gameType, rig.Menu.GoldToWinner));
        Assert.True(setup.RupeeTimerGame);
        Assert.True(rig.Profile.InRupeeMenuWatchingAdPlayVsComputer);
        // With both marks set the computer game is the one reopened: its mark stays for as long as
        // that screen is open, and the online mark is cleared.
        Assert.False(rig.Profile.InRupeeMenuWatchingAdPlayOnline);
    }

    [Fact]
    public void The_online_set_up_opens_with_the_menus_colour_marked_and_the_friends_panel_marks_its_open_tab()
    {
        using var rig = OpenMenu(gold: 5000);
        rig.Tap("PlayOnlineBt");
        rig.Tap("CoinMatchBt");
        var online = rig.Engine.Instance<PlayOnlineCanvasPanelHandler>()!;
        Assert.True(online.GreentokenShadow!.ActiveSelf);
        Assert.False(online.RedTokenShadow!.ActiveSelf);
        Assert.Equal("green", online.ChoseColor);
        // The shadow is a child of the token's control, so its parent is what a player would tap.
        rig.Tap(online.RedTokenShadow.Parent!); // the red token's control
        Assert.True(online.RedTokenShadow.ActiveSelf);
        Assert.False(online.GreentokenShadow.ActiveSelf);
        Assert.Equal(SelectedColor.red, rig.Menu.selectedColor);

        // Two taps led into the online set-up, so two Escape presses lead back out. Each has its
        // own step, so that they are handled as separate presses and not as one.
        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        rig.Tap("PlayWithFriendsBt");
        // Looks the button up on every call, so the second comparison reads the colours after the
        // tap and not a kept copy.
        Color Tab(string name) => rig.Find(name).GetComponent<Button>()!.TargetGraphic!.Color;
        Assert.Equal((SetupChoices.Marked, SetupChoices.Unmarked), (Tab("CreateTabBt"), Tab("JoinTabBt")));
        rig.Tap("JoinTabBt");
        Assert.Equal((SetupChoices.Unmarked, SetupChoices.Marked), (Tab("CreateTabBt"), Tab("JoinTabBt")));
    }

    [Theory]
    [InlineData(101, true)]
    [InlineData(100, false)] // gold equal to the fee: refused
    public void A_paid_computer_game_needs_more_gold_than_its_fee(int gold, bool asksTheServer)
    {
        // The two taps on the plus button raise the fee from 0 to 50 to 100. With 100 gold the
        // screen refuses by itself; with 101 it goes on to ask the server.
        using var rig = OpenMenu(gold);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        rig.Tap("AddingMoreCoinInEntryFeeBt");
        rig.Tap("AddingMoreCoinInEntryFeeBt");

        rig.Tap("StartComputerVsPlayBt");
        rig.Step();

        // Enough gold: the game is asked of the game server, which this menu cannot reach.
        Assert.False(BoardLoaded(rig));
        // The two notices exclude each other: one says the gold is too low, the other that the
        // gold sufficed but the server did not answer. In both cases the gold stays as it was.
        Assert.Equal(!asksTheServer, Setup(rig).NotEnoughCoins!.ActiveSelf);
        Assert.Equal(asksTheServer, Setup(rig).ServerUnreachableNotice!.ActiveSelf);
        Assert.Equal(gold, rig.Profile.Gold);
    }

    [Fact]
    public void A_free_computer_game_leaves_the_days_chances_and_the_gold_alone()
    {
        using var rig = OpenMenu(gold: 0, prefs: p =>
        {
            // The count of 2 only holds because the stored date is today; with any other date,
            // opening the computer screen would refill it to the daily allowance.
            p.SetString(PrefKeys.LastCompRupeeGamePlayedDate, TodayText);
            p.SetInt(PrefKeys.NumOfComRupeeGamesLeftForToday, 2);
        });
        rig.Tap("PlayVsComputerBt");
        Assert.Equal("2", Setup(rig).NumofGamePlayChances!.Content);
        rig.Tap("CoinsPlayVsComputerBt");
        rig.Tap("FourpBtInComputerVsPlay");
        rig.Tap("StartComputerVsPlayBt");
        rig.RunFor(0.3f);

        Assert.True(BoardLoaded(rig));
        Assert.True(rig.Menu.OfflineBotMode);
        // Four players at fee 0 start even with no gold, because the rule that gold must exceed
        // the fee does not apply to a free game. The prize is then 0 too.
        Assert.Equal((4, GameType.gold, 0), (rig.Menu.OfflineLocalPlayersCount, rig.Menu.gameType, rig.Menu.GoldToWinner));
        Assert.Equal(2, rig.Prefs.GetInt(PrefKeys.NumOfComRupeeGamesLeftForToday));
        Assert.Equal(0, rig.Profile.Gold);
        Assert.DoesNotContain(stub.Seen, r => r.Path == "/ludo/updateguestusers.php"); // nothing charged at the backend
    }

    [Theory]
    // screen, controls tapped (none, or in order) -> the rules the board plays and the line under the choice
    [InlineData("local", "", Tavrolo.Rules.Variant.Classic, "The usual game: all four tokens home")]
    [InlineData("local", "LocalQuickVariantBt", Tavrolo.Rules.Variant.Quick, "One token starts out; two tokens home wins")]
    [InlineData("computer", "ComputerMasterVariantBt", Tavrolo.Rules.Variant.Master, "Capture once before any token may go home")]
    [InlineData("computer", "ComputerQuickVariantBt", Tavrolo.Rules.Variant.Quick, "One token starts out; two tokens home wins")]
    [InlineData("local", "Player4pBt LocalTeamsVariantBt", Tavrolo.Rules.Variant.Teams, "Two against two: partners sit opposite")]
    [InlineData("computer", "FourpBtInComputerVsPlay ComputerTeamsVariantBt", Tavrolo.Rules.Variant.Teams, "Two against two: partners sit opposite")]
    // two against two needs four players: with two the button does nothing, and going back to two leaves it
    [InlineData("computer", "ComputerTeamsVariantBt", Tavrolo.Rules.Variant.Classic, "The usual game: all four tokens home")]
    [InlineData("local", "Player4pBt LocalTeamsVariantBt Player3pBt", Tavrolo.Rules.Variant.Classic, "The usual game: all four tokens home")]
    public void The_rule_set_chosen_on_a_set_up_screen_is_the_one_the_board_plays(string screen, string taps,
        Tavrolo.Rules.Variant variant, string line)
    {
        using var rig = OpenMenu(gold: 500);
        rig.Engine.Scenes.Register(BuildIndex.Board, "board", BoardScene.Build);
        var setup = Setup(rig);
        var prefix = screen == "local" ? "Local" : "Computer";
        if (screen == "local") rig.Tap("LocalGameBt");
        else
        {
            rig.Tap("PlayVsComputerBt");
            rig.Tap("CoinsPlayVsComputerBt");
        }
        // The empty string gives no taps at all, which checks the rule set offered by default.
        // Otherwise the order matters: the teams button only reacts once four players are chosen.
        foreach (var tap in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.Tap(tap);
        foreach (var v in localOrComptuterHandler.OfferedVariants)
        {
            var button = rig.Find(prefix + v + "VariantBt").GetComponent<Button>()!;
            Assert.Equal(v == variant, button.TargetGraphic!.Color == setup.MarkedCountColor);
            // Every rule set but teams can always be pressed; teams only with four players. After
            // "Player4pBt LocalTeamsVariantBt Player3pBt" the teams button is off again and the
            // choice has fallen back to classic.
            Assert.Equal(v != Tavrolo.Rules.Variant.Teams || setup.playersVersusComputer == 4, button.Interactable);
        }
        Assert.Equal(line, rig.Find(prefix + "VariantLine").GetComponent<Text>()!.Content);
        rig.Tap(screen == "local" ? "LocalPlayBt" : "StartComputerVsPlayBt");
        rig.RunFor(0.3f);

        Assert.True(BoardLoaded(rig));
        var lm = rig.Engine.FindFirst<LevelManager>()!;
        // The running game and its log each carry the rule set, and they have to agree.
        Assert.Equal(variant, lm.RuleState.Variant);
        Assert.Equal(variant, lm.RuleLog!.Variant);
        if (variant == Tavrolo.Rules.Variant.Teams && screen == "computer")
        {
            // Against three computers the player's partner opposite is one of them.
            Assert.Equal(4, lm.PlayersLimit);
            Assert.Contains(Tavrolo.Rules.Board.Partner(1), LevelManager.ComputerBoxes(lm.PlayersLimit));
            // Boxes are numbered from 1 but the array starts at 0, hence the minus one.
            Assert.True(lm.Boxes[Tavrolo.Rules.Board.Partner(1) - 1].bot.Enabled);
        }
    }

    /// <summary>
    /// Both screens share the one field playersVersusComputer. The four chosen on the computer
    /// screen is still set when the local screen opens, so that screen has to redraw its buttons
    /// and name boxes from it; otherwise it would show two players and start with four.
    /// </summary>
    [Fact]
    public void The_local_screen_shows_the_number_of_players_its_Play_starts_with_after_the_computer_screen_changed_it()
    {
        using var rig = OpenMenu(gold: 500);
        var setup = Setup(rig);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        rig.Tap("FourpBtInComputerVsPlay");
        rig.Tap("Screen2BackBt");
        rig.Tap("Screen1BackBt");
        rig.Tap("LocalGameBt");

        Assert.Equal(4, setup.playersVersusComputer);
        Assert.Same(setup.Colored4P, setup.Player4pBtImg!.Picture);
        Assert.Same(setup.Polarized2p, setup.Player2pBtImg!.Picture);
        Assert.True(setup.player4thBox!.ActiveSelf);
    }

    [Theory]
    // computer game, players, rule set of the game played again
    [InlineData(false, 4, Tavrolo.Rules.Variant.Teams)]
    [InlineData(true, 4, Tavrolo.Rules.Variant.Teams)]
    [InlineData(false, 3, Tavrolo.Rules.Variant.Quick)]
    public void Play_again_starts_the_same_rule_set(bool computer, int players, Tavrolo.Rules.Variant variant)
    {
        // The kept rematch makes the menu start the game while it opens, so no control is tapped
        // here.
        using var rig = OpenMenu(gold: 500, again: new Rematch(computer, players, Tavrolo.Game.BoardView.SelectedColor.Green, 0, 0, [],
            Variant: variant));
        // A loaded board is not enough: RuleState can only be read once the LevelManager has a
        // rule game, so the wait covers both. RunUntil returns false if that does not happen in
        // time, and the test then fails with the message.
        Assert.True(rig.Engine.RunUntil(() => BoardLoaded(rig) && rig.Engine.FindFirst<LevelManager>() is { HasRuleGame: true }, 5, 1f / 60f),
            "the game played again did not start");

        var lm = rig.Engine.FindFirst<LevelManager>()!;
        Assert.Equal((players, computer, variant), (lm.PlayersLimit, rig.Menu.OfflineBotMode, lm.RuleState.Variant));
        // and this game's own "Play again" keeps it too
        Assert.Equal(variant, Rematch.Of(rig.Menu)!.Variant);
    }

    [Fact]
    public void The_timed_rupee_game_hides_the_rule_set_and_is_played_by_the_classic_rules()
    {
        using var rig = OpenMenu(gold: 5000);
        var setup = Setup(rig);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        rig.Tap("ComputerQuickVariantBt");
        Assert.Equal(Tavrolo.Rules.Variant.Quick, setup.Variant);
        // Set directly in place of watching the advert. The setter hides the rule-set controls at
        // once, without a step, and Variant answers Classic for as long as the flag is on.
        setup.RupeeTimerGame = true;
        Assert.All(setup.TimedGameHides, part => Assert.False(part.ActiveSelf));
        Assert.Equal(Tavrolo.Rules.Variant.Classic, setup.Variant);
        setup.RupeeTimerGame = false;
        Assert.All(setup.TimedGameHides, part => Assert.True(part.ActiveSelf));
        // The timed game only overrides the choice and does not erase it, so Quick is back once
        // the flag is off.
        Assert.Equal(Tavrolo.Rules.Variant.Quick, setup.Variant);
    }

    /// <summary>
    /// The level is stored as a number, 0 for easy and 1 for hard. A missing value and an unknown
    /// one such as 7 both play as easy, but the 7 stays stored, because only a tap writes the
    /// preference.
    /// </summary>
    [Theory]
    // stored choice, control tapped (or none) -> level the board's computers play at, stored afterwards
    [InlineData(null, null, ComputerLevel.Easy, 0)]
    [InlineData(null, "HardComputerBt", ComputerLevel.Hard, 1)]
    [InlineData(1, null, ComputerLevel.Hard, 1)]
    [InlineData(1, "EasyComputerBt", ComputerLevel.Easy, 0)]
    [InlineData(7, null, ComputerLevel.Easy, 7)]
    public void The_computer_opponent_chosen_is_remembered_and_plays_the_computer_boxes(int? stored, string? tap, ComputerLevel level, int storedAfter)
    {
        using var rig = OpenMenu(gold: 0, prefs: p =>
        {
            // With null nothing is written, so the menu meets a preference store without the key,
            // as on a first start.
            if (stored is { } v) p.SetInt(PrefKeys.ComputerLevel, v);
        });
        rig.Engine.Scenes.Register(BuildIndex.Board, "board", BoardScene.Build);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        var setup = Setup(rig);
        if (tap is not null) rig.Tap(tap);
        // The chosen control is marked, the other is not.
        var hard = setup.HardComputerBt!.TargetGraphic!.Color == setup.MarkedCountColor;
        var easy = setup.EasyComputerBt!.TargetGraphic!.Color == setup.MarkedCountColor;
        Assert.Equal((level == ComputerLevel.Hard, level == ComputerLevel.Easy), (hard, easy));
        rig.Tap("FourpBtInComputerVsPlay");
        rig.Tap("StartComputerVsPlayBt");
        rig.RunFor(0.3f);

        Assert.True(BoardLoaded(rig));
        Assert.Equal(storedAfter, rig.Prefs.GetInt(PrefKeys.ComputerLevel));
        var lm = rig.Engine.FindFirst<LevelManager>()!;
        Assert.Equal(level, lm.ComputerLevel);
        // The player has box 1, so with four players the computers sit in boxes 2 to 4, at indexes
        // 1 to 3. Each bot must have the level, not only the manager.
        Assert.All(new[] { 2, 3, 4 }, b => Assert.Equal(level, lm.Boxes[b - 1].bot.Level));
    }

    [Fact]
    public void Without_the_game_server_a_paid_computer_game_says_so_and_takes_neither_a_fee_nor_a_chance()
    {
        // 300 gold is well above the fee of 50, so the start is stopped by the unreachable server
        // and not by the gold check.
        using var rig = OpenMenu(gold: 300, prefs: p =>
        {
            p.SetString(PrefKeys.LastCompRupeeGamePlayedDate, TodayText);
            p.SetInt(PrefKeys.NumOfComRupeeGamesLeftForToday, 2);
        }, profile: p => p.Rupee = 12.5f);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");
        rig.Tap("AddingMoreCoinInEntryFeeBt"); // 50, prize 90
        rig.Tap("GreenTokenBt");

        rig.Tap("StartComputerVsPlayBt");
        rig.RunFor(0.5f);

        Assert.False(BoardLoaded(rig));
        var notice = Setup(rig).ServerUnreachableNotice!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Cannot reach the game server", notice.Find("Text")!.GetComponent<Text>()!.Content);
        Assert.Equal(300, rig.Profile.Gold);
        Assert.Equal(2, rig.Prefs.GetInt(PrefKeys.NumOfComRupeeGamesLeftForToday));
        // Not even a request for the fee or a match ticket may go out, so there is nothing to give
        // back when the game does not start.
        Assert.DoesNotContain(stub.Seen, r => r.Path is "/ludo/computerfee.php" or "/ludo/matchticket.php");
        // Waits half a second longer than the handler's own display time, so the check follows
        // that constant if it changes.
        rig.RunFor(localOrComptuterHandler.NoInternetSeconds + 0.5f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void With_no_chances_left_today_the_rupee_game_is_closed_until_the_next_day()
    {
        using var rig = OpenMenu(gold: 5000, prefs: p =>
        {
            p.SetString(PrefKeys.LastCompRupeeGamePlayedDate, TodayText);
            // Zero chances with today's date closes the rupee game; the same zero with an older
            // date would count as a new day and be refilled.
            p.SetInt(PrefKeys.NumOfComRupeeGamesLeftForToday, 0);
        });
        var setup = Setup(rig);
        rig.Tap("PlayVsComputerBt");
        Assert.All(setup.RupeeBts, b => Assert.False(b.Interactable));
        Assert.Equal("0", setup.NumofGamePlayChances!.Content);

        rig.Tap("Screen1BackBt");
        // The clock moves on while the menu stays open. The day is checked again when the computer
        // screen is opened, which is why the test goes back and taps its button a second time.
        rig.Clock.Now = MenuScreenRig.Today.AddDays(1);
        rig.Tap("PlayVsComputerBt");

        Assert.All(setup.RupeeBts, b => Assert.True(b.Interactable));
        Assert.Equal(setup.NumOfRupeeGamesEachDaySetByAdmin.ToString(), setup.NumofGamePlayChances.Content);
        // The refilled count must be stored as well as shown, or the next check on the same day
        // would still find 0.
        Assert.Equal(setup.NumOfRupeeGamesEachDaySetByAdmin, rig.Prefs.GetInt(PrefKeys.NumOfComRupeeGamesLeftForToday));
    }

    [Theory]
    [InlineData("GreenTokenBt", Colorss.green, SelectedColor.Green)]
    [InlineData("YellowTokenBt", Colorss.yellow, SelectedColor.yellow)]
    [InlineData("RedTokenBt", Colorss.red, SelectedColor.red)]
    [InlineData("BlueTokenBt", Colorss.blue, SelectedColor.blue)]
    public void A_colour_click_marks_only_that_colour_and_tells_the_board(string control, Colorss colour, SelectedColor board)
    {
        using var rig = OpenMenu(gold: 500);
        var setup = Setup(rig);
        rig.Tap("PlayVsComputerBt");
        rig.Tap("CoinsPlayVsComputerBt");

        rig.Tap(control);

        // One tap has to set two separate enums: the screen's own colour and the one the menu
        // hands to the board.
        Assert.Equal((colour, board), (setup.colorss, rig.Menu.selectedColor));
        var marks = new[] { setup.GreentokenShadow!, setup.YellowTokenShadow!, setup.RedTokenShadow!, setup.BlueTokenShadow! };
        Assert.Single(marks, m => m.ActiveSelf);
        // Builds the expected object name from the control's name, "GreenTokenBt" becoming
        // "GreenTokenShadow", so the single active mark is also proved to be the one that belongs
        // to the tapped token.
        Assert.Equal(control.Replace("Bt", "Shadow", StringComparison.Ordinal), marks.Single(m => m.ActiveSelf).Name);
    }
}
