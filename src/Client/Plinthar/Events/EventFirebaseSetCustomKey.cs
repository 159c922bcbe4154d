namespace Plinthar.Events;

/// <summary>A custom key of the crash reports, set by the scripts.</summary>
public readonly struct EventFirebaseSetCustomKey : IEvent
{
    public readonly string? Key;
    public readonly string? Value;

    public EventFirebaseSetCustomKey(string? key, string? value)
    {
        Key = key;
        Value = value;
    }
}
