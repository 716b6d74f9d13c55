/*
 * Checks what the share and link buttons send to the platform, read back from recording versions
 * of the share and device services. Tests that need the scene's real texts and buttons go through
 * a full menu rig on a backend started for each test. The others put a lone ShareAndRate component
 * on a headless engine, which shows how it behaves with its default texts and empty links.
 */
using Tavrolo.Game.Account;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Menu;

public sealed class ShareAndRateTests : IAsyncLifetime
{
    private MenuScreenBackend backend = null!;

    public async Task InitializeAsync() => backend = await MenuScreenBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    private sealed class Lobby : ILobbyMatchId
    {
        public string ShownMatchId { get; set; } = "";
    }

    [Fact]
    public void Sharing_the_game_puts_its_text_out_after_two_frame_ends_and_says_so_for_three_seconds()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        var share = (RecordingShare)rig.Engine.Services.Get<IShareService>();
        rig.Tap("ShareBt");

        // The share waits for two frame ends. The tap accounts for the first, so nothing is out
        // yet, and the single step after it completes the second.
        rig.Tap("ShareGameBt");
        Assert.Empty(share.Shared);
        rig.Step();

        Assert.Equal([("Tavrolo", "Play Ludo with me on Tavrolo! Get it here:  https://tavrolo.example.org/download")], share.Shared);
        var notice = rig.Find("SharedNotice");
        Assert.True(notice.ActiveSelf);
        Assert.StartsWith("Copied to the clipboard", notice.Find("Text")!.GetComponent<Text>()!.Content);
        // Brackets the notice's life from both sides: still up 0.1 seconds before its limit, gone
        // 0.1 seconds after it.
        rig.RunFor(ShareAndRate.NoticeSeconds - 0.1f);
        Assert.True(notice.ActiveSelf);
        rig.RunFor(0.2f);
        Assert.False(notice.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "", "Actual text   ")]
    [InlineData(true, "", "Actual text ,with Match ID : ")]
    [InlineData(true, "K7Q2Z", "Actual text ,with Match ID : K7Q2Z")]
    public void With_the_default_texts_the_shared_texts_are_the_plain_message_and_the_lobbys_match_id(bool matchId, string shown, string text)
    {
        using var engine = HeadlessServices.CreateEngine();
        using var _ = engine.Enter();
        // The lobby is registered before the component is created and called, so the match id can
        // be found. An empty id leaves the text ending after the colon.
        engine.SetInstance<ILobbyMatchId>(new Lobby { ShownMatchId = shown });
        var share = new SceneObject("Share").AddComponent<ShareAndRate>();

        if (matchId) share.ShareMatchIdToPlay();
        else share.ShareGameLinkToDownload();
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);

        Assert.Equal([("Subject text", text)], ((RecordingShare)engine.Services.Get<IShareService>()).Shared);
    }

    [Fact]
    public void The_link_controls_open_their_pages_more_games_half_a_second_later()
    {
        using var rig = new MenuScreenRig(backend.BaseUrl);
        rig.OpenMenu();
        rig.Tap("ShareBt");

        rig.Tap("RateUsBt");
        rig.Tap("PrivacyPolicyBt");
        rig.Tap("SupportBt");
        rig.Tap("MoreGamesBt");
        Assert.Equal(["https://tavrolo.example.org/download", "https://tavrolo.example.org/privacy", "https://tavrolo.example.org/support"],
            rig.Device.OpenedUrls);
        // More games opens half a second after its tap, so it is missing from the list above and
        // becomes the last entry here.
        rig.RunFor(0.55f);
        Assert.Equal("https://tavrolo.example.org/games", rig.Device.OpenedUrls[^1]);
    }

    [Fact]
    public void A_link_left_empty_opens_nothing()
    {
        using var engine = HeadlessServices.CreateEngine();
        using var _ = engine.Enter();
        var share = new SceneObject("Share").AddComponent<ShareAndRate>();

        share.RateUs();
        share.Support();
        share.MoreGames();
        // Runs well past the half-second delay of MoreGames, so a late opening would be caught
        // too.
        engine.RunFor(1f);

        Assert.Empty(((RecordingDevice)engine.Services.Get<IDevice>()).OpenedUrls);
    }
}
