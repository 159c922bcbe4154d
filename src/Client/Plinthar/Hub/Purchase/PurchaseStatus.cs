namespace Plinthar.Hub.Purchase;

/// <summary>The client's state of an unfinished order.</summary>
public enum PurchaseStatus
{
    /// <summary>The backend opened the order; no payment is known.</summary>
    PREPARED = 0,

    /// <summary>Paid; a verification is about to run or runs.</summary>
    BEFORE_VERIFIED = 1,

    /// <summary>The backend verified the receipt.</summary>
    VERIFIED = 2,

    /// <summary>The backend refused the order for good.</summary>
    VERIFYFAILED = 3,

    /// <summary>The callback was told of the success.</summary>
    REWARDED = 4,
}
