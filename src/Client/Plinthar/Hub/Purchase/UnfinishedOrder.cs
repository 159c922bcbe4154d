namespace Plinthar.Hub.Purchase;

/// <summary>One order of the unfinished-order table, from the backend's prepare answer until it is closed.</summary>
public class UnfinishedOrder
{
    public string PaymentId = string.Empty;

    public string ProductId = string.Empty;

    public string TransactionId = string.Empty;

    public PurchaseStatus Status = PurchaseStatus.PREPARED;

    public string Receipt = string.Empty;

    public string? UserData;

    /// <summary>The order has left the table; never stored.</summary>
    public bool Deleted;
}
