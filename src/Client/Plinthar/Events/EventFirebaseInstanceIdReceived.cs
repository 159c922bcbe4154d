namespace Plinthar.Events;

/// <summary>The analytics instance identifier arrived; sent from the SDK's worker thread.</summary>
public readonly struct EventFirebaseInstanceIdReceived : IEvent
{
    public readonly string? FirebaseInstanceId;

    public EventFirebaseInstanceIdReceived(string? firebaseInstanceId) => FirebaseInstanceId = firebaseInstanceId;
}
