namespace Plinthar.Events;

/// <summary>The store has finished its initialisation.</summary>
public readonly struct EventIAPInitialized : IEvent
{
}
