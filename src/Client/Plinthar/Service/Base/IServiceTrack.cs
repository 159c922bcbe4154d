namespace Plinthar.Service.Base;

/// <summary>A tracking adapter: the SDK's id, user properties, events, ad revenue, verified purchases and the consented start.</summary>
public interface IServiceTrack
{
    /// <summary>The SDK's own device or user id, or "" when it has none.</summary>
    string GetTrackID();

    void UpdateUserProperty(string propertyName, object value);

    /// <summary>Sends one event; <paramref name="info"/> is the text of a JSON object of its parameters, "{}" for none.</summary>
    void Track(string eventName, string? info);

    /// <summary>The revenue of one ad impression in US dollars.</summary>
    void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat);

    /// <summary>One purchase the backend verified; <paramref name="revenueTotal"/> is the total before it (0: a first purchase).</summary>
    void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt);

    /// <summary>Starts data collection once consent is settled.</summary>
    void Start();
}
