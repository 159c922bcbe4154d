namespace Sdk.Store;

/// <summary>What the store does when a purchase is asked for: show its sheet to the person, or answer for them (tests).</summary>
public enum StoreSheetAnswer
{
    /// <summary>The purchase sheet opens in the window and waits for Buy or Cancel.</summary>
    Show = 0,

    /// <summary>Bought at once, as if Buy were pressed.</summary>
    Buy = 1,

    /// <summary>Cancelled at once, as if Cancel were pressed.</summary>
    Cancel = 2,

    /// <summary>The store fails the purchase with <see cref="StoreService.FailureReason"/>.</summary>
    Fail = 3,
}
