namespace Engine.EventSystems;

/// <summary>Marks a component as a receiver of some kind of UI event; the event kinds derive from it.</summary>
public interface IEventSystemHandler
{
}
