namespace Plinthar.Events;

/// <summary>The app's build number differs from the one the profile held (both decimal text).</summary>
public readonly struct EventNativeVersionChanged : IEvent
{
    public readonly string? OldVersion;
    public readonly string? NewVersion;

    public EventNativeVersionChanged(string? oldVersion, string? newVersion)
    {
        OldVersion = oldVersion;
        NewVersion = newVersion;
    }
}
