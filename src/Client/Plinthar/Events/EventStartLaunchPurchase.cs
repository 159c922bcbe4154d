namespace Plinthar.Events;

/// <summary>An order is prepared and the store's purchase sheet is about to open.</summary>
public readonly struct EventStartLaunchPurchase : IEvent
{
}
