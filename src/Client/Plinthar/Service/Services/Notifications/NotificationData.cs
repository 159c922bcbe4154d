namespace Plinthar.Service.Services.Notifications;

/// <summary>A notification that arrived while the game runs, as its listeners get it.</summary>
public class NotificationData
{
    public int id;
    public string? title;
    public string? message;
    public string? channel;
    public string? userData;
}
