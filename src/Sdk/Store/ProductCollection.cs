namespace Sdk.Store;

/// <summary>The products of the catalogue as the store answered for them, in catalogue order.</summary>
public sealed class ProductCollection
{
    private readonly StoreProduct[] _all;
    private readonly Dictionary<string, StoreProduct> _byId = new(StringComparer.Ordinal);

    internal ProductCollection(StoreProduct[] all)
    {
        _all = all;
        foreach (var product in all)
        {
            _byId.TryAdd(product.ProductId, product);
        }
    }

    public StoreProduct[] all => _all;

    /// <summary>The product of an id, or null when the catalogue has none.</summary>
    public StoreProduct? WithID(string? id) => id is not null && _byId.TryGetValue(id, out var product) ? product : null;
}
