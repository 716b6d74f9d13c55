using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// A rewarded advert of the stand-in network: loaded once, shown once. Loading takes a few seconds of game time
/// on the host component (a load dies with its host); showing opens a full-screen overlay that outlives scene
/// loads, counts down, pays the reward when the countdown ends and reports when it is closed. Every event is
/// raised on the main loop.
/// </summary>
public sealed class RewardedAd
{
    private readonly Component host;
    private bool loading;
    private bool loaded;
    private bool used;
    private RewardedAdOverlay? overlay;

    public RewardedAd(string adUnitId, Component host)
    {
        AdUnitId = adUnitId;
        this.host = host;
    }

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsLoaded() => loaded && !used;

    /// <summary>True while the overlay of this advert is on screen.</summary>
    public bool IsShowing => overlay is { IsDestroyed: false };

    public void LoadAd(AdRequest request)
    {
        if (loading || loaded || used) return;
        var engine = host.Engine;
        if (engine.Services.TryGet<IDevice>() is { IsNetworkReachable: false })
        {
            OnAdFailedToLoad?.Invoke("no network");
            return;
        }
        loading = true;
        host.Invoke(() =>
        {
            loading = false;
            loaded = true;
            OnAdLoaded?.Invoke();
        }, AdNetworkSettings.For(engine).RewardedLoadSeconds);
    }

    /// <summary>Shows the loaded advert; <paramref name="paysReward"/> false shows one whose texts promise no reward
    /// (the reward event is still raised when it ends, as the network does for every rewarded advert).</summary>
    public void Show(bool paysReward = true)
    {
        if (!IsLoaded())
        {
            OnAdFailedToShow?.Invoke(used ? "already shown" : "not loaded");
            return;
        }
        used = true;
        loaded = false;
        var engine = host.Engine;
        using (engine.Enter())
        {
            overlay = RewardedAdOverlay.Open(AdNetworkSettings.For(engine).RewardedWatchSeconds, paysReward, Earned, Closed);
        }
        OnAdOpening?.Invoke();
    }

    /// <summary>Closes the overlay at once (as the close control does).</summary>
    public void Close() => overlay?.Close();

    /// <summary>Drops the advert: a pending load never completes and an open overlay goes away without events.</summary>
    public void Destroy()
    {
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdFailedToShow = null;
        OnUserEarnedReward = null;
        OnAdClosed = null;
        overlay?.Close();
        used = true;
        loaded = false;
    }

    private void Earned() => OnUserEarnedReward?.Invoke(new AdReward("coins", 1));

    private void Closed()
    {
        overlay = null;
        OnAdClosed?.Invoke();
    }
}
