namespace Plinthar.Events;

/// <summary>Sent at the start of every heart beat, before the heart-beat request goes out.</summary>
public readonly struct EventStartHeartBeat : IEvent
{
}
