/*
 * Turns each analytics request into a journal line through the call builder inherited from
 * SdkStandIn. Arguments are added first; Record comes last, since it writes the line and throws
 * any scripted failure. Only the instance id request is answered, later, through Deliver.
 */
using Sdk.Delivery;

namespace Sdk.Firebase;

/// <summary>Stand-in of Firebase analytics: collection switch, events with parameters, user id, consent and the instance id.</summary>
public sealed class FirebaseAnalytics : SdkStandIn
{
    public FirebaseAnalytics()
        : base("FirebaseAnalytics")
    {
    }

    public static FirebaseAnalytics Instance => SdkHost.Current.Get<FirebaseAnalytics>();

    /// <summary>Scripted: the analytics instance id.</summary>
    public string ScriptedInstanceId { get; set; } = "f1reba5e0instance0id";

    public void SetAnalyticsCollectionEnabled(bool enabled) => Call("setAnalyticsCollectionEnabled").Arg("enabled", enabled).Record();

    public void LogEvent(string name) => Call("logEvent").Arg("name", name).Record();

    public void LogEvent(string name, params Parameter[] parameters)
    {
        var list = new List<KeyValuePair<string, object>>(parameters.Length);
        foreach (var parameter in parameters)
        {
            list.Add(new KeyValuePair<string, object>(parameter.Name, parameter.Value));
        }
        // Pairs keeps repeated names: two "level" parameters, 1 and 2, give
        // [{"level":1},{"level":2}], where a map would keep only the last.
        Call("logEvent").Arg("name", name).Pairs("parameters", list).Record();
    }

    public void SetUserId(string? userId) => Call("setUserId").Arg("userId", userId).Record();

    public void SetConsent(Dictionary<ConsentType, ConsentStatus> consent)
    {
        var call = Call("setConsent");
        foreach (var pair in consent)
        {
            call.Arg(pair.Key.ToString(), pair.Value.ToString());
        }
        call.Record();
    }

    /// <summary>A task that completes with the instance id on a worker thread.</summary>
    public Task<string> GetAnalyticsInstanceIdAsync()
    {
        // A scripted failure throws here, straight to the caller, not through the task.
        Call("getAnalyticsInstanceIdAsync").Record();
        // Copied now, so a later change to ScriptedInstanceId leaves this answer alone.
        string id = ScriptedInstanceId;
        var completion = new TaskCompletionSource<string>();
        Deliver(SdkDelivery.Worker, () =>
        {
            Callback("analyticsInstanceId").Arg("id", id).Record();
            // Completed after the journal line, so continuations find the answer already recorded.
            completion.SetResult(id);
        });
        return completion.Task;
    }
}
