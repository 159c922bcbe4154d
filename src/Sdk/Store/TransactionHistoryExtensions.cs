namespace Sdk.Store;

/// <summary>What the store remembers of the last failed purchase.</summary>
public sealed class TransactionHistoryExtensions
{
    private StoreSpecificPurchaseErrorCode _lastCode = StoreSpecificPurchaseErrorCode.Ok;
    private PurchaseFailureDescription? _lastDescription;

    public StoreSpecificPurchaseErrorCode GetLastStoreSpecificPurchaseErrorCode() => _lastCode;

    public PurchaseFailureDescription? GetLastPurchaseFailureDescription() => _lastDescription;

    internal void Remember(StoreSpecificPurchaseErrorCode code, PurchaseFailureDescription? description)
    {
        _lastCode = code;
        _lastDescription = description;
    }
}
