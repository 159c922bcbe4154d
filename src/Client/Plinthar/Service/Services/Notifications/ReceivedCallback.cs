namespace Plinthar.Service.Services.Notifications;

/// <summary>Hears of a notification that arrived while the game runs.</summary>
public delegate void ReceivedCallback(NotificationData data);
