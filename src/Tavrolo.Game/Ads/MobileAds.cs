using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// Timings of the advert network stand-in. This machine has no advert network, so adverts are served by a small
/// layer of our own: a rewarded advert takes <see cref="RewardedLoadSeconds"/> to load and must be watched for
/// <see cref="RewardedWatchSeconds"/> before it pays; a banner appears <see cref="BannerLoadSeconds"/> after its
/// request. Set one as an engine service to change them (tests make them short or long).
/// </summary>
public sealed record AdNetworkSettings
{
    public float RewardedLoadSeconds { get; init; } = 3f;
    public float RewardedWatchSeconds { get; init; } = 5f;
    public float BannerLoadSeconds { get; init; } = 1f;

    public static readonly AdNetworkSettings Default = new();

    public static AdNetworkSettings For(Engine engine) => engine.Services.TryGet<AdNetworkSettings>() ?? Default;
}

/// <summary>An advert request: targeting extras as key-value texts.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}

/// <summary>The size of a banner in device-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard IAB banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom, Center }

/// <summary>What the user earned by watching a rewarded advert.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>Start of the advert network; the stand-in is ready at once.</summary>
public static class MobileAds
{
    private sealed class Started;

    public static bool IsInitialized(Engine engine) => engine.Instance<Started>() is not null;

    public static void Initialize(Engine engine, Action<bool>? onComplete = null)
    {
        if (engine.Instance<Started>() is null) engine.SetInstance(new Started());
        onComplete?.Invoke(true);
    }
}
