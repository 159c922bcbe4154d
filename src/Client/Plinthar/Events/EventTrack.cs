namespace Plinthar.Events;

/// <summary>A tracking event for every tracking adapter; the map stays the sender's and is valid during the call only.</summary>
public readonly struct EventTrack : IEvent
{
    public readonly string? EventName;
    public readonly Dictionary<string, object>? LogParams;

    public EventTrack(string? eventName)
    {
        EventName = eventName;
        LogParams = null;
    }

    public EventTrack(string? eventName, Dictionary<string, object>? logParams)
    {
        EventName = eventName;
        LogParams = logParams;
    }
}
