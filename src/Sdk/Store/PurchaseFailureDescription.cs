namespace Sdk.Store;

/// <summary>The store's account of a failed purchase: the product, the reason and a message for people.</summary>
public sealed record PurchaseFailureDescription(string productId, StoreFailureReason reason, string message);
