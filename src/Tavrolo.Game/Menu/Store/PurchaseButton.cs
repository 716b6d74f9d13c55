using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>
/// A control that buys one app-store product: a tap starts the payment, and the store's answer runs
/// <see cref="onPurchaseComplete"/> or <see cref="onPurchaseFailed"/> (routed by <see cref="StorePurchases"/>).
/// </summary>
public sealed class PurchaseButton : Component
{
    public string productId = "";
    public Action? onPurchaseComplete;
    public Action? onPurchaseFailed;
    public StorePurchases? purchases;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Button>() is { } button) button.AddListener(Buy);
    }

    public void Buy()
    {
        var router = purchases is { IsDestroyed: false } p ? p : Engine.Instance<StorePurchases>();
        if (router is null)
        {
            Log.Warn($"No store purchases in this scene; '{productId}' cannot be bought.");
            return;
        }
        router.Buy(productId);
    }
}

/// <summary>
/// The menu's listener of the app store: lists the coin packs with the purchasing service when the menu is made,
/// and hands each completed purchase, once per payment, to the control of its product; the goods handed over, it
/// confirms the purchase. A purchase no control takes stays unconfirmed and comes back with the next menu; one
/// completed before the account's balance has loaded is handed over when it loads.
/// </summary>
public sealed class StorePurchases : Component, IPurchaseListener
{
    private readonly List<PurchaseButton> buttons = new();
    private readonly HashSet<string> handedOver = new(StringComparer.Ordinal);
    private IPurchaseService? service;

    public IPurchaseService Service => service ??= Engine.Services.TryGet<IPurchaseService>() ?? CreateStandIn();

    private IPurchaseService CreateStandIn()
    {
        var standIn = new StandInPurchaseService();
        Engine.Services.Set<IPurchaseService>(standIn);
        return standIn;
    }

    protected override void Awake() => Engine.SetInstance(this);

    protected override void Start()
    {
        watchedProfile = UserInfo.instance;
        if (watchedProfile is not null) watchedProfile.PartLoaded += OnPartLoaded;
        Service.Initialize(StoreCatalog.Products, this);
    }

    protected override void OnDestroy()
    {
        if (watchedProfile is not null) watchedProfile.PartLoaded -= OnPartLoaded;
        if (Engine.Instance<StorePurchases>() == this) Engine.SetInstance<StorePurchases>(null);
    }

    public void Register(PurchaseButton button)
    {
        if (!buttons.Contains(button)) buttons.Add(button);
        button.purchases = this;
    }

    public void Buy(string productId)
    {
        if (!Service.IsInitialized) Service.Initialize(StoreCatalog.Products, this);
        Service.InitiatePurchase(productId);
    }

    private PurchaseButton? ControlOf(string productId) =>
        buttons.FirstOrDefault(b => !b.IsDestroyed && b.productId == productId && b.onPurchaseComplete is not null);

    public void OnPurchaseComplete(PurchaseReceipt receipt)
    {
        if (handedOver.Contains(receipt.TransactionId))
        {
            Service.ConfirmPendingPurchase(receipt);
            return;
        }
        if (ControlOf(receipt.ProductId) is not { } control)
        {
            Log.Warn($"A purchase of '{receipt.ProductId}' has no control to take it; it stays open for the next menu.");
            return;
        }
        if (!AccountReady())
        {
            // Gold added to a balance that has not arrived would be replaced by the real one: the purchase waits.
            if (!waiting.Contains(receipt)) waiting.Add(receipt);
            Log.Info($"Purchase {receipt.TransactionId} of '{receipt.ProductId}' waits until the account has loaded.");
            return;
        }
        handedOver.Add(receipt.TransactionId);
        control.onPurchaseComplete!.Invoke();
        Service.ConfirmPendingPurchase(receipt);
        Log.Info($"Purchase {receipt.TransactionId} of '{receipt.ProductId}' handed over.");
    }

    /// <summary>Whether the signed-in account's balance has loaded, so that gold can be added to it.</summary>
    public Func<bool> AccountReady = () => UserInfo.instance?.AccountLoaded ?? false;

    private readonly List<PurchaseReceipt> waiting = new();
    private UserInfo? watchedProfile;

    /// <summary>Completed purchases waiting for the account to load.</summary>
    public IReadOnlyList<PurchaseReceipt> Waiting => waiting;

    private void OnPartLoaded(ProfilePart part)
    {
        if (waiting.Count == 0 || !AccountReady()) return;
        var ready = waiting.ToList();
        waiting.Clear();
        foreach (var receipt in ready) OnPurchaseComplete(receipt);
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        Log.Info($"Purchase of '{productId}' failed: {reason}.");
        if (reason == PurchaseFailureReason.UserCancelled) return; // the player said no: nothing failed
        var control = buttons.FirstOrDefault(b => !b.IsDestroyed && b.productId == productId);
        if (control?.onPurchaseFailed is { } failed) failed();
    }
}
