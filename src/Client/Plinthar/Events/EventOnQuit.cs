namespace Plinthar.Events;

/// <summary>The application quits.</summary>
public readonly struct EventOnQuit : IEvent
{
}
