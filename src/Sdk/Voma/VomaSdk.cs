using Sdk.Delivery;

namespace Sdk.Voma;

/// <summary>
/// Stand-in of the VomaSDK tracking SDK: initialisation (answered on the main thread at the next frame), the ids
/// handed to it, events by key or with parameters, and the app's resign-active and become-active notices.
/// </summary>
public sealed class VomaSdk : SdkStandIn
{
    public VomaSdk()
        : base("VomaSDK")
    {
    }

    public static VomaSdk Instance => SdkHost.Current.Get<VomaSdk>();

    /// <summary>Scripted: the reason initialisation fails with; null: it succeeds.</summary>
    public string? ScriptedInitFailure { get; set; }

    /// <summary>Scripted: the SDK's open id.</summary>
    public string ScriptedOpenId { get; set; } = "voma-open-0001";

    public bool Initialised { get; private set; }

    public void Init(string? productId, string? channelId, Action<string> onSuccess, Action<string> onFailure)
    {
        Call("init").Arg("productId", productId).Arg("channelId", channelId).Record();
        string? failure = ScriptedInitFailure;
        Deliver(SdkDelivery.NextFrame, () =>
        {
            if (failure is null)
            {
                Initialised = true;
                Callback("initSuccess").Arg("message", "ok").Record();
                onSuccess("ok");
            }
            else
            {
                Callback("initFail").Arg("message", failure).Record();
                onFailure(failure);
            }
        });
    }

    public void SetAFId(string? appsFlyerId) => Call("setAFId").Arg("afid", appsFlyerId).Record();

    /// <summary>Takes the analytics instance id; the Firebase hand-over calls it from a worker thread.</summary>
    public void SetFirebaseId(string? firebaseId) => Call("setFirebaseId").Arg("firebaseId", firebaseId).Record();

    public string GetOpenId()
    {
        string id = ScriptedOpenId;
        Call("getOpenId").Arg("answer", id).Record();
        return id;
    }

    public void TrackEventByKey(string eventName) => Call("trackEventByKey").Arg("eventName", eventName).Record();

    public void TrackEvent(string eventName, Dictionary<string, string> parameters) =>
        Call("trackEvent").Arg("eventName", eventName).Map("parameters", parameters).Record();

    public void ApplicationWillResignActive() => Call("applicationWillResignActive").Record();

    public void ApplicationDidBecomeActive() => Call("applicationDidBecomeActive").Record();
}
