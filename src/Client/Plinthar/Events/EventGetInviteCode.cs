namespace Plinthar.Events;

/// <summary>Asks for the invite code; a listener answers through the callback before the send returns.</summary>
public readonly struct EventGetInviteCode : IEvent
{
    public readonly Action<bool, string?>? Callback;

    public EventGetInviteCode(Action<bool, string?>? callback) => Callback = callback;
}
