namespace Plinthar.Hub.Purchase;

/// <summary>
/// The owner of a purchase callback that can outlive what it calls (a script's callback after its environment was
/// released). The hub treats a callback whose owner is no longer current as no callback at all, so the order waits
/// for compensation instead of being rewarded to nobody.
/// </summary>
public interface IPurchaseCallbackOwner
{
    bool IsCurrent { get; }
}
