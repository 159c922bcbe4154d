using Plinthar.Protocol;

namespace Plinthar.Events;

/// <summary>The backend verified a purchase; its answer carries the order with the price that the revenue books.</summary>
public readonly struct EventIAPSuccess : IEvent
{
    public readonly VerifyOrderResponse? VerifyOrderResponse;

    public EventIAPSuccess(VerifyOrderResponse? verifyOrderResponse) => VerifyOrderResponse = verifyOrderResponse;
}
