using Plinthar.Protocol;
using Sdk.Store;

namespace Plinthar.Events;

/// <summary>A verified purchase is about to be added to the player's revenue (US cents before, and of this purchase).</summary>
public readonly struct EventOnRevenueChange : IEvent
{
    public readonly ulong oldRevenue;
    public readonly ulong addRevenue;
    public readonly StoreProduct? Product;
    public readonly VerifyOrderResponse? VerifyOrderResponse;

    public EventOnRevenueChange(ulong oldRevenue, ulong addRevenue, StoreProduct? product, VerifyOrderResponse? verifyOrderResponse)
    {
        this.oldRevenue = oldRevenue;
        this.addRevenue = addRevenue;
        Product = product;
        VerifyOrderResponse = verifyOrderResponse;
    }
}
