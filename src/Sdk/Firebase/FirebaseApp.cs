using Sdk.Delivery;

namespace Sdk.Firebase;

/// <summary>Stand-in of the Firebase app: the asynchronous dependency check, answered on a worker thread.</summary>
public sealed class FirebaseApp : SdkStandIn
{
    public FirebaseApp()
        : base("Firebase")
    {
    }

    public static FirebaseApp Instance => SdkHost.Current.Get<FirebaseApp>();

    /// <summary>Scripted: what the dependency check finds.</summary>
    public DependencyStatus ScriptedStatus { get; set; } = DependencyStatus.Available;

    /// <summary>A task that completes on a worker thread; continuations that run synchronously run there too.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Call("checkAndFixDependenciesAsync").Record();
        var status = ScriptedStatus;
        var completion = new TaskCompletionSource<DependencyStatus>();
        Deliver(SdkDelivery.Worker, () =>
        {
            Callback("dependenciesChecked").Arg("status", status.ToString()).Record();
            completion.SetResult(status);
        });
        return completion.Task;
    }
}
