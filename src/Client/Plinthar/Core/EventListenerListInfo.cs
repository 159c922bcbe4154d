namespace Plinthar.Core;

/// <summary>Every subscription of one event record type, in subscription order.</summary>
public sealed class EventListenerListInfo
{
    public readonly List<EventListenerInfo> ListenerInfos = new(4);
    public bool Dirty;
}
