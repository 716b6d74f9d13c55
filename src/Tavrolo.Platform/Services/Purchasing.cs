namespace Tavrolo.Platform;

/// <summary>How an app-store product behaves once bought: a consumable can be bought again and again.</summary>
public enum ProductKind
{
    Consumable,
    NonConsumable,
}

/// <summary>One product as the store lists it: its id, what it is, and its listing (title and price text).</summary>
public sealed record StoreProduct(string Id, ProductKind Kind, string Title, string PriceText);

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    UserCancelled,
    PaymentDeclined,
    ProductUnavailable,
    ExistingPurchasePending,
    StoreNotInitialized,
}

/// <summary>A completed purchase: the product and the store's own id of this one payment.</summary>
public sealed record PurchaseReceipt(string ProductId, string TransactionId);

/// <summary>Told, on the main loop, how each purchase ended.</summary>
public interface IPurchaseListener
{
    void OnPurchaseComplete(PurchaseReceipt receipt);
    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>
/// In-app purchases shaped like an app store's billing: the game lists its products and a listener once, then asks
/// for one purchase at a time. A completed purchase of a consumable is delivered again at every initialisation until
/// the game confirms it (the goods were handed over), so a purchase the game did not finish is never lost.
/// </summary>
public interface IPurchaseService
{
    bool IsInitialized { get; }

    /// <summary>Lists the products and replaces the listener; unconfirmed completed purchases are delivered again.</summary>
    void Initialize(IReadOnlyList<StoreProduct> products, IPurchaseListener listener);

    StoreProduct? Product(string productId);

    /// <summary>Starts the payment of one product; the listener hears how it ended.</summary>
    void InitiatePurchase(string productId);

    /// <summary>The goods of this purchase were handed over: it is not delivered again.</summary>
    void ConfirmPendingPurchase(PurchaseReceipt receipt);
}

/// <summary>
/// The app store of this machine: no money moves. A purchase waits as <see cref="Pending"/> until a payment dialog
/// of the game's own says how it ends (<see cref="CompletePending"/> or <see cref="FailPending"/>). Each completion
/// makes one receipt with a fresh transaction id, and a second answer to the same payment does nothing.
/// </summary>
public sealed class StandInPurchaseService : IPurchaseService
{
    private readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);
    private readonly List<PurchaseReceipt> unconfirmed = new();
    private IPurchaseListener? listener;
    private int transactions;

    public bool IsInitialized => listener is not null;

    /// <summary>The product whose payment is waiting for the dialog's answer, or null.</summary>
    public StoreProduct? Pending { get; private set; }

    /// <summary>Raised when a payment starts; the payment dialog shows itself.</summary>
    public event Action<StoreProduct>? PaymentRequested;

    public IReadOnlyList<PurchaseReceipt> Unconfirmed => unconfirmed;

    public void Initialize(IReadOnlyList<StoreProduct> list, IPurchaseListener newListener)
    {
        products.Clear();
        foreach (var product in list) products[product.Id] = product;
        listener = newListener;
        // A payment left open by the previous listener is given up: nothing was paid.
        Pending = null;
        foreach (var receipt in unconfirmed.ToList()) newListener.OnPurchaseComplete(receipt);
    }

    public StoreProduct? Product(string productId) => products.GetValueOrDefault(productId);

    public void InitiatePurchase(string productId)
    {
        if (listener is null) return;
        if (!products.TryGetValue(productId, out var product))
        {
            listener.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (Pending is not null)
        {
            listener.OnPurchaseFailed(productId, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        Pending = product;
        PaymentRequested?.Invoke(product);
    }

    /// <summary>The dialog's "pay": one receipt for the waiting payment; nothing when none is waiting.</summary>
    public PurchaseReceipt? CompletePending()
    {
        if (Pending is not { } product || listener is null) return null;
        Pending = null;
        var receipt = new PurchaseReceipt(product.Id, $"standin-{++transactions:D6}");
        if (product.Kind == ProductKind.Consumable) unconfirmed.Add(receipt);
        listener.OnPurchaseComplete(receipt);
        return receipt;
    }

    /// <summary>The dialog's "cancel" or a declined payment; nothing when none is waiting.</summary>
    public void FailPending(PurchaseFailureReason reason)
    {
        if (Pending is not { } product || listener is null) return;
        Pending = null;
        listener.OnPurchaseFailed(product.Id, reason);
    }

    public void ConfirmPendingPurchase(PurchaseReceipt receipt) => unconfirmed.Remove(receipt);
}
