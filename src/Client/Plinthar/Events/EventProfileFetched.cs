namespace Plinthar.Events;

/// <summary>The profile was fetched from the backend.</summary>
public readonly struct EventProfileFetched : IEvent
{
}
