/*
 * Exercises the menu controller: its starting state, game modes, entry fees, sign-out, dialogs
 * driven by keys, the guest editor, quitting and leaving the server. Most tests set preferences,
 * profile and connection on a rig, open the menu, act through taps, keys or direct calls, and step
 * frames before looking at the result. Some use a bare engine instead, to show that the controller
 * copes without screens or services. Where money is involved, the backend's figure is checked
 * beside the one shown. The last test covers the delayed scene loader on its own.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.Account;
using Tavrolo.Game.BoardView;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

public sealed class MenuScreenHandlerTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test. Each test case gets its own
    /// class instance and so its own backend.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public void A_fresh_menu_starts_a_gold_game_with_the_standard_prize_and_no_mode()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        var first = rig.OpenMenu();
        // The first menu is changed away from its defaults on purpose, so that anything carried
        // over to the next one shows up below.
        first.gameType = GameType.rupee;
        first.GoldToWinner = 5000;
        first.GoldToLoose = 500;
        first.OfflineBotMode = true;
        first.FriendOnlineMode = true;

        var menu = rig.OpenMenu(); // every return from a game reloads the menu

        Assert.NotSame(first, menu);
        // The engine's lookup must give the new controller, or other code would go on changing the
        // one that was replaced.
        Assert.Same(menu, rig.Engine.Instance<MenuScreenHandler>());
        Assert.Equal(GameType.gold, menu.gameType);
        Assert.Equal(900, menu.GoldToWinner);
        Assert.Equal(0, menu.GoldToLoose);
        Assert.False(menu.OnlineMode || menu.OfflineBotMode || menu.OfflineLocalPlayerMode || menu.FriendOnlineMode || menu.IsMatchStarted);
        Assert.Equal(0, menu.OfflineLocalPlayersCount);
        Assert.Equal(SelectedColor.Green, menu.selectedColor);
        Assert.Equal(SelectedTheme.DefaultTheme, menu.selectedTheme);
        Assert.Null(menu.OnJoinedGame);
        Assert.True(menu.KeepCheckingForConnection);
        Assert.True(menu.IsWatchdogRunning);
    }

    /// <summary>
    /// Setting one property clears the other two whatever value is given. In the third row local is
    /// true first, then online is set to false, and local ends false as well, so no mode is left.
    /// </summary>
    [Theory]
    // property set to true first, then the one set second with its value -> online, bots, local
    [InlineData("online", "bots", true, false, true, false)]
    [InlineData("bots", "online", true, true, false, false)]
    [InlineData("local", "online", false, false, false, false)]
    [InlineData("online", "local", true, false, false, true)]
    [InlineData("bots", "bots", false, false, false, false)]
    public void The_three_mode_properties_exclude_each_other_and_leave_the_friends_flag_alone(
        string first, string second, bool value, bool online, bool bots, bool local)
    {
        using var engine = HeadlessServices.CreateEngine();
        using var _ = engine.Enter();
        var menu = new SceneObject("Bare").AddComponent<MenuScreenHandler>();
        // Set before the modes are touched, so that a setter which cleared it would be caught.
        menu.FriendOnlineMode = true;
        Set(menu, first, true);
        Set(menu, second, value);

        Assert.Equal((online, bots, local), (menu.OnlineMode, menu.OfflineBotMode, menu.OfflineLocalPlayerMode));
        Assert.True(menu.FriendOnlineMode);

        static void Set(MenuScreenHandler m, string which, bool v)
        {
            switch (which)
            {
                case "online": m.OnlineMode = v; break;
                case "bots": m.OfflineBotMode = v; break;
                default: m.OfflineLocalPlayerMode = v; break;
            }
        }
    }

    [Fact]
    public void A_controller_on_a_bare_object_runs_its_menu_duties_without_any_screen()
    {
        using var engine = HeadlessServices.CreateEngine(now: MenuScreenRig.Today);
        // Reports a connection, so the duties below go past their offline checks and meet the
        // missing screens.
        engine.Services.Set<IGameServerLink>(new StandInGameServerLink { PretendConnected = true });
        // The local game started below loads the board by its index, so a scene must be registered
        // there.
        engine.Scenes.Register(BuildIndex.Board, "board", _ => new SceneObject("BoardStandIn"));
        MenuScreenHandler menu;
        using (engine.Enter()) menu = new SceneObject("QuickStartMenu").AddComponent<MenuScreenHandler>();

        // Long enough for the timed duties, such as the gift and the connection check, to run
        // without a screen.
        engine.RunFor(3f);
        // The methods are called directly and in one go, because a bare object has no controls to
        // tap. None of them may throw when its panel or text is missing.
        using (engine.Enter())
        {
            menu.GiveDailyCoin();
            menu.ClickedOnGetCoins();
            menu.GetcoinsVideoAdWatched();
            menu.ShowGuestUserEditPanel();
            menu.SaveEditedInfo();
            menu.OnBeginMatch();
            menu.OnDisconenct();
            menu.EnableQuitGamePanel();
            menu.StartLocalGame(4);
        }
        engine.Step(1f / 60f);

        Assert.Equal(GameType.gold, menu.gameType);
        Assert.Equal(4, menu.OfflineLocalPlayersCount);
        Assert.True(engine.Scenes.IsLoadedIndex(BuildIndex.Board));
        // Without a loaded account the gift of the day waits for one; the day is not used up.
        Assert.True(menu.giftWaitsForAccount);
        Assert.Equal("", engine.Services.Get<IPreferenceStore>().GetString(PrefKeys.LastCoinGivenDate));
        // The log is checked too, so a duty that only reports its failure there still fails the
        // test.
        Assert.DoesNotContain(((MemoryLogSink)engine.Log.Sink).Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_controller_in_an_engine_without_services_stays_quiet_and_offline()
    {
        var sink = new MemoryLogSink();
        // Built directly and not through the helper, so no preference store, game server link or
        // device is registered. The sink is passed in to read the log afterwards.
        using var engine = new Engine(new EngineOptions { LogSink = sink });
        MenuScreenHandler menu;
        using (engine.Enter()) menu = new SceneObject("Bare").AddComponent<MenuScreenHandler>();

        engine.RunFor(3f);
        using (engine.Enter())
        {
            menu.ClickedOnGetCoins();
            menu.OnBeginMatch();
            menu.YesQuitGame();
        }

        // A missing server link counts as offline and not as an error.
        Assert.False(menu.IsConnectedToserver());
        Assert.Equal(GameType.gold, menu.gameType);
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_local_game_hides_the_menu_and_opens_the_board_over_it()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        var menu = rig.OpenMenu();

        rig.Client.Do(() => menu.StartLocalGame(3));
        rig.Step();

        Assert.Equal(3, menu.OfflineLocalPlayersCount);
        Assert.True(rig.Engine.Scenes.IsLoadedIndex(BuildIndex.Board));
        // The menu scene stays loaded beneath the board, which is why its root has to be hidden.
        Assert.True(rig.Engine.Scenes.IsLoadedIndex(BuildIndex.Menu));
        Assert.False(rig.Find(MenuScene.RootName).ActiveSelf);
        // The controller must not sit under the hidden root: it has to stay active for its
        // watchdog to keep running during the game.
        Assert.True(menu.IsActiveAndEnabled);
        Assert.True(menu.IsWatchdogRunning);

        rig.Client.Do(menu.EnableMenuObjects);
        Assert.True(rig.Find(MenuScene.RootName).ActiveSelf);
    }

    /// <summary>
    /// The fee of 500 is taken from the shown 3000 only. The backend keeps 3000 in both cases, so a
    /// fee uploaded by the client would be counted twice once the game server reports it.
    /// </summary>
    [Theory]
    [InlineData(true, 2500)]   // the fee is shown taken; the game server's report books it
    [InlineData(false, 3000)]  // no network: no fee at all
    public async Task An_online_match_shows_its_entry_fee_only_with_a_network_and_the_client_books_none(bool reachable, int expectedGold)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 3000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, gold: 3000);
        // With today's gift marked as given, no 2000 gold is added and the fee is the only thing
        // that can change the balance.
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        var menu = rig.OpenMenu();
        rig.RunFor(0.5f);
        menu.GoldToLoose = 500;
        // Changed only after the menu has opened, so the network state is read when the match
        // begins and not remembered from earlier.
        rig.Device.IsNetworkReachable = reachable;

        rig.Client.Do(menu.OnBeginMatch);

        Assert.Equal(expectedGold, rig.Profile.Gold);
        Assert.False(rig.Find(MenuScene.RootName).ActiveSelf);
        Assert.False(menu.versusPanel!.ActiveSelf);
        // The player's tile is moved out of the versus panel to the controller's object, and the
        // disconnect below must move it back for the next match.
        Assert.Same(menu.SceneObject, menu.UiplayerParentInVersusPanel!.Parent);
        // Leaves time for an upload to go out, so that the zero below means something.
        rig.RunFor(1f);
        Assert.Equal(0, rig.BalanceUploads);
        Assert.Equal(3000, await backend.GuestGoldAsync(guestId, token));

        rig.Client.Do(menu.OnDisconenct);
        Assert.Same(menu.versusPanel, menu.UiplayerParentInVersusPanel.Parent);
    }

    [Fact]
    public async Task A_facebook_users_entry_fee_is_shown_on_the_facebook_account_of_the_profile()
    {
        var (fbid, accessToken, token) = await backend.RegisterFacebookAsync(gold: 4000);
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.Prefs.SetString(PrefKeys.WhichLogin, "facebook");
        rig.Prefs.SetString(PrefKeys.FacebookSessionToken, token);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.Profile.Fbid = fbid;
        rig.Profile.Gold = 4000;
        rig.Profile.BothPhotoId = 7; // a face left from an earlier guest account
        // Marks the balances as belonging to this account; without a loaded account the menu holds
        // back work on the balance, as the daily gift shows.
        rig.Profile.MarkLoaded(fbid, ProfilePart.Balances);
        var menu = rig.OpenMenu();
        // Opening the menu replaces the leftover 7 with the account's id read as a number, so the
        // old guest face is not shown for this user.
        Assert.Equal(long.Parse(fbid), rig.Profile.BothPhotoId);
        menu.GoldToLoose = 1000;

        rig.Client.Do(menu.OnBeginMatch);
        rig.RunFor(1f);

        // 4000 less the fee of 1000, on the device only.
        Assert.Equal(3000, rig.Profile.Gold);
        Assert.Equal(0, rig.BalanceUploads);
        Assert.Equal(4000, await backend.FacebookGoldAsync(fbid, accessToken)); // booked from the game server's report
    }

    /// <summary>
    /// Logging out acts at once, while a guest gets a question first. The guest id is kept in both
    /// rows, so the same guest account can be used again.
    /// </summary>
    [Theory]
    [InlineData("FbLogoutBt", "facebook", "", null)]
    [InlineData("FbLoginBt", "guest", "guest77", "SwitchYesBt")] // the guest is asked first
    public void Log_out_and_the_switch_to_facebook_forget_the_sign_in_and_return_to_the_login_screen(string control, string which, string keptGuestId,
        string? confirm)
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.Prefs.SetString(PrefKeys.WhichLogin, which);
        rig.Prefs.SetString(PrefKeys.GuestId, keptGuestId);
        rig.Prefs.SetString(PrefKeys.DisplayName, "Someone");
        // A value other than the default, so the zero checked later proves that the theme was
        // forgotten.
        rig.Prefs.SetInt(PrefKeys.EnabledTheme, 3);
        rig.Prefs.SetInt(PrefKeys.IsLoggedInWithFacebook, which == "facebook" ? 1 : 0);
        // Held before signing out, because the engine no longer finds the profile afterwards and
        // its destruction could not be checked.
        var profile = rig.Profile;
        var menu = rig.OpenMenu();
        Assert.True(rig.Find(control).ActiveInHierarchy);

        rig.Tap(control);
        rig.Step();
        if (confirm is not null)
        {
            // Until the question is answered nothing may be forgotten, so the sign-in kind must
            // still be there.
            Assert.Equal(which, rig.Prefs.GetString(PrefKeys.WhichLogin));
            Assert.True(rig.Find("SwitchToSocialPanel").ActiveInHierarchy);
            rig.Tap(confirm);
            rig.Step();
        }

        Assert.Equal("", rig.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.EnabledTheme));
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.IsLoggedInWithFacebook));
        Assert.Equal(keptGuestId, rig.Prefs.GetString(PrefKeys.GuestId));
        // The profile and the server link are destroyed, so the next account to sign in does not
        // inherit them.
        Assert.True(profile.IsDestroyed);
        Assert.Null(rig.Engine.Instance<UserInfo>());
        Assert.True(rig.Link.Destroyed);
        Assert.Equal(BuildIndex.Login, rig.Engine.Scenes.Active.BuildIndex);
        Assert.True(menu.IsDestroyed);
        // The web request object must survive the sign-out, unlike the profile and the link.
        Assert.NotNull(WebRequestOf(rig));
    }

    /// <summary>
    /// Tries both ways out of the question, its No control and Esc. The second tap on the login
    /// control also shows that the question can be opened again after a refusal.
    /// </summary>
    [Fact]
    public void A_guest_who_cancels_the_switch_to_facebook_or_presses_esc_stays_signed_in()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.Prefs.SetString(PrefKeys.WhichLogin, "guest");
        rig.Prefs.SetString(PrefKeys.GuestId, "guest77");
        var menu = rig.OpenMenu();

        rig.Tap("FbLoginBt");
        rig.Tap("SwitchNoBt");
        rig.Tap("FbLoginBt");
        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();

        Assert.False(rig.Find("SwitchToSocialPanel").ActiveInHierarchy);
        Assert.Equal("guest", rig.Prefs.GetString(PrefKeys.WhichLogin));
        Assert.False(menu.IsDestroyed);
        Assert.Equal(BuildIndex.Menu, rig.Engine.Scenes.Active.BuildIndex);
    }

    /// <summary>
    /// Each row lists the panels to show and to hide, so that the named button belongs to the step
    /// now open. With a field named, the key first reaches a focused input, and the press must
    /// still arrive exactly once.
    /// </summary>
    [Theory]
    [InlineData("GuestUserEditPanel", "", "", "SaveBt")]
    [InlineData("LocalCanvasPanel", "", "Player1NameInputField", "LocalPlayBt")]
    [InlineData("ComputerCanvasPanel,Screen2", "Screen1", "", "StartComputerVsPlayBt")]
    [InlineData("FrndhotJoinPanel,JoinPanel", "CreatePanel", "EnterMatchId", "JoinMatchBt")]
    [InlineData("UpiIdPanel", "", "UpiInPutField", "SubmitUpiIdBt")]
    [InlineData("PlayOnlinecanvas,OnlineScreen2", "onlineScreen1", "", "OnlinePlayBt")]
    public void Enter_presses_the_open_dialogs_main_button_once_with_or_without_a_field_being_typed_in(string show, string hide, string field,
        string primary)
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        // Panels are switched on directly, which avoids the connection checks that their normal
        // controls make.
        foreach (var name in show.Split(',')) rig.Find(name).SetActive(true);
        // Splitting an empty string gives one empty name, so empty entries are dropped to avoid
        // searching for an object without a name.
        foreach (var name in hide.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Find(name).SetActive(false);
        var presses = 0;
        rig.Find(primary).GetComponent<Button>()!.AddListener(() => presses++);
        if (field != "")
        {
            rig.Tap(field);
            rig.Engine.Input.TypeText("ab");
            rig.Step();
            // Makes sure the field has the focus; otherwise the row would only repeat the case
            // without a field.
            Assert.Equal(rig.Find(field).GetComponent<InputField>(), rig.Engine.Input.Focused);
        }

        rig.Engine.Input.PressKey(Key.Enter);
        rig.Step();
        // The second frame would reveal a press that is repeated or handled late.
        rig.Step();

        Assert.Equal(1, presses);
    }

    /// <summary>
    /// Two dialogs are open, each with a main button of its own, and only the one drawn on top may
    /// react.
    /// </summary>
    [Fact]
    public void Enter_does_not_reach_a_dialog_under_another_one()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        rig.Find("LocalCanvasPanel").SetActive(true);
        rig.Find("UpiIdPanel").SetActive(true); // made after the local set-up, so drawn over it
        var play = 0;
        rig.Find("LocalPlayBt").GetComponent<Button>()!.AddListener(() => play++);
        var send = 0;
        rig.Find("SubmitUpiIdBt").GetComponent<Button>()!.AddListener(() => send++);

        rig.Engine.Input.PressKey(Key.Enter);
        rig.Step();

        // Both counts are compared together, so a key that reached both dialogs or neither fails
        // as well.
        Assert.Equal((0, 1), (play, send));
    }

    /// <summary>
    /// Each Esc may close one layer. If a single press closed both, the screen check after the
    /// first would fail; if the dialog kept taking the key, the check after the second would.
    /// </summary>
    [Theory]
    [InlineData("PhotoFrame,PayoutBt", "UpiIdPanel", "UserStatsPanel")]
    [InlineData("PlayWithFriendsBt,ShowFriendListBt", "FrndListPanel", "FrndhotJoinPanel")]
    public void Esc_closes_the_dialog_on_top_first_and_then_the_screen_beneath_it(string taps, string dialog, string screen)
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        foreach (var name in taps.Split(',')) rig.Tap(name);
        // A dialog the player could not open through its control (no friends' service here) is opened as it would be.
        if (!rig.Find(dialog).ActiveSelf) rig.Find(dialog).SetActive(true);
        // Confirms that both layers are in place, since a screen that never opened would make the
        // last check pass for nothing.
        Assert.True(rig.Find(screen).ActiveInHierarchy, $"{screen} did not open");

        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        Assert.False(rig.Find(dialog).ActiveInHierarchy, $"Esc left {dialog} open");
        Assert.True(rig.Find(screen).ActiveInHierarchy, $"Esc closed {screen} behind {dialog}");

        rig.Engine.Input.PressKey(Key.Escape);
        rig.Step();
        Assert.False(rig.Find(screen).ActiveInHierarchy, $"a second Esc left {screen} open");
    }

    /// <summary>
    /// Gives null for a destroyed instance too, so a caller's null check covers both a missing and
    /// a dead one.
    /// </summary>
    private static WebRequest? WebRequestOf(MenuScreenRig rig) => rig.Engine.Instance<WebRequest>() is { IsDestroyed: false } c ? c : null;

    /// <summary>
    /// A guest can sign in with Facebook and edit the name and face; a Facebook user can only log
    /// out. The two sets of controls never show together.
    /// </summary>
    [Theory]
    [InlineData("guest", true, false)]
    [InlineData("facebook", false, true)]
    public void The_sign_in_kind_decides_which_account_controls_show(string which, bool loginAndEdit, bool logout)
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        // Written before the menu opens, because the checks follow at once and no later refresh is
        // waited for.
        rig.Prefs.SetString(PrefKeys.WhichLogin, which);
        rig.OpenMenu();

        Assert.Equal(loginAndEdit, rig.Find("FbLoginBt").ActiveSelf);
        Assert.Equal(loginAndEdit, rig.Find("EditProfileBt").ActiveSelf);
        Assert.Equal(logout, rig.Find("FbLogoutBt").ActiveSelf);
    }

    /// <summary>
    /// The editor writes to the preferences and the profile and refreshes the menu's name and
    /// picture, without a request to the backend.
    /// </summary>
    [Fact]
    public void The_guest_editor_keeps_the_typed_name_and_the_clicked_face_on_the_device_only()
    {
        // Today's gift is already given, so its balance upload does not cross the count of answers below.
        using var rig = new MenuScreenRig(backend.BaseUrl,
            prefs: p => p.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today)));
        rig.Prefs.SetString(PrefKeys.WhichLogin, "guest");
        rig.Profile.DisplayName = "guest12";
        var menu = rig.OpenMenu();
        // The number of answers received so far; it must be the same after saving.
        var delivered = rig.Client.Http.Delivered;

        rig.Tap("EditProfileBt");
        Assert.True(menu.GuestUserEditPanel!.ActiveSelf);
        Assert.Equal("guest12", menu.InputfieldPlaceHolder!.Content);
        Assert.False(menu.FaceSelected);

        // Faces are found by name, and the name is the number that gets stored as the photo id.
        var face7 = menu.facesInGuestEditPanel.Single(f => f.Name == "7");
        rig.Tap(face7);
        // The first child is the selection mark. Picking another face must clear this one, so only
        // one mark shows at a time.
        Assert.True(face7.GetChild(0).ActiveSelf);
        rig.Tap(menu.facesInGuestEditPanel.Single(f => f.Name == "3"));
        Assert.False(face7.GetChild(0).ActiveSelf);
        Assert.Equal(1, menu.facesInGuestEditPanel.Count(f => f.GetChild(0).ActiveSelf));
        rig.Tap(menu.InputfieldInGuestEditPanel!.SceneObject);
        // The spaces around the name are typed on purpose: they must be trimmed before it is
        // stored or shown.
        rig.Engine.Input.TypeText("  Rani  ");
        rig.Step();
        rig.Tap(menu.GuestUserEditPanel.Find("SaveBt")!);

        Assert.False(menu.GuestUserEditPanel.ActiveSelf);
        Assert.Equal("Rani", rig.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal("Rani", rig.Profile.DisplayName);
        Assert.Equal("Rani", menu.MyNameText!.Content);
        Assert.Equal(3, rig.Prefs.GetInt(PrefKeys.GuestPhotoId));
        Assert.Equal(3, rig.Profile.GuestPhotoid);
        Assert.Equal(3L, rig.Profile.BothPhotoId);
        // Ids start at 1 and the list at 0, so face 3 is the sprite at index 2.
        Assert.Same(rig.Profile.GuestFaceSprites[2], rig.Profile.MyGuestSprite);
        Assert.Same(rig.Profile.GuestFaceSprites[2], menu.DpOnMainMenu!.Picture);
        // Gives a request time to be sent and answered before the count is compared.
        rig.RunFor(1f);
        Assert.Equal(delivered, rig.Client.Http.Delivered);
    }

    /// <summary>
    /// Covers two ways of leaving without a change: a face picked and then dropped by closing, and
    /// a save with nothing touched.
    /// </summary>
    [Fact]
    public void Closing_the_guest_editor_or_saving_it_untouched_changes_nothing()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.Prefs.SetString(PrefKeys.WhichLogin, "guest");
        rig.Prefs.SetInt(PrefKeys.GuestPhotoId, 5);
        rig.Profile.DisplayName = "guest12";
        var menu = rig.OpenMenu();

        rig.Tap("EditProfileBt");
        // This pick must not outlast the close, or the later save would store it in place of 5.
        rig.Tap(menu.facesInGuestEditPanel[0]);
        rig.Tap(menu.GuestUserEditPanel!.Find("CloseBt")!);
        rig.Tap("EditProfileBt");
        rig.Tap(menu.GuestUserEditPanel.Find("SaveBt")!);

        Assert.Equal(5, rig.Prefs.GetInt(PrefKeys.GuestPhotoId));
        Assert.Equal("guest12", rig.Profile.DisplayName);
        // An untouched name field is not written to the preferences, and the name in the profile
        // stays as it was.
        Assert.Equal("", rig.Prefs.GetString(PrefKeys.DisplayName));
    }

    /// <summary>
    /// Goes through No first and then Yes in the same menu, so the refusal must leave the question
    /// able to open again.
    /// </summary>
    [Fact]
    public void The_quit_confirmation_ends_the_program_only_on_yes()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        var menu = rig.OpenMenu();

        rig.Tap("QuitBt");
        Assert.True(menu.gameQuitPanel!.ActiveSelf);
        rig.Tap(menu.gameQuitPanel.Find("NoBt")!);
        Assert.False(menu.gameQuitPanel.ActiveSelf);
        Assert.False(rig.Device.QuitRequested);

        rig.Tap("QuitBt");
        rig.Tap(menu.gameQuitPanel.Find("YesBt")!);
        Assert.True(rig.Device.QuitRequested);
    }

    [Theory]
    [InlineData("PlayOnlineBt", "PlayOnlinecanvas", "OnlineBackBt")]
    [InlineData("PlayWithFriendsBt", "FrndhotJoinPanel", "FriendsBackBt")]
    public void The_online_screens_need_a_connection_and_have_a_way_back(string control, string screenName, string back)
    {
        using var rig = new MenuScreenRig(backend.BaseUrl, connected: false);
        var menu = rig.OpenMenu();
        // Hidden first, so that the notice seen after the tap can only come from the tap.
        rig.Client.Do(menu.HideNotConnectedToServer);
        var screen = rig.Find(screenName);

        rig.Tap(control);
        Assert.False(screen.ActiveSelf);
        Assert.True(menu.NotConnectedToServer!.ActiveSelf);

        // The same control is tapped again without reopening the menu, so the connection has to be
        // looked up at each tap.
        rig.Link.PretendConnected = true;
        rig.Tap(control);
        Assert.True(screen.ActiveSelf);
        // The back control is searched for inside the screen itself, so one of the same name
        // elsewhere cannot be hit.
        rig.Tap(screen.Find(back)!);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_server_opens_a_fresh_menu()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        var menu = rig.OpenMenu();
        // Counted after the first menu has opened, so its own starts are left out of the
        // comparison below.
        var starts = rig.Link.ClientStarts;

        rig.Client.Do(menu.DisconnectFromGame);
        rig.Step();

        Assert.Equal(1, rig.Link.ClientStops);
        Assert.Equal(1, rig.Link.ManagerDestructions);
        // The old controller has to go with its scene. A surviving one would leave two watchdogs
        // starting the client.
        Assert.True(menu.IsDestroyed);
        Assert.NotSame(menu, rig.Menu);
        // The fresh menu's watchdog finds no connection and starts the client again at once.
        Assert.Equal(starts + 1, rig.Link.ClientStarts);
        Assert.True(rig.Menu.IsConnectedToserver());
    }

    /// <summary>
    /// The wait begins anew each time the object is shown, and hiding the object cancels it.
    /// </summary>
    [Fact]
    public void The_delayed_loader_opens_the_next_scene_after_its_wait_each_time_it_is_shown()
    {
        using var engine = HeadlessServices.CreateEngine();
        var loads = new List<int>();
        engine.Scenes.Register(4, "splash", _ =>
        {
            var splash = new SceneObject("Splash");
            splash.AddComponent<Onenable>().WaitInSeconds = 2;
        });
        engine.Scenes.Register(5, "next", _ => new SceneObject("Next"));
        // Subscribed before the first load, so the splash scene itself is recorded as 4.
        engine.Scenes.SceneLoaded += s => loads.Add(s.BuildIndex);
        engine.Scenes.Load(4);
        // Falls back to the scene's first root if the search by name finds nothing; the splash
        // object is the only root here.
        var splashObject = engine.Scenes.Active.Find("Splash") ?? engine.Scenes.Active.Roots[0];

        engine.RunFor(1f);
        splashObject.SetActive(false); // hidden before the wait is over: no load
        // One second before hiding and two after it make three, past the two-second wait, so a
        // timer that kept running would have loaded scene 5.
        engine.RunFor(2f);
        Assert.Equal([4], loads);

        splashObject.SetActive(true);
        // After 1.9 seconds nothing may load yet. If the second already waited had been kept,
        // scene 5 would have come after one more.
        engine.RunFor(1.9f);
        Assert.Equal([4], loads);
        // Brings the new wait to 2.1 seconds, just past its end, and the next scene must load
        // once.
        engine.RunFor(0.2f);
        Assert.Equal([4, 5], loads);
        Assert.Equal(5, engine.Scenes.Active.BuildIndex);
    }
}
