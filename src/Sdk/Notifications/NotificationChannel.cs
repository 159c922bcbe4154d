namespace Sdk.Notifications;

/// <summary>A channel the game registers; every notification is sent on one.</summary>
public sealed class NotificationChannel
{
    public string Id { get; init; } = "";

    public string Name { get; init; } = "";

    public string Description { get; init; } = "";

    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;

    public bool EnableLights { get; init; }

    public bool EnableVibration { get; init; }

    /// <summary>Vibration timings in milliseconds; null: the platform's default pattern.</summary>
    public long[]? VibrationPattern { get; init; }

    public bool CanBypassDnd { get; init; }

    public bool CanShowBadge { get; init; }

    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Private;

    public string? Group { get; init; }
}
