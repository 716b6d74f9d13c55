using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// The banner of the board scene: requested when it is created, shown at the top of the screen once loaded,
/// hidden and destroyed by the board when the user leaves the game (it also goes with the board scene).
/// </summary>
public sealed class GoogleBannerAd : Component
{
    public const string ObjectName = "GoogleBannerAd";

    /// <summary>The banner unit; set with the scene.</summary>
    public string bannerID = "";

    public BannerView? bannerView;

    /// <summary>The banner of the engine whose frame is running, or null.</summary>
    public static GoogleBannerAd? instance =>
        Engine.CurrentOrNull?.Instance<GoogleBannerAd>() is { IsDestroyed: false } found ? found : null;

    /// <summary>
    /// Puts a banner into <paramref name="scene"/> unless it has one: a root object drawn above the scene's own
    /// objects. Returns the scene's banner.
    /// </summary>
    public static GoogleBannerAd Place(Scene scene, string unitId = "")
    {
        foreach (var root in scene.Roots)
            if (root.GetComponent<GoogleBannerAd>() is { IsDestroyed: false } existing) return existing;
        var obj = new SceneObject(ObjectName) { DrawLayer = BannerView.Layer };
        if (obj.Scene != scene && scene.Roots.Count > 0)
        {
            // Made while another scene was the active one: move it into the scene it belongs to.
            obj.SetParent(scene.Roots[0]);
            obj.SetParent(null);
        }
        obj.SetActive(false);
        var banner = obj.AddComponent<GoogleBannerAd>();
        banner.bannerID = unitId;
        obj.SetActive(true);
        return banner;
    }

    protected override void Awake()
    {
        Engine.SetInstance(this);
        RequestBanner();
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<GoogleBannerAd>() == this) Engine.SetInstance<GoogleBannerAd>(null);
        bannerView?.Destroy();
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = new BannerView(bannerID, AdSize.Banner, AdPosition.Top, this);
        bannerView.LoadAd(new AdRequest().AddExtra("is_designed_for_families", "false"));
    }

    /// <summary>Moves the banner to the centre of the screen and shows it.</summary>
    public void showBannerAD()
    {
        bannerView?.SetPosition(AdPosition.Center);
        bannerView?.Show();
    }

    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
