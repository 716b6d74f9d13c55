/*
 * Checks the banner advert over a board: where it is placed, when it appears, and that it goes
 * when the game is left. The constructor registers a menu scene that holds the banner placement
 * and a bare board scene, so a banner found on the board was put there by other code. Tests load
 * the scenes, let the one second of load time pass and read the banner's view and strip.
 */
using Tavrolo.Game.Ads;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Ads;

public sealed class BannerTests : IDisposable
{
    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 5);

    public BannerTests()
    {
        engine.Services.Set(new AdNetworkSettings { BannerLoadSeconds = 1f, RewardedLoadSeconds = 1f });
        engine.Scenes.Register(BuildIndex.Menu, "menu", _ =>
        {
            var ads = new SceneObject("Adverts");
            ads.AddComponent<GoogleAdsInitialzer>();
            // An id of its own, so the first test can see that the banner received the placement's
            // id and not a default.
            ads.AddComponent<BoardBannerPlacement>().bannerID = "unit-7";
        });
        engine.Scenes.Register(BuildIndex.Board, "board", _ => new SceneObject("BoardRoot"));
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_board_opened_over_the_menu_gets_one_banner_at_the_top_once_it_loaded()
    {
        engine.Scenes.Load(BuildIndex.Menu);
        // Additive loading keeps the menu, and with it the placement, alive while the board opens.
        engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
        var board = engine.Scenes.Get(BuildIndex.Board)!;

        // Single fails on no banner as well as on two, which covers the "one banner" rule.
        var banner = board.Roots.Select(r => r.GetComponent<GoogleBannerAd>()).Single(b => b is not null)!;
        Assert.Equal("unit-7", banner.bannerID);
        Assert.Equal("false", banner.bannerView!.Request!.Extras["is_designed_for_families"]);
        Assert.Equal(AdSize.Banner, banner.bannerView.Size);
        Assert.False(banner.bannerView.IsVisible);

        engine.RunFor(1.1f);
        var strip = banner.bannerView.Strip!;
        Assert.True(banner.bannerView.IsVisible);
        // The check takes y = 640 as the top edge. A strip 100 high would need its centre at 590
        // to touch that edge.
        Assert.Equal(640 - strip.Size.Y / 2, strip.WorldPosition.Y, 0.01f);
        Assert.True(strip.Size.Y * 1.0f <= 120);
        Assert.True(banner.SceneObject.DrawLayer > 0);

        // A second Place on the same board must return the banner already there and not add
        // another.
        using (engine.Enter()) Assert.Same(banner, GoogleBannerAd.Place(board));
    }

    [Fact]
    public void The_board_hides_and_destroys_the_banner_when_the_game_is_left_and_none_remains_in_the_menu()
    {
        engine.Scenes.Load(BuildIndex.Menu);
        engine.Scenes.Load(BuildIndex.Board, LoadMode.Additive);
        engine.RunFor(1.1f);
        GoogleBannerAd banner;
        using (engine.Enter()) banner = GoogleBannerAd.instance!;

        Assert.True(banner.bannerView!.IsVisible);

        // The player leaves the game as the board's leave control does.
        using (engine.Enter())
        {
            var turns = new SceneObject("LevelManager").AddComponent<Tavrolo.Game.Match.LevelManager>();
            turns.Enabled = false; // only its leave operation is used
            turns.DisconnectFromGame();
        }
        Assert.False(banner.bannerView!.IsVisible);
        // The banner is hidden at once, as checked above, but its removal is given time to finish.
        engine.RunFor(2f);

        Assert.True(banner.IsDestroyed);
        Assert.Empty(engine.FindAll<GoogleBannerAd>());
        // Descendants leaves out the root itself, so each root is put in front; a banner left as a
        // root object would otherwise be missed.
        Assert.DoesNotContain(engine.Scenes.DrawOrder.SelectMany(s => s.Roots).SelectMany(r => r.Descendants().Prepend(r)), o => o.Name == "BannerAd");
    }

    [Fact]
    public void A_banner_hidden_before_it_loaded_stays_hidden_and_show_puts_it_in_the_centre()
    {
        engine.Scenes.Load(BuildIndex.Board);
        GoogleBannerAd banner;
        // No menu is loaded here, so no placement runs and the test places the banner itself.
        using (engine.Enter()) banner = GoogleBannerAd.Place(engine.Scenes.Get(BuildIndex.Board)!);
        using (engine.Enter()) banner.HideBannerAd();

        engine.RunFor(1.1f);
        // The strip exists although nothing is visible: the load did finish, and the earlier hide
        // outlasted it.
        Assert.NotNull(banner.bannerView!.Strip);
        Assert.False(banner.bannerView.IsVisible);

        using (engine.Enter()) banner.showBannerAD();
        Assert.True(banner.bannerView.IsVisible);
        // Height 0 is the middle of the screen, unlike the first placement at the top edge.
        Assert.Equal(0f, banner.bannerView.Strip!.WorldPosition.Y, 0.01f);
    }
}
