namespace Sdk.Store;

/// <summary>The store's controller, handed over at initialisation: its products, purchases and confirmations.</summary>
public sealed class StoreController
{
    private readonly StoreService _store;

    internal StoreController(StoreService store, ProductCollection products)
    {
        _store = store;
        this.products = products;
    }

    public ProductCollection products { get; }

    /// <summary>Opens the store's purchase of the product; the outcome comes to the listener.</summary>
    public void InitiatePurchase(StoreProduct product) => _store.InitiatePurchase(product);

    /// <summary>Tells the store that a purchase answered as pending has been handled; a consumable is consumed.</summary>
    public void ConfirmPendingPurchase(StoreProduct product) => _store.ConfirmPendingPurchase(product);
}
