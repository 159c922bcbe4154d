using Sdk.Store;

namespace Plinthar.Hub.Purchase;

/// <summary>The outcome of one purchase for the script that asked for it; success only once the backend verified the order.</summary>
public delegate void PurchaseCallback(bool success, string productId, StoreProduct? product, string transactionId, StoreFailureReason reason, bool isTest, string? userData);
