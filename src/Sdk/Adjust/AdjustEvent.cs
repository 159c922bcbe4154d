/*
 * Gathers the data of one event for AdjustSdk.TrackEvent, which reads it during the call, so fill
 * it in first.
 */
namespace Sdk.Adjust;

/// <summary>One Adjust event: its event token, partner parameters and, for purchases, revenue and transaction id.</summary>
public sealed class AdjustEvent
{
    /// <summary>
    /// A list, so a key added twice stays as two entries, in the order added.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _partnerParameters = new(4);

    public AdjustEvent(string eventToken) => EventToken = eventToken;

    public string EventToken { get; }

    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => _partnerParameters;

    /// <summary>
    /// Null until SetRevenue runs; TrackEvent tests for null, so an amount of 0 is still recorded
    /// with its currency.
    /// </summary>
    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; private set; }

    public void AddPartnerParameter(string key, string value) => _partnerParameters.Add(new KeyValuePair<string, string>(key, value));

    public void SetRevenue(double amount, string? currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void SetTransactionId(string? transactionId) => TransactionId = transactionId;
}
