namespace Plinthar.Events;

/// <summary>The server's profile replaced the local one, chosen by the player (UserSelect) or forced by the server.</summary>
public readonly struct EventProfileReplaced : IEvent
{
    public readonly bool UserSelect;

    public EventProfileReplaced(bool userSelect) => UserSelect = userSelect;
}
