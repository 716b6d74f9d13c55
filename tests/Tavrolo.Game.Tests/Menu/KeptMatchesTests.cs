/*
 * Follows a player's kept matches from the backend to the menu and on to the board. The backend is
 * started afresh for the test and filled with replays of two guests; a menu rig then signs in as
 * the first guest and works the panel by taps. Replies arrive asynchronously, so each tap that
 * needs one is followed by Client.Until before its result is checked.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Match;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;
using Tavrolo.Tests.Shared;

namespace Tavrolo.Game.Tests.Menu;

/// <summary>The player's kept matches on the statistics panel, against the real backend: listed newest first,
/// saved as a replay file, played on the board.</summary>
public sealed class KeptMatchesTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the backend at start and sent again with each kept replay, so both uses must share
    /// one value.
    /// </summary>
    private const string ServiceKey = "kept-matches-test-key";
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body, so the field is set by the time it is
    /// read.
    /// </summary>
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync(ServiceKey);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task The_statistics_list_the_players_kept_matches_and_each_one_is_saved_or_played_on_the_board()
    {
        var (guestId, token) = await backend.RegisterGuestAsync(gold: 1000);
        await backend.CreateStatsAsync(guestId, token);
        var (otherId, otherToken) = await backend.RegisterGuestAsync(gold: 1000);
        var older = FairMatches.Play(2, 3, ["Asha", "Bram"], "KM1AA").Text;
        var newer = FairMatches.Play(4, 6, ["Asha", "Bram", "Chidi", "Dana Wilhelmina Featherstonehaugh"], "KM2AA").Text;
        await backend.KeepReplayAsync(ServiceKey, guestId, token, "KM1AA", older);
        // Sets the two keeping times apart, so that newest first has one definite order.
        backend.Clock.Advance(TimeSpan.FromMinutes(5));
        await backend.KeepReplayAsync(ServiceKey, guestId, token, "KM2AA", newer);
        // A second guest's match, which must not turn up in the first guest's list.
        await backend.KeepReplayAsync(ServiceKey, otherId, otherToken, "KM3AA", FairMatches.Play(2, 9, ["Cleo", "Dev"], "KM3AA").Text);

        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.SignInGuest(guestId, token, gold: 1000);
        rig.Prefs.SetString(PrefKeys.LastCoinGivenDate, MenuScreenHandler.DateText(MenuScreenRig.Today));
        rig.OpenMenu();
        rig.Tap("PhotoFrame");
        rig.Tap("StatsMatchesBt");
        var kept = rig.Find("KeptMatchesPanel").GetComponent<KeptMatchesHandler>()!;
        Assert.True(kept.Panel!.ActiveSelf);
        rig.Client.Until(() => rig.Client.Http.DeliveredTo(WebRequest.KeptMatchesPath) == 1, "the kept matches");
        // Only the part of the id before the first dot is compared.
        Assert.Equal(["KM2AA", "KM1AA"], kept.Matches.Select(m => m.MatchId.Split('.')[0]));
        // The hidden third row also shows that the other guest's match was left out.
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(i => rig.Find("KeptMatch" + i).ActiveSelf));
        var line = rig.Find("KeptMatch0").Find("Line")!.GetComponent<Text>()!.Content;
        // Contains matches a prefix here, so only the first 28 characters of the longest name are
        // checked.
        Assert.Contains("classic · Asha, Bram, Chidi, Dana Wilhelmina Featherstone", line);
        Assert.Contains(KeptMatchesHandler.PlaceText(kept.Matches[0].Place), line);

        // Row 1 is the older match, so the saved file must equal that replay's text exactly.
        rig.Tap(rig.Find("KeptMatch1").Find("KeptSaveBt")!);
        rig.Client.Until(() => kept.LastSaved is not null, "the saved replay");
        Assert.Equal(older, File.ReadAllText(kept.LastSaved!));
        Assert.StartsWith(Path.Combine(rig.Engine.DataPath, KeptMatchesHandler.Folder), kept.LastSaved);
        Assert.Equal("Saved to " + kept.LastSaved, rig.Find("KeptMatchesNote").GetComponent<Text>()!.Content);

        // Row 0 is the newer match, whose four names give the player count checked below.
        rig.Tap(rig.Find("KeptMatch0").Find("KeptReplayBt")!);
        rig.Client.Until(() => rig.Engine.Scenes.Get(BuildIndex.Board) is not null, "the board of the replay");
        var setup = Assert.IsType<ReplaySetup>(rig.Menu.localOrComptuterHandler);
        Assert.Equal("KM2AA", setup.Replay.MatchId);
        Assert.Equal(4, rig.Menu.OfflineLocalPlayersCount);
        Assert.False(kept.Panel.ActiveSelf);
    }
}
