namespace Sdk.Notifications;

/// <summary>Shows due notifications to the person at the computer and reports the ones they open.</summary>
public interface INotificationPresenter : IDisposable
{
    /// <summary>Asks for the notification to be shown; answers at once, the showing itself may finish later.</summary>
    void Show(int id, LocalNotification notification);

    /// <summary>Takes a shown notification away, if it is still there.</summary>
    void Close(int id);

    /// <summary>Raised, on any thread, with the id of a notification the person opened.</summary>
    event Action<int>? Activated;
}
