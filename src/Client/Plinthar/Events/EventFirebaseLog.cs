namespace Plinthar.Events;

/// <summary>A line for the crash reports, asked for by the scripts.</summary>
public readonly struct EventFirebaseLog : IEvent
{
    public readonly string? Message;

    public EventFirebaseLog(string? message) => Message = message;
}
