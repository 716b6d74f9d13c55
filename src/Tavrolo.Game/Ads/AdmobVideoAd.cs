using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// The rewarded advert service of the menu scene. One advert is loaded at a time; a show request on an advert that
/// has not finished loading starts a new load and drops the reward action, so every caller must cope with a
/// reward that never comes. The reward action runs once, on the main loop; a closed advert loads the next one.
/// </summary>
public sealed class AdmobVideoAd : Component
{
    /// <summary>The rewarded advert unit; set with the scene.</summary>
    public string VideoAdIdAndroid = "";

    /// <summary>The unit of the current load.</summary>
    public string VideoAdId = "";

    public RewardedAd? rewardedAd;

    /// <summary>The reward action of the advert being shown.</summary>
    public Action? OnVideoAWatched;

    /// <summary>The rewarded advert service of the engine whose frame is running, or null.</summary>
    public static AdmobVideoAd? instance =>
        Engine.CurrentOrNull?.Instance<AdmobVideoAd>() is { IsDestroyed: false } found ? found : null;

    protected override void Awake()
    {
        Engine.SetInstance(this);
        LoadAd();
    }

    protected override void OnDestroy()
    {
        if (Engine.Instance<AdmobVideoAd>() == this) Engine.SetInstance<AdmobVideoAd>(null);
        // An advert on screen stays until its viewer closes it; only a pending load is dropped.
        if (rewardedAd is { IsShowing: false } idle) idle.Destroy();
    }

    public void LoadAd()
    {
        // The headless server shows no adverts.
        if (IsDestroyed || Engine.IsBatchMode) return;
        VideoAdId = VideoAdIdAndroid;
        if (rewardedAd is { IsShowing: false } previous) previous.Destroy();
        var ad = new RewardedAd(VideoAdId, this);
        ad.OnAdLoaded += () => Log.Info("Rewarded advert loaded.");
        ad.OnAdFailedToLoad += reason => Log.Info($"Rewarded advert failed to load: {reason}.");
        ad.OnAdOpening += () => Log.Info("Rewarded advert opening.");
        ad.OnAdFailedToShow += reason => Log.Info($"Rewarded advert failed to show: {reason}.");
        ad.OnUserEarnedReward += _ => HandleUserEarnedReward();
        ad.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd = ad;
        ad.LoadAd(new AdRequest());
    }

    /// <summary>Shows the loaded advert with <paramref name="onvidWatched"/> as its reward; not loaded yet: loads again.
    /// Without a reward action (null) the advert is shown as one that pays nothing: it promises no reward.</summary>
    public void ShowVideoAd(Action? onvidWatched)
    {
        if (rewardedAd is not { } ad || !ad.IsLoaded())
        {
            if (rewardedAd is { IsShowing: true }) return; // one advert at a time
            LoadAd();
            return;
        }
        OnVideoAWatched = onvidWatched;
        ad.Show(paysReward: onvidWatched is not null);
    }

    private void HandleUserEarnedReward()
    {
        var reward = OnVideoAWatched;
        OnVideoAWatched = null;
        if (reward is null) return;
        try { reward(); }
        catch (Exception e) { Engine.Log.Error($"The reward of a rewarded advert failed: {e}"); }
    }

    private void HandleRewardedAdClosed()
    {
        OnVideoAWatched = null;
        if (!IsDestroyed) LoadAd();
    }
}
