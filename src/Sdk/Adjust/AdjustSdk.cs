using Sdk.Delivery;

namespace Sdk.Adjust;

/// <summary>
/// Stand-in of the Adjust attribution SDK: start, events, ad revenue, the device id (adid), which exists from the
/// start on, the advertising ids, the push token and the session parameters. After the start it reports the scripted
/// attribution, the deferred deep link and the first session on a thread of its own, as the SDK does on Android. The
/// app token and the push token are journalled as secrets.
/// </summary>
public sealed class AdjustSdk : SdkStandIn
{
    private volatile string? _adid;
    private AdjustConfig? _config;

    public AdjustSdk()
        : base("Adjust")
    {
    }

    public static AdjustSdk Instance => SdkHost.Current.Get<AdjustSdk>();

    /// <summary>Scripted: the device id the SDK hands out once started.</summary>
    public string ScriptedAdid { get; set; } = "a1b2c3d4e5f60718293a4b5c6d7e8f90";

    public bool Started { get; private set; }

    /// <summary>Scripted: the advertising id (IDFA) the SDK answers; a desktop has none, so all zeros.</summary>
    public string ScriptedIdfa { get; set; } = "00000000-0000-0000-0000-000000000000";

    /// <summary>Scripted: the Google advertising id the SDK answers, later and on its own thread.</summary>
    public string ScriptedGaid { get; set; } = "38400000-8cf0-11bd-b23e-10b96e40000d";

    /// <summary>Scripted: the attribution reported after the start, or null for none.</summary>
    public AdjustAttribution? ScriptedAttribution { get; set; } = new() { trackerName = "Organic", trackerToken = "abc123", network = "Organic" };

    /// <summary>Scripted: the deferred deep link reported after the start, or null for none.</summary>
    public string? ScriptedDeferredDeeplink { get; set; }

    public void Start(AdjustConfig config)
    {
        Call("start")
            .Secret("appToken", config.AppToken)
            .Arg("environment", config.Environment.ToString())
            .Arg("logLevel", config.LogLevel.ToString())
            .Arg("sendInBackground", config.SendInBackground)
            .Arg("fbAppId", config.FbAppId)
            .Arg("linkMe", config.LinkMeEnabled)
            .Arg("eventBuffering", config.EventBufferingEnabled)
            .Arg("launchDeferredDeeplink", config.LaunchDeferredDeeplink)
            .Arg("delayStart", config.DelayStart)
            .Record();
        Started = true;
        _config = config;
        _adid = ScriptedAdid;
        var attribution = ScriptedAttribution;
        string? deeplink = ScriptedDeferredDeeplink;
        string? adid = _adid;
        Deliver(SdkDelivery.Worker, () =>
        {
            Callback("sessionSuccess").Arg("adid", adid).Record();
            config.SessionSuccessDelegate?.Invoke(new AdjustResponse { Message = "Session tracked", Adid = adid, Timestamp = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture) });
            if (deeplink is not null)
            {
                Callback("deferredDeeplink").Text("url", deeplink, 128).Record();
                config.DeferredDeeplinkDelegate?.Invoke(deeplink);
            }
            if (attribution is not null)
            {
                attribution.adid ??= adid;
                Callback("attributionChanged").Arg("trackerName", attribution.trackerName).Arg("network", attribution.network).Arg("clickLabel", attribution.clickLabel).Record();
                config.AttributionChangedDelegate?.Invoke(attribution);
            }
        });
    }

    /// <summary>The advertising id (IDFA).</summary>
    public string GetIdfa()
    {
        string idfa = ScriptedIdfa;
        Call("getIdfa").Arg("answer", idfa).Record();
        return idfa;
    }

    /// <summary>Asks for the Google advertising id; it arrives later on the SDK's thread.</summary>
    public void GetGoogleAdId(Action<string> callback)
    {
        Call("getGoogleAdId").Record();
        string gaid = ScriptedGaid;
        Deliver(SdkDelivery.Worker, () =>
        {
            Callback("googleAdId").Arg("gaid", gaid).Record();
            callback(gaid);
        });
    }

    public void SetDeviceToken(string token) => Call("setDeviceToken").Secret("token", token).Record();

    public void AddSessionPartnerParameter(string key, string value) => Call("addSessionPartnerParameter").Arg("key", key).Arg("value", value).Record();

    public void AddSessionCallbackParameter(string key, string value) => Call("addSessionCallbackParameter").Arg("key", key).Arg("value", value).Record();

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        var call = Call("trackEvent").Arg("event", adjustEvent.EventToken).Map("partnerParameters", adjustEvent.PartnerParameters);
        if (adjustEvent.Revenue is double revenue)
        {
            call.Arg("revenue", revenue).Arg("currency", adjustEvent.Currency);
        }
        if (adjustEvent.TransactionId is not null)
        {
            call.Arg("transactionId", adjustEvent.TransactionId);
        }
        call.Record();
        var config = _config;
        string token = adjustEvent.EventToken;
        if (config?.EventSuccessDelegate is { } success)
        {
            Deliver(SdkDelivery.Worker, () => success(new AdjustResponse { Message = "Event tracked", EventToken = token, Adid = _adid }));
        }
    }

    public void TrackAdRevenue(AdjustAdRevenue adRevenue)
    {
        Call("trackAdRevenue")
            .Arg("source", adRevenue.Source)
            .Arg("revenue", adRevenue.Revenue)
            .Arg("currency", adRevenue.Currency)
            .Arg("impressions", adRevenue.AdImpressionsCount)
            .Arg("network", adRevenue.AdRevenueNetwork)
            .Arg("unit", adRevenue.AdRevenueUnit)
            .Arg("placement", adRevenue.AdRevenuePlacement)
            .Record();
    }

    /// <summary>The device id, or null before the SDK started.</summary>
    public string? GetAdid()
    {
        string? adid = _adid;
        Call("getAdid").Arg("answer", adid).Record();
        return adid;
    }
}
