namespace Sdk.Store;

/// <summary>What the store calls back on the main thread: initialisation, delivered purchases and failed ones.</summary>
public interface IStoreListener
{
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription failureDescription);

    void OnInitializeFailed(InitializationFailureReason error, string? message);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason);

    void OnInitialized(StoreController controller, StoreExtensions extensions);

    void OnInitializeFailed(InitializationFailureReason error);
}
