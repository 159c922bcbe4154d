namespace Plinthar.Events;

/// <summary>The device storage is full.</summary>
public readonly struct EventDiskFull : IEvent
{
}
