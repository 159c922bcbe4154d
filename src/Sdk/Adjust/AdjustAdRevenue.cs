/*
 * Holds the figures of one ad impression until AdjustSdk.TrackAdRevenue reads them into its call
 * record.
 */
namespace Sdk.Adjust;

/// <summary>The revenue of one ad impression, reported to Adjust.</summary>
public sealed class AdjustAdRevenue
{
    public AdjustAdRevenue(string source) => Source = source;

    public string Source { get; }

    public double Revenue { get; private set; }

    public string? Currency { get; private set; }

    public int AdImpressionsCount { get; set; }

    public string? AdRevenueNetwork { get; set; }

    public string? AdRevenueUnit { get; set; }

    public string? AdRevenuePlacement { get; set; }

    /// <summary>
    /// Sets both values together; before the first call they are 0 and null, and a later call
    /// replaces both.
    /// </summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
