using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// The payment dialog of this machine's app store (<see cref="StandInPurchaseService"/>): it shows itself when a
/// payment starts, names the product and its price, and ends the payment as the player answers: "Pay" completes
/// it, "Cancel" fails it.
/// </summary>
public sealed class StandInPaymentDialog : Component
{
    public SceneObject? Panel;
    public Text? ProductText;
    public Text? PriceText;
    public Text? PayLabel;
    public StorePurchases? purchases;

    private StandInPurchaseService? service;

    protected override void Start()
    {
        service = (purchases?.Service ?? Engine.Services.TryGet<IPurchaseService>()) as StandInPurchaseService;
        if (service is not null) service.PaymentRequested += Show;
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A payment left open is given up when the next menu lists the products again; nothing was paid.
        if (service is not null) service.PaymentRequested -= Show;
    }

    private void Show(StoreProduct product)
    {
        if (ProductText is not null) ProductText.Content = product.Title;
        if (PriceText is not null) PriceText.Content = product.PriceText;
        if (PayLabel is not null) PayLabel.Content = "Pay " + product.PriceText;
        Panel?.SetAsLastSibling();
        Panel?.SetActive(true);
    }

    /// <summary>"Pay": the payment goes through; a second tap finds nothing waiting.</summary>
    public void Pay()
    {
        Panel?.SetActive(false);
        service?.CompletePending();
    }

    /// <summary>"Cancel": the payment fails.</summary>
    public void Cancel()
    {
        Panel?.SetActive(false);
        service?.FailPending(PurchaseFailureReason.UserCancelled);
    }
}
