namespace Plinthar.Events;

/// <summary>The application was paused or resumed (the direction is not passed on).</summary>
public readonly struct EventOnPause : IEvent
{
}
