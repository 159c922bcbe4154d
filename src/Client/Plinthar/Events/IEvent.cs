namespace Plinthar.Events;

/// <summary>Marker of the records that travel on the event bus; the record's type is the event's identity.</summary>
public interface IEvent
{
}
