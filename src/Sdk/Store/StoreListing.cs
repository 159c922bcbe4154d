namespace Sdk.Store;

/// <summary>A product as the store's console lists it for this app: its id, texts and price in the player's currency.</summary>
public sealed record StoreListing(string ProductId, string Title, string Description, decimal Price, string IsoCurrencyCode = "USD")
{
    public string PriceText => IsoCurrencyCode == "USD" ? "$" + Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
        : Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " " + IsoCurrencyCode;
}
