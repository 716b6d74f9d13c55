/*
 * Plays rewarded adverts on a headless engine with simulated time and checks when one is shown,
 * when it pays and when the next one loads. The constructor sets short load and watch times; a
 * test then creates the service, moves the clock with RunFor, asks for an advert through Show and
 * looks at Overlay and the rewards list. The order matters: settings before service, and a full
 * load time before Show, or no overlay appears. Closing an advert takes a tap on its close button
 * and then a Step that handles it.
 */
using System.Numerics;
using Tavrolo.Game.Ads;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Ads;

/// <summary>
/// The test framework builds a new instance for each test case, so the engine and the rewards list
/// start fresh each time.
/// </summary>
public sealed class AdvertTests : IDisposable
{
    private const float Load = 2f;
    private const float Watch = 5f;

    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 11);
    /// <summary>
    /// Holds the name given to Show for each advert whose reward action has run, in order, so it
    /// shows both which advert paid and how often.
    /// </summary>
    private readonly List<string> rewards = new();

    public AdvertTests()
    {
        engine.Services.Set(new AdNetworkSettings { RewardedLoadSeconds = Load, RewardedWatchSeconds = Watch, BannerLoadSeconds = 1f });
    }

    public void Dispose() => engine.Dispose();

    private AdmobVideoAd CreateService()
    {
        // Scene objects are created in the engine entered at that moment, so the scope must be
        // open before the first one is made.
        using var _ = engine.Enter();
        var obj = new SceneObject("Adverts");
        obj.AddComponent<GoogleAdsInitialzer>();
        return obj.AddComponent<AdmobVideoAd>();
    }

    /// <summary>
    /// Searched again on each read and null when no overlay is live, so it also serves to check
    /// that an advert has gone.
    /// </summary>
    private RewardedAdOverlay? Overlay => engine.FindFirst<RewardedAdOverlay>();

    private void Show(AdmobVideoAd service, string name)
    {
        using var _ = engine.Enter();
        service.ShowVideoAd(() => rewards.Add(name));
    }

    [Fact]
    public void An_advert_asked_for_before_it_loaded_shows_nothing_pays_nothing_and_starts_a_new_load()
    {
        var service = CreateService();
        Assert.True(MobileAds.IsInitialized(engine));
        engine.RunFor(Load / 2);
        // Kept to prove below that asking too early replaced the advert object and did not just
        // wait for the first load.
        var firstLoad = service.rewardedAd;

        Show(service, "early");
        engine.RunFor(Load * 3);

        Assert.Null(Overlay);
        Assert.Empty(rewards);
        Assert.NotSame(firstLoad, service.rewardedAd);
        Assert.True(service.rewardedAd!.IsLoaded()); // the new load completed after its own full time
    }

    [Fact]
    public void The_new_load_takes_its_full_time()
    {
        var service = CreateService();
        engine.RunFor(Load / 2);
        Show(service, "early");

        // 1.8 s after the request and 2.8 s after the first load began. Had the first load been
        // kept, it would be finished by now, so "not loaded" shows that the time started again.
        engine.RunFor(Load * 0.9f);
        Assert.False(service.rewardedAd!.IsLoaded());
        // Brings the new load to 2.2 s, just past its 2 s.
        engine.RunFor(Load * 0.2f);
        Assert.True(service.rewardedAd.IsLoaded());
    }

    [Fact]
    public void An_advert_closed_early_pays_nothing_and_the_next_one_loads()
    {
        var service = CreateService();
        engine.RunFor(Load + 0.1f);

        Show(service, "first");
        var overlay = Overlay!;
        // Four of the five seconds are watched, so the advert is closed one second short of its
        // reward.
        engine.RunFor(Watch - 1f);
        Assert.False(overlay.RewardEarned);
        engine.Input.Tap(overlay.CloseButton!.SceneObject);
        engine.Step(1f / 60f);

        Assert.Null(Overlay);
        Assert.Empty(rewards);
        Assert.False(service.rewardedAd!.IsLoaded());
        engine.RunFor(Load + 0.1f);
        Assert.True(service.rewardedAd.IsLoaded());

        // The next advert watched to the end pays its own action, once.
        Show(service, "second");
        // Runs three seconds past the end, so a reward paid again on later frames would show up as
        // a second entry.
        engine.RunFor(Watch + 3f);
        Assert.Equal(["second"], rewards);
        Assert.NotNull(Overlay); // stays until its viewer closes it
        engine.Input.Tap(Overlay!.CloseButton!.SceneObject);
        engine.Step(1f / 60f);
        Assert.Equal(["second"], rewards);
        Assert.Null(Overlay);
    }

    [Fact]
    public void The_overlay_catches_every_touch_while_it_is_on_screen()
    {
        var service = CreateService();
        var taps = 0;
        using (engine.Enter())
        {
            // A button of 720 by 1280 lies under the advert, around the point tapped below.
            // Without the overlay the tap would land on it and raise the count.
            var under = new SceneObject("Under") { Size = new Vector2(720, 1280) };
            under.AddComponent<Image>();
            under.AddComponent<Button>().AddListener(() => taps++);
        }
        engine.RunFor(Load + 0.1f);
        Show(service, "x");

        engine.Input.Tap(new Vector2(0, 0));
        engine.Step(1f / 60f);

        Assert.Equal(0, taps);
    }

    [Fact]
    public void An_advert_on_screen_outlives_the_scene_that_asked_for_it()
    {
        engine.Scenes.Register(1, "menu", _ =>
        {
            var obj = new SceneObject("Adverts");
            obj.AddComponent<AdmobVideoAd>();
        });
        engine.Scenes.Load(1);
        engine.RunFor(Load + 0.1f);
        Show(AdmobVideoAd.instance ?? engine.FindFirst<AdmobVideoAd>()!, "leaving");

        // Loading the menu again replaces the scene that made the service, so both the overlay and
        // the reward action have to survive without it.
        engine.Scenes.Load(1); // the menu comes back while the advert plays
        engine.RunFor(Watch + 0.5f);

        Assert.NotNull(Overlay);
        Assert.Equal(["leaving"], rewards);
        engine.Input.Tap(Overlay!.CloseButton!.SceneObject);
        engine.Step(1f / 60f);
        Assert.Null(Overlay);
    }

    [Theory]
    [InlineData(true, "Reward in 4 s", "Reward earned! Close the advert to go on.", "Closing before the end gives no reward")]
    [InlineData(false, "Advert ends in 4 s", "Advert finished. Close it to go on.", "")]
    public void Only_an_advert_with_a_reward_speaks_of_one(bool withReward, string counting, string ended, string hint)
    {
        var service = CreateService();
        engine.RunFor(Load + 0.1f);
        // A null action makes an advert without a reward: it runs and closes in the same way, but
        // its texts must not promise anything.
        using (engine.Enter()) service.ShowVideoAd(withReward ? () => rewards.Add("coins") : null);
        var overlay = Overlay!;

        // After 1.5 of 5 seconds, 3.5 are left, which the countdown shows as 4.
        engine.RunFor(1.5f);
        Assert.Equal(withReward, overlay.PaysReward);
        Assert.Equal(counting, overlay.CountdownText);
        Assert.Equal(hint, overlay.HintText);

        engine.RunFor(Watch);
        Assert.Equal(ended, overlay.CountdownText);
        Assert.Equal(withReward ? ["coins"] : [], rewards);
        engine.Input.Tap(overlay.CloseButton!.SceneObject);
        engine.Step(1f / 60f);
        Assert.Null(Overlay);
        Assert.Equal(withReward ? ["coins"] : [], rewards);
        engine.RunFor(Load + 0.1f);
        Assert.True(service.rewardedAd!.IsLoaded()); // the next advert loads either way
    }

    [Fact]
    public void No_network_no_advert()
    {
        ((RecordingDevice)engine.Services.Get<IDevice>()).IsNetworkReachable = false;
        // Created after the network is switched off, so the very first load already meets a device
        // without a connection.
        var service = CreateService();
        engine.RunFor(Load * 2);

        Show(service, "offline");
        engine.RunFor(Watch);

        Assert.Null(Overlay);
        Assert.Empty(rewards);
    }
}
