using Plinthar.Protocol;
using Sdk.Store;

namespace Plinthar.Events;

/// <summary>A verified purchase is about to be added to the player's paid total (both in US cents).</summary>
public readonly struct EventOnRevenueChange : IEvent
{
    public readonly ulong oldRevenue;
    public readonly ulong addRevenue;
    public readonly StoreProduct? Product;
    public readonly VerifyOrderResponse? VerifyOrderResponse;

    public EventOnRevenueChange(ulong oldRevenue, ulong addRevenue, StoreProduct? product, VerifyOrderResponse? response)
    {
        this.oldRevenue = oldRevenue;
        this.addRevenue = addRevenue;
        Product = product;
        VerifyOrderResponse = response;
    }
}
