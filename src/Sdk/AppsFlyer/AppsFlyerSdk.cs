using Sdk.Delivery;

namespace Sdk.AppsFlyer;

/// <summary>
/// Stand-in of the AppsFlyer attribution SDK: initialisation (the developer key journalled as a secret), the start
/// that consent allows, in-app events and its device id. Once started it reports the scripted conversion data to
/// the receiver on the next frame.
/// </summary>
public sealed class AppsFlyerSdk : SdkStandIn
{
    private IAppsFlyerConversionData? _receiver;

    public AppsFlyerSdk()
        : base("AppsFlyer")
    {
    }

    public static AppsFlyerSdk Instance => SdkHost.Current.Get<AppsFlyerSdk>();

    /// <summary>Scripted: the AppsFlyer device id.</summary>
    public string ScriptedAppsFlyerId { get; set; } = "1700000000000-1234567890123456789";

    /// <summary>Scripted: the conversion data reported after the start; null or empty: a failure is reported instead.</summary>
    public string? ScriptedConversionData { get; set; } = "{\"af_status\":\"Organic\",\"is_first_launch\":true}";

    public bool Initialised { get; private set; }

    public bool Started { get; private set; }

    public void InitSdk(string? devKey, string? appId, IAppsFlyerConversionData? receiver)
    {
        Call("initSDK").Secret("devKey", devKey).Arg("appId", appId).Arg("receiver", receiver is null ? "none" : receiver.GetType().Name).Record();
        _receiver = receiver;
        Initialised = true;
    }

    public void SetCurrencyCode(string currencyCode) => Call("setCurrencyCode").Arg("currencyCode", currencyCode).Record();

    public void EnableTcfDataCollection(bool enable) => Call("enableTCFDataCollection").Arg("enable", enable).Record();

    public void SetCustomerUserId(string? id) => Call("setCustomerUserId").Arg("id", id).Record();

    public void StartSdk()
    {
        Call("startSDK").Record();
        Started = true;
        var receiver = _receiver;
        string? data = ScriptedConversionData;
        if (receiver is null)
        {
            return;
        }
        Deliver(SdkDelivery.NextFrame, () =>
        {
            if (string.IsNullOrEmpty(data))
            {
                Callback("onConversionDataFail").Arg("error", "no conversion data").Record();
                receiver.OnConversionDataFail("no conversion data");
            }
            else
            {
                Callback("onConversionDataSuccess").Json("conversionData", data).Record();
                receiver.OnConversionDataSuccess(data);
            }
        });
    }

    /// <summary>Starts the ad-revenue module that reports impressions the mediation SDK shows.</summary>
    public void StartAdRevenue() => Call("startAdRevenue").Record();

    public void SendEvent(string eventName, Dictionary<string, string> eventValues) =>
        Call("sendEvent").Arg("eventName", eventName).Map("eventValues", eventValues).Record();

    public string GetAppsFlyerId()
    {
        string id = ScriptedAppsFlyerId;
        Call("getAppsFlyerId").Arg("answer", id).Record();
        return id;
    }
}
