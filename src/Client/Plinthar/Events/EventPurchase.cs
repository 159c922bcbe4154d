using Sdk.Store;

namespace Plinthar.Events;

/// <summary>The store reported a product as paid, before its order is matched.</summary>
public readonly struct EventPurchase : IEvent
{
    public readonly StoreProduct? Product;

    public EventPurchase(StoreProduct? product) => Product = product;
}
