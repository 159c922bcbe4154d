namespace Plinthar.Events;

/// <summary>The backend has created the player's profile.</summary>
public readonly struct EventProfileCreated : IEvent
{
}
