/*
 * Holds the code and description of the latest failure, which StoreService overwrites each time a
 * purchase fails.
 */
namespace Sdk.Store;

/// <summary>What the store remembers of the last failed purchase.</summary>
public sealed class TransactionHistoryExtensions
{
    private StorePurchaseErrorCode _lastCode = StorePurchaseErrorCode.Ok;
    private PurchaseFailureDescription? _lastDescription;

    public StorePurchaseErrorCode GetLastStorePurchaseErrorCode() => _lastCode;

    public PurchaseFailureDescription? GetLastPurchaseFailureDescription() => _lastDescription;

    /// <summary>
    /// Called before the listener's failure callback is queued, so the details are ready by then; a
    /// later successful purchase leaves them unchanged.
    /// </summary>
    internal void Remember(StorePurchaseErrorCode code, PurchaseFailureDescription? description)
    {
        _lastCode = code;
        _lastDescription = description;
    }
}
