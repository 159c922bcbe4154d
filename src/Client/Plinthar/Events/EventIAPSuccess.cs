using Plinthar.Protocol;
using Sdk.Store;

namespace Plinthar.Events;

/// <summary>The backend verified a purchase; its answer carries the order with the price that the revenue books.</summary>
public readonly struct EventIAPSuccess : IEvent
{
    public readonly StoreProduct? Product;
    public readonly VerifyOrderResponse? VerifyOrderResponse;

    public EventIAPSuccess(StoreProduct? product, VerifyOrderResponse? verifyOrderResponse)
    {
        Product = product;
        VerifyOrderResponse = verifyOrderResponse;
    }

    public EventIAPSuccess(VerifyOrderResponse? verifyOrderResponse)
        : this(null, verifyOrderResponse)
    {
    }
}
