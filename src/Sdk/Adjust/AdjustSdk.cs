namespace Sdk.Adjust;

/// <summary>
/// Stand-in of the Adjust attribution SDK: start, events, ad revenue and the device id (adid), which exists from the
/// start on. The app token is journalled as a secret.
/// </summary>
public sealed class AdjustSdk : SdkStandIn
{
    private volatile string? _adid;

    public AdjustSdk()
        : base("Adjust")
    {
    }

    public static AdjustSdk Instance => SdkHost.Current.Get<AdjustSdk>();

    /// <summary>Scripted: the device id the SDK hands out once started.</summary>
    public string ScriptedAdid { get; set; } = "a1b2c3d4e5f60718293a4b5c6d7e8f90";

    public bool Started { get; private set; }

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
        _adid = ScriptedAdid;
    }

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
