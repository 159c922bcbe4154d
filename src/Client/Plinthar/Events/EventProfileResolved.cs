namespace Plinthar.Events;

/// <summary>A profile conflict is settled; Server tells whether the server's profile replaced the local one.</summary>
public readonly struct EventProfileResolved : IEvent
{
    public readonly bool Server;

    public EventProfileResolved(bool server) => Server = server;
}
