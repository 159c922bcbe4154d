namespace Sdk.Store;

/// <summary>The store's own code of the last failed purchase, as its billing service reports it.</summary>
public enum StorePurchaseErrorCode
{
    Ok = 0,
    UserCanceled = 1,
    ServiceUnavailable = 2,
    BillingUnavailable = 3,
    ItemUnavailable = 4,
    DeveloperError = 5,
    Error = 6,
    ItemAlreadyOwned = 7,
    ItemNotOwned = 8,
    Unknown = 9,
}
