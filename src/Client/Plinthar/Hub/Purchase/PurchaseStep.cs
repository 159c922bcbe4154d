namespace Plinthar.Hub.Purchase;

/// <summary>The step of the purchase flow that a report names.</summary>
public enum PurchaseStep
{
    Init = 0,
    BeginPurchase = 1,
    Purchase = 2,
    Purchased = 3,
    PrepareOrder = 4,
    BeginVerifyOrder = 5,
    VerifyOrder = 6,
    FinishOrder = 7,
    Other = 8,
    Deferred = 9,
    Compensate = 10,
}
