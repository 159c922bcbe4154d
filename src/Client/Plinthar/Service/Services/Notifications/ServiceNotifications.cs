namespace Plinthar.Service.Services.Notifications;

/// <summary>Local notifications: scheduling, permission and the notification the user last tapped.</summary>
public static class ServiceNotifications
{
    /// <summary>Re-reads the notification the user last tapped and hands it to the listeners, when the service is ready.</summary>
    public static void Refresh(bool force)
    {
    }
}
