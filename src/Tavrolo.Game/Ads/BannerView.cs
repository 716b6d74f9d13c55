using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Ads;

/// <summary>
/// A banner of the stand-in network: a strip in the host's scene that appears once loaded. The strip is drawn over
/// the scene's own objects and lets touches through to them, as a phone's banner sits beside the game's controls.
/// </summary>
public sealed class BannerView
{
    public const int Layer = 500;
    // A standard 320x50 banner becomes a 512x80 strip: it stays clear of the turn label and the game clock below it.
    private const float PointsToCanvas = 1.6f;

    private readonly Component host;
    private SceneObject? strip;
    private bool hidden;
    private bool destroyed;

    public BannerView(string adUnitId, AdSize size, AdPosition position, Component host)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        this.host = host;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public AdRequest? Request { get; private set; }

    /// <summary>The strip on screen, or null before it loaded or after it was destroyed.</summary>
    public SceneObject? Strip => strip is { IsDestroyed: false } ? strip : null;

    public bool IsVisible => Strip is { ActiveInHierarchy: true };

    public event Action? OnBannerAdLoaded;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        Request = request;
        if (host.Engine.Services.TryGet<IDevice>() is { IsNetworkReachable: false }) return;
        host.Invoke(Appear, AdNetworkSettings.For(host.Engine).BannerLoadSeconds);
    }

    private void Appear()
    {
        if (destroyed || Strip is not null) return;
        using (host.Engine.Enter())
        {
            var obj = new SceneObject("BannerAd", host.SceneObject)
            {
                Size = new Vector2(Size.Width * PointsToCanvas, Size.Height * PointsToCanvas),
            };
            var image = obj.AddComponent<Image>();
            image.Picture = AdArt.Banner;
            image.RaycastTarget = false;
            var label = new SceneObject("Label", obj) { Size = new Vector2(330, 70), LocalPosition = new Vector3(5, 0, 0) };
            var text = label.AddComponent<Text>();
            text.Content = "Advert: Tavrolo Gold Club";
            text.FontSize = 24;
            text.Bold = true;
            strip = obj;
        }
        Place();
        strip!.SetActive(!hidden);
        OnBannerAdLoaded?.Invoke();
    }

    public void SetPosition(AdPosition position)
    {
        Position = position;
        Place();
    }

    private void Place()
    {
        if (Strip is not { } s) return;
        var half = s.Size.Y / 2;
        var y = Position switch
        {
            AdPosition.Top => 640 - half,
            AdPosition.Bottom => -640 + half,
            _ => 0,
        };
        s.WorldPosition = new Vector3(0, y, 0);
    }

    public void Show()
    {
        hidden = false;
        Strip?.SetActive(true);
    }

    public void Hide()
    {
        hidden = true;
        Strip?.SetActive(false);
    }

    public void Destroy()
    {
        destroyed = true;
        Strip?.Destroy();
        strip = null;
    }
}
