namespace Plinthar.Events;

/// <summary>An ad load result was not a success or carried an error text.</summary>
public readonly struct EventAdLoadFail : IEvent
{
}
