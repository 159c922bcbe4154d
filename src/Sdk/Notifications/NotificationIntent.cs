namespace Sdk.Notifications;

/// <summary>The platform's record of a notification that arrived or that the player opened: its id, channel and content.</summary>
public sealed class NotificationIntent
{
    public NotificationIntent(int id, string channel, LocalNotification notification)
    {
        Id = id;
        Channel = channel;
        Notification = notification;
    }

    public int Id { get; }

    public string Channel { get; }

    public LocalNotification Notification { get; }
}
