namespace Sdk.Store;

/// <summary>Why the store could not be initialised.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}
