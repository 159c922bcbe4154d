namespace Sdk.Store;

/// <summary>The store's product record: ids, availability, the receipt of a purchase and the localised metadata.</summary>
public sealed class StoreProduct
{
    /// <summary>The id the game uses.</summary>
    public string ProductId { get; init; } = string.Empty;

    public string StoreSpecificId { get; init; } = string.Empty;

    public ProductType Type { get; init; }

    public bool AvailableToPurchase { get; init; }

    /// <summary>Whether the store sent the product's texts and price (it sends none for a product it does not list).</summary>
    public bool HasMetadata { get; init; }

    public string? Receipt { get; set; }

    public string? TransactionId { get; set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    public string LocalizedTitle { get; init; } = string.Empty;

    public string LocalizedDescription { get; init; } = string.Empty;

    public string LocalizedPriceString { get; init; } = string.Empty;

    public string IsoCurrencyCode { get; init; } = string.Empty;

    public decimal LocalizedPrice { get; init; }
}
