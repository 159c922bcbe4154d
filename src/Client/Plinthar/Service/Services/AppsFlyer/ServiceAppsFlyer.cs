using System.Globalization;
using System.Text.Json;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.AppsFlyer;
using Sdk.Voma;

namespace Plinthar.Service.Services.AppsFlyer;

/// <summary>
/// The AppsFlyer adapter: initialises the SDK at start-up and leaves its start to the consent adapter, sends in-app
/// events and verified purchases, and holds the conversion data AppsFlyer reports.
/// </summary>
public class ServiceAppsFlyer : ServiceBase, IServiceTrack
{
    private ServiceConfigAppsFlyer? _configAppsFlyer;

    /// <summary>The last conversion data AppsFlyer reported (a JSON object text); "" until then.</summary>
    public string _conversionData = string.Empty;

    /// <summary>Where AppsFlyer's attribution answers go; set before the service hub starts.</summary>
    public static IAppsFlyerConversionData? Receiver { get; set; }

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configAppsFlyer = config as ServiceConfigAppsFlyer;
        if (_configAppsFlyer is null)
        {
            ReportConfigError("config AppsFlyer is null. please check");
            return;
        }
        LogEnable = true;
        var sdk = AppsFlyerSdk.Instance;
        sdk.InitSdk(_configAppsFlyer.devKey, _configAppsFlyer.iOSAppID, Receiver);
        sdk.SetCurrencyCode("USD");
        sdk.EnableTcfDataCollection(true);
        string openId = VomaSdk.Instance.GetOpenId();
        L("VomaSDK openID : " + openId);
        sdk.SetCustomerUserId(openId);
    }

    public string GetTrackID() => string.Empty;

    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    /// <summary>Starts the SDK and its ad-revenue module; the consent adapter calls it once consent is settled.</summary>
    public void Start()
    {
        L("AppsFlyer Start");
        AppsFlyerSdk.Instance.StartSdk();
        AppsFlyerSdk.Instance.StartAdRevenue();
    }

    public void Track(string eventName, string? info)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }
        if (string.IsNullOrEmpty(info))
        {
            info = "{}";
        }
        Dictionary<string, string> values;
        try
        {
            values = TrackJson.ReadMap(info);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            L("AppsFlyer Format Error, info = {0}", ServiceLogMask.Json(info));
            return;
        }
        L("AppsFlyer Track [{0}], info:{1}", eventName, ServiceLogMask.Json(info));
        AppsFlyerSdk.Instance.SendEvent(eventName, values);
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
        L("AppsFlyer TrackAdRevenue [{0}], network:{1}, adFormat:{2}", revenue, network, adFormat);
    }

    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
        L("AppsFlyer TrackPurchase [{0}], currency:{1}, productId:{2}, isTest:{3}", price, currency, productId, isTest);
        string receiptId = GetTransactionID(receipt);
        var values = new Dictionary<string, string>(7, StringComparer.Ordinal)
        {
            ["af_currency"] = currency ?? string.Empty,
            ["af_revenue"] = price.ToString(CultureInfo.InvariantCulture),
            ["af_quantity"] = "1",
            ["af_content_id"] = productId ?? string.Empty,
            ["af_receipt_id"] = receiptId,
            ["af_validated"] = "true",
            ["af_order_id"] = transactionId ?? string.Empty,
        };
        AppsFlyerSdk.Instance.SendEvent("af_purchase", values);
        L("AppsFlyer TrackPurchase [{0}], RECEIPT_ID:{1}, ORDER_ID:{2}, CONTENT_ID:{3}", price, receiptId, transactionId, productId);
    }

    /// <summary>The store transaction id inside a store receipt, or "".</summary>
    public string GetTransactionID(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return string.Empty;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("TransactionID", out var id))
            {
                return TrackJson.MemberText(id);
            }
            return string.Empty;
        }
        catch (JsonException)
        {
            // the receipt itself never reaches the log, only how long it was
            L("GetTransactionID invalid json, json length : " + json.Length.ToString(CultureInfo.InvariantCulture));
            return string.Empty;
        }
    }
}
