using System.Text.Json;
using Engine.Diagnostics;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.AppsFlyer;
using Sdk.Voma;

namespace Plinthar.Service.Services.VomaSDK;

/// <summary>
/// The VomaSDK adapter: starts the tracking SDK with the product and channel ids, hands it the AppsFlyer id once it
/// is ready, and sends events by key or with their parameters.
/// </summary>
public class ServiceVomaSDK : ServiceBase, IServiceTrack
{
    private ServiceConfigVomaSDK? _configTa;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configTa = config as ServiceConfigVomaSDK;
        if (_configTa is null)
        {
            ReportConfigError("config VomaSDK is null. please check");
            return;
        }
        VomaSdk.Instance.Init(_configTa.androidProductId, _configTa.channelId, OnInitSuccess, OnInitFail);
    }

    public string GetTrackID() => string.Empty;

    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    public void Track(string eventName, string? info)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }
        if (string.IsNullOrEmpty(info))
        {
            VomaSdk.Instance.TrackEventByKey(eventName);
            return;
        }
        Dictionary<string, string>? parameters = null;
        try
        {
            parameters = TrackJson.ReadMap(info);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            L("VomaSDK send event invalid json, info : " + ServiceLogMask.Json(info));
            L("Error is " + ex);
        }
        if (parameters is { Count: > 0 })
        {
            VomaSdk.Instance.TrackEvent(eventName, parameters);
        }
        else
        {
            VomaSdk.Instance.TrackEventByKey(eventName);
        }
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
    }

    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
    }

    public void Start()
    {
    }

    private void OnInitSuccess(string message)
    {
        EngineLog.Info("ServiceVomaSDK initSuccessCallback ,message =" + message);
        string afid = AppsFlyerSdk.Instance.GetAppsFlyerId();
        if (string.IsNullOrEmpty(afid))
        {
            EngineLog.Error("ServiceVomaSDK setAFId ,afid =" + afid);
        }
        else
        {
            VomaSdk.Instance.SetAFId(afid);
            EngineLog.Info("ServiceVomaSDK setAFId ,afid =" + afid);
        }
        Initialise = true;
    }

    private void OnInitFail(string message)
    {
        EngineLog.Info("ServiceVomaSDK initFailCallback ,message =" + message);
        Initialise = false;
    }
}
