namespace Plinthar.Events;

/// <summary>The application gained or lost focus (the direction is not passed on).</summary>
public readonly struct EventOnFocus : IEvent
{
}
