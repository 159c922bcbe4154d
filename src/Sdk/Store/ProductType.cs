namespace Sdk.Store;

/// <summary>How the store treats a bought product: consumed and bought again, owned for good, or renewed.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
