/*
 * Drives the lobby screen inside a real menu and checks what each action leaves behind: the
 * commands recorded in the scripted local player's Sent list, the seat entries, and which controls
 * and panels are active. Each test takes a backend from InitializeAsync and a rig from
 * MenuWithPlayer, whose index argument becomes the local player's index. Server replies are played
 * by calling HostSuccess, JoinSuccess, SearchGameSuccess or MatchClosed directly, so the order of
 * those calls is the scenario. Delays are checked by running the rig to just before and just after
 * the expected moment.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Tests.Menu;

namespace Tavrolo.Game.Tests.Online;

/// <summary>The lobby screen on a real menu: requests, replies, the seat entries and the public begin.</summary>
public sealed class LobbyTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and awaits InitializeAsync
    /// before the test body, so the null! placeholder is replaced before a test reads it.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Registers a guest with 3000 gold and signs the rig in with the same amount, so backend and
    /// local profile agree. The local player is created only after the menu is open, on the same
    /// engine as the lobby that is returned. The caller owns the rig and must dispose it.
    /// </summary>
    private async Task<(MenuScreenRig Rig, UILobby Lobby, ScriptedLobbyPlayer Me)> MenuWithPlayer(int index)
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 3000);
        var rig = new MenuScreenRig(backend.BaseUrl, connected: true);
        rig.SignInGuest(guestId, token, gold: 3000);
        // Stored before the menu opens, so the menu starts with the rig's current day already
        // recorded as the last coin day.
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.OpenMenu();
        var me = ScriptedLobbyPlayer.Create(rig.Engine, index, "Mira Longname-Castellanos", local: true);
        return (rig, rig.Engine.Instance<UILobby>()!, me);
    }

    [Theory]
    [InlineData("ab12z", "join AB12Z")]
    [InlineData(" Qx7pk ", "join QX7PK")]
    public async Task A_typed_id_joins_in_upper_case_and_locks_the_controls_until_the_answer(string typed, string sent)
    {
        var (rig, lobby, me) = await MenuWithPlayer(2);
        using (rig)
        {
            // The typed id is trimmed as well as upper-cased: " Qx7pk " goes out as "QX7PK".
            rig.Client.Do(() => lobby.Join(typed));
            Assert.Equal([sent], me.Sent);
            Assert.True(lobby.ControlsLocked);
            // A refusal is enough to release the controls, and it must not seat the local player.
            rig.Client.Do(() => lobby.JoinSuccess(false, "AB12Z"));
            Assert.False(lobby.ControlsLocked);
            Assert.Empty(lobby.Entries);
        }
    }

    [Fact]
    public async Task The_member_with_index_one_begins_a_public_match_once_eight_seconds_after_the_second_member_shows()
    {
        var (rig, lobby, me) = await MenuWithPlayer(1);
        using (rig)
        {
            // OnlineMode without FriendOnlineMode makes this a public match, the kind that begins
            // by itself.
            rig.Menu.OnlineMode = true;
            rig.Client.Do(() => lobby.HostSuccess(true, "K3M9Q"));
            Assert.Equal("K3M9Q", lobby.matchIDText!.Content);
            // Alone, the host has no begin control, and a begin asked of the lobby sends nothing.
            Assert.False(lobby.beginGameButton!.ActiveSelf);
            rig.Client.Do(lobby.BeginGame);
            Assert.Empty(me.Sent);
            var other = ScriptedLobbyPlayer.Create(rig.Engine, 2, "Ana", local: false);
            rig.Client.Do(() => lobby.SpawnPlayerUIPrefab(other));
            Assert.True(lobby.beginGameButton!.ActiveSelf);
            // The clock starts when the second member's entry appears. Nothing is sent by 0.6 s,
            // and one "sync" has gone out by 0.8 s.
            rig.RunFor(0.6f);
            Assert.DoesNotContain("sync", me.Sent);
            rig.RunFor(0.2f);
            Assert.Equal(["sync"], me.Sent);
            // The layout reaching two entries again schedules nothing more.
            rig.Client.Do(lobby.ManagePlayersUiInUIPlayerParent);
            // 0.8 + 6.9 = 7.7 s since the second entry, still short of the eight seconds; the next
            // 0.4 s reaches 8.1 s and crosses it.
            rig.RunFor(6.9f);
            Assert.DoesNotContain("begin", me.Sent);
            rig.RunFor(0.4f);
            Assert.Equal(["sync", "begin"], me.Sent);
            // Nine more seconds are longer than the whole delay, so a second begin scheduled by
            // the repeated layout call would show up here.
            rig.RunFor(9f);
            Assert.Equal(["sync", "begin"], me.Sent);
            Assert.Equal([1, 2], lobby.Entries.Select(e => e.PlayerIndex));
            Assert.Equal(["Mira Longname-Castellanos", "Ana"], lobby.Entries.Select(e => e.EntryName));
        }
    }

    [Fact]
    public async Task The_second_member_never_begins_and_a_friends_match_waits_for_the_host()
    {
        var (rig, lobby, me) = await MenuWithPlayer(2);
        using (rig)
        {
            rig.Menu.OnlineMode = true;
            var host = ScriptedLobbyPlayer.Create(rig.Engine, 1, "Ana", local: false);
            rig.Client.Do(() => lobby.SpawnPlayerUIPrefab(host));
            rig.Client.Do(() => lobby.JoinSuccess(true, "K3M9Q"));
            Assert.Equal([1, 2], lobby.Entries.Select(e => e.PlayerIndex));
            // Ten seconds outlast the eight-second delay, so the empty list shows that index 2
            // sends neither "sync" nor "begin", even in a public match with two members.
            rig.RunFor(10f);
            Assert.Empty(me.Sent);
            Assert.False(lobby.SearchingPanelInVersusPanel!.ActiveSelf);
        }
        var (rig2, lobby2, host2) = await MenuWithPlayer(1);
        using (rig2)
        {
            rig2.Menu.OnlineMode = true;
            // Both flags are set here, and the friends flag decides: index 1 with enough members
            // would otherwise begin after eight seconds.
            rig2.Menu.FriendOnlineMode = true;
            rig2.Client.Do(() => lobby2.HostSuccess(true, "Z8Y7X"));
            foreach (var i in new[] { 2, 3 })
            {
                var p = ScriptedLobbyPlayer.Create(rig2.Engine, i, "friend" + i, local: false);
                rig2.Client.Do(() => lobby2.SpawnPlayerUIPrefab(p));
            }
            rig2.RunFor(10f);
            Assert.Empty(host2.Sent);
            // Three members stand on the first three places.
            var places = lobby2.ConnectedPlayerPlaces;
            // Entry k must stand exactly on place k, so the entries fill the places from the first
            // without gaps.
            for (var k = 0; k < 3; k++) Assert.Equal(places[k]!.WorldPosition, lobby2.Entries[k].SceneObject.WorldPosition);
        }
    }

    [Fact]
    public async Task The_search_asks_every_second_until_it_succeeds_or_is_cancelled()
    {
        // Index 0 stands for a player not yet in a match; the successful search below gives him a
        // real one.
        var (rig, lobby, me) = await MenuWithPlayer(0);
        using (rig)
        {
            rig.Client.Do(lobby.SearchGame);
            rig.Step();
            Assert.True(lobby.searchmenu!.ActiveSelf);
            // The first request comes a full second after the search starts, not at once. The next
            // 2.15 s bring the total just past three seconds, which gives exactly three requests.
            rig.RunFor(0.9f);
            Assert.Empty(me.Sent);
            rig.RunFor(2.15f);
            Assert.Equal(["search", "search", "search"], me.Sent);
            rig.Client.Do(lobby.CancelSearchGame);
            rig.Step();
            Assert.False(lobby.searchmenu.ActiveSelf);
            // Three seconds would have brought three more requests if the cancelled search were
            // still running.
            rig.RunFor(3f);
            Assert.Equal(3, me.Sent.Count);

            rig.Client.Do(lobby.SearchGame);
            rig.RunFor(1.05f);
            // The index is set before the success reply because that reply adds the player's own
            // entry, which needs his seat.
            me.playerIndex = 2;
            rig.Client.Do(() => lobby.SearchGameSuccess(true, "P2P2P"));
            // The new search sent its first request after 1.05 s, making four in all; three
            // further seconds add none because success ended the asking.
            rig.RunFor(3f);
            Assert.Equal(4, me.Sent.Count);
            Assert.False(lobby.searching);
            Assert.Equal("P2P2P", lobby.matchIDText!.Content);
            Assert.Single(lobby.Entries);
        }
    }

    /// <summary>
    /// Ids 0 and 50 have no face to show and leave the placeholder alone. Ids count from one while
    /// the sprite list counts from zero, so id 3 shows GuestFaceSprites[2].
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(50L, false)]
    [InlineData(3L, true)]
    public async Task An_entry_keeps_its_placeholder_photo_for_no_picture_and_shows_a_face(long photoId, bool changes)
    {
        var (rig, lobby, _) = await MenuWithPlayer(1);
        using (rig)
        {
            var other = ScriptedLobbyPlayer.Create(rig.Engine, 2, "Ana", local: false);
            UIPlayer entry;
            using (rig.Engine.Enter()) entry = lobby.SpawnPlayerUIPrefab(other)!;
            // Taken before setDp runs, since the check below compares references to see whether
            // the picture was replaced.
            var placeholder = entry.Dp!.Picture;
            other.PhotoId = photoId;
            rig.Client.Do(() => entry.setDp(other));
            Assert.Equal(changes, !ReferenceEquals(placeholder, entry.Dp.Picture));
            if (changes) Assert.Same(rig.Profile.GuestFaceSprites[2], entry.Dp.Picture);
        }
    }

    [Fact]
    public async Task Leaving_removes_the_own_entry_tells_the_server_and_the_versus_panel_keeps_the_screen_awake()
    {
        var (rig, lobby, me) = await MenuWithPlayer(1);
        using (rig)
        {
            // Cleared first, so that the true value below can only come from the versus panel
            // being activated.
            rig.Device.KeepScreenAwake = false;
            rig.Client.Do(() => rig.Menu.versusPanel!.SetActive(true));
            Assert.True(rig.Device.KeepScreenAwake);
            rig.Client.Do(() => lobby.HostSuccess(true, "K3M9Q"));
            Assert.Single(lobby.Entries);
            // No server reply is played after this tap: the lobby sends "leave" and clears its own
            // entry and panel without waiting for an answer.
            rig.Tap("LeaveBt");
            Assert.Equal(["leave"], me.Sent);
            Assert.Empty(lobby.Entries);
            Assert.False(rig.Menu.versusPanel!.ActiveSelf);
            Assert.False(lobby.beginGameButton!.ActiveSelf);
            Assert.False(rig.Menu.OnlineMode);
            Assert.True(rig.Menu.IsWatchdogRunning);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_match_closed_by_its_host_leaving_searches_again_in_public_and_leaves_the_versus_panel_with_friends(bool friends)
    {
        var (rig, lobby, me) = await MenuWithPlayer(2);
        using (rig)
        {
            // Exactly one of the two flags is set in each case, so the two outcomes of MatchClosed
            // are tested apart.
            rig.Menu.OnlineMode = !friends;
            rig.Menu.FriendOnlineMode = friends;
            rig.Client.Do(() => rig.Menu.versusPanel!.SetActive(true));
            rig.Client.Do(() => lobby.JoinSuccess(true, "K3M9Q"));
            Assert.Single(lobby.Entries);
            // Both kinds of match lose their entries. A public player stays on the versus panel
            // and asks for another match, while a friends match closes the panel and leaves the
            // watchdog running.
            rig.Client.Do(lobby.MatchClosed);
            Assert.Empty(lobby.Entries);
            Assert.False(lobby.beginGameButton!.ActiveSelf);
            if (friends)
            {
                Assert.False(rig.Menu.versusPanel!.ActiveSelf);
                Assert.True(rig.Menu.IsWatchdogRunning);
            }
            else
            {
                Assert.Equal(["searchorhost"], me.Sent);
                Assert.True(rig.Menu.versusPanel!.ActiveSelf);
            }
        }
    }

    [Fact]
    public async Task A_public_begin_whose_second_member_left_waits_for_the_next_and_then_begins()
    {
        var (rig, lobby, me) = await MenuWithPlayer(1);
        using (rig)
        {
            rig.Menu.OnlineMode = true;
            rig.Client.Do(() => lobby.HostSuccess(true, "K3M9Q"));
            var first = ScriptedLobbyPlayer.Create(rig.Engine, 2, "Ana", local: false);
            rig.Client.Do(() => lobby.SpawnPlayerUIPrefab(first));
            // One second is past the "sync" but well before the begin, so the member leaves while
            // the begin is still pending.
            rig.RunFor(1f);
            rig.Client.Do(() => lobby.RemovePlayerUI(first));
            Assert.False(lobby.beginGameButton!.ActiveSelf);
            // Nine seconds after the first arrival the old delay has run out, yet with one member
            // left no begin may be sent.
            rig.RunFor(8f);
            Assert.DoesNotContain("begin", me.Sent);
            // The newcomer takes the same index 2 that the departed member had, so the freed seat
            // must be usable again.
            var next = ScriptedLobbyPlayer.Create(rig.Engine, 2, "Bo", local: false);
            rig.Client.Do(() => lobby.SpawnPlayerUIPrefab(next));
            // 8.5 s after the new arrival covers the full delay. The second "sync" belongs to this
            // arrival, and only one "begin" is sent for the two.
            rig.RunFor(8.5f);
            Assert.Equal(["sync", "sync", "begin"], me.Sent);
        }
    }
}
