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

    /// <summary>Scripted: the conversion tag the lookup answers; null fails the lookup with <see cref="ScriptedTagFailure"/>.</summary>
    public string? ScriptedTag { get; set; } = "organic";

    public string ScriptedTagFailure { get; set; } = "no tag for this install";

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

    public void GuestLogin(string userId) => Call("guestLogin").Arg("userId", userId).Record();

    public void StartDurationReport(string a, string b, string userId, string d) =>
        Call("startDurationReport").Arg("a", a).Arg("b", b).Arg("userId", userId).Arg("d", d).Record();

    /// <summary>Looks up the conversion tag of an install's conversion data; answers on a later frame.</summary>
    public void GetConversionTag(string conversionData, Action<string> onSuccess, Action<string> onFailure)
    {
        Call("getConversionTag").Json("conversionData", conversionData).Record();
        string? tag = ScriptedTag;
        string failure = ScriptedTagFailure;
        Deliver(SdkDelivery.NextFrame, () =>
        {
            if (tag is null)
            {
                Callback("conversionTagFail").Arg("message", failure).Record();
                onFailure(failure);
            }
            else
            {
                Callback("conversionTagSuccess").Arg("tag", tag).Record();
                onSuccess(tag);
            }
        });
    }

    public void Counter(string key) => Call("counter").Arg("key", key).Record();

    /// <summary>The Android purchase report: the player, the purchase's signed JSON and its signature.</summary>
    public void AndroidPurchaseReport(string playerId, string originalJson, string signature) =>
        Call("androidPurchaseReport").Arg("playerId", playerId).Json("originalJson", originalJson).Secret("signature", signature).Record();

    public void ApplicationWillResignActive() => Call("applicationWillResignActive").Record();

    public void ApplicationDidBecomeActive() => Call("applicationDidBecomeActive").Record();
}
