namespace Plinthar.Core;

/// <summary>One subscription of the event bus: the listener and whether it waits for the sweep.</summary>
public sealed class EventListenerInfo
{
    public Delegate? Delegate;
    public bool Deleted;
}
