using Engine.Mathematics;

namespace Sdk.Notifications;

/// <summary>The content and timing of one notification as the game hands it to the platform.</summary>
public sealed class LocalNotification
{
    public string Title { get; set; } = "";

    public string Text { get; set; } = "";

    public string? SmallIcon { get; set; }

    public string? LargeIcon { get; set; }

    /// <summary>When it first fires, in local time.</summary>
    public DateTime FireTime { get; set; }

    /// <summary>Null: fires once; otherwise it fires again every interval after the first time.</summary>
    public TimeSpan? RepeatInterval { get; set; }

    /// <summary>The accent colour, each channel a fraction of 1.</summary>
    public Color Color { get; set; } = new(0f, 0f, 0f, 0f);

    public bool ShouldAutoCancel { get; set; }

    public bool ShowTimestamp { get; set; }

    /// <summary>Handed back to the game when the player opens the notification.</summary>
    public string? IntentData { get; set; }

    public LocalNotification Copy() => (LocalNotification)MemberwiseClone();
}
