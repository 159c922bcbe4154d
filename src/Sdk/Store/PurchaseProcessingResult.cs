namespace Sdk.Store;

/// <summary>The listener's answer to a delivered purchase: the store may finish it now, or it stays open until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}
