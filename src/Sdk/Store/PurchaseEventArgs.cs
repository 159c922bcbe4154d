namespace Sdk.Store;

/// <summary>A purchase the store delivers: the product, now carrying its receipt and transaction id.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(StoreProduct purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public StoreProduct purchasedProduct { get; }
}
