using System.Globalization;
using System.Text.Json;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.Adjust;

namespace Plinthar.Service.Services.Adjust;

/// <summary>
/// The Adjust adapter: starts the SDK from the "Adjust" section, sends the events whose Adjust event token is known
/// (from the section or the routing table) with their parameters as partner parameters and purchase revenue, and
/// reports ad revenue.
/// </summary>
public class ServiceAdjust : ServiceBase, IServiceTrack
{
    public const double StartDelaySeconds = 10.0;

    private ServiceConfigAdjust? _configAdjust;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configAdjust = config as ServiceConfigAdjust;
        if (_configAdjust is null)
        {
            ReportConfigError("config Adjust is null. please check");
            return;
        }
        LogEnable = true;
        var adjustConfig = new AdjustConfig(_configAdjust.appId, AdjustEnvironment.Production)
        {
            LogLevel = AdjustLogLevel.Info,
            SendInBackground = false,
            LinkMeEnabled = true,
            EventBufferingEnabled = true,
            LaunchDeferredDeeplink = true,
            LogDelegate = SdkLog,
            DelayStart = StartDelaySeconds,
        };
        if (ServiceConfig.Instance?.Configs.TryGetValue(ServiceDefine.Facebook, out var facebook) == true && facebook is ServiceConfigFacebook facebookConfig)
        {
            adjustConfig.FbAppId = facebookConfig.appId;
        }
        AdjustSdk.Instance.Start(adjustConfig);
    }

    public string GetTrackID() => AdjustSdk.Instance.GetAdid() ?? string.Empty;

    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    /// <summary>The event token of an event: the section's for "purchase", else the routing row's; "" when none is known.</summary>
    public string GetTrackerToken(string? trackerName)
    {
        string token = _configAdjust?.GetValue(trackerName) ?? string.Empty;
        if (!string.IsNullOrEmpty(token))
        {
            return token;
        }
        string? routed = ServiceHub.Instance.GetThirdPartyTrackingConfig(trackerName)?.adjustEventToken;
        return string.IsNullOrEmpty(routed) ? string.Empty : routed;
    }

    public void Track(string eventName, string? info)
    {
        string token = GetTrackerToken(eventName);
        L("eventName: {0} eventToken : {1}", eventName, token);
        if (string.IsNullOrEmpty(token))
        {
            L("config not contain the event : " + eventName);
            return;
        }
        var adjustEvent = new AdjustEvent(token);
        try
        {
            var members = TrackJson.ReadObject(info);
            foreach (var member in members)
            {
                adjustEvent.AddPartnerParameter(member.Key, member.Value);
            }
            if (eventName == "purchase")
            {
                double price = double.Parse(Member(members, "price"), NumberStyles.Float, CultureInfo.InvariantCulture);
                string currency = Member(members, "currency");
                string transactionId = Member(members, "transactionId");
                bool isTest = bool.Parse(Member(members, "isTest"));
                if (!isTest)
                {
                    adjustEvent.SetRevenue(price, currency);
                    adjustEvent.SetTransactionId(transactionId);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or KeyNotFoundException or OverflowException)
        {
            L("adjust send event invalid json");
            L("Error is " + ex);
            return;
        }
        AdjustSdk.Instance.TrackEvent(adjustEvent);
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
        if (revenue < 0)
        {
            return;
        }
        var adRevenue = new AdjustAdRevenue("applovin_max_sdk") { AdImpressionsCount = 1 };
        adRevenue.SetRevenue(revenue, "USD");
        if (!string.IsNullOrEmpty(network))
        {
            adRevenue.AdRevenueNetwork = network;
        }
        if (!string.IsNullOrEmpty(adUnit))
        {
            adRevenue.AdRevenueUnit = adUnit;
        }
        if (!string.IsNullOrEmpty(placement))
        {
            adRevenue.AdRevenuePlacement = placement;
        }
        AdjustSdk.Instance.TrackAdRevenue(adRevenue);
    }

    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
        Track("purchase", TrackJson.Purchase(price, currency, productId, transactionId, isTest));
    }

    public void Start()
    {
    }

    private void SdkLog(string message) => L(message);

    private static string Member(List<KeyValuePair<string, string>> members, string name)
    {
        foreach (var member in members)
        {
            if (member.Key == name)
            {
                return member.Value;
            }
        }
        throw new KeyNotFoundException("no \"" + name + "\" member");
    }
}
