using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>Starts the advert network when its object is created; the result is not needed.</summary>
public sealed class GoogleAdsInitialzer : Component
{
    protected override void Awake() => MobileAds.Initialize(Engine, _ => { });
}

/// <summary>
/// Gives every board scene loaded while this object lives its banner, so that a game always runs under one
/// (the board scene is loaded on top of the menu scene, which holds this object).
/// </summary>
public sealed class BoardBannerPlacement : Component
{
    public const int BoardBuildIndex = 3;

    /// <summary>The banner unit; set with the scene.</summary>
    public string bannerID = "";

    private Action<Scene>? onLoaded;

    protected override void Awake()
    {
        onLoaded = scene =>
        {
            if (IsDestroyed || scene.BuildIndex != BoardBuildIndex || !scene.IsLoaded) return;
            using (Engine.Enter()) GoogleBannerAd.Place(scene, bannerID);
        };
        Engine.Scenes.SceneLoaded += onLoaded;
    }

    protected override void OnDestroy()
    {
        if (onLoaded is not null) Engine.Scenes.SceneLoaded -= onLoaded;
    }
}
