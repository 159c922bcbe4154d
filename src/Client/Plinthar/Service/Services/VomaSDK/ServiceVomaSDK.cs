using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.AppsFlyer;
using Sdk.Voma;

namespace Plinthar.Service.Services.VomaSDK;

/// <summary>
/// The VomaSDK adapter: starts the tracking SDK with the product and channel ids, hands it the AppsFlyer id once it
/// is ready, logs the player in as a guest once a user id is known and starts the duration report, turns AppsFlyer's
/// conversion data into a conversion tag (kept in the profile and in analytics), sends events by key or with their
/// parameters, and reports verified purchases.
/// </summary>
public class ServiceVomaSDK : ServiceBase, IServiceTrack
{
    private ServiceConfigVomaSDK? _configTa;
    private bool userIdSet;
    private bool tagFetched;
    private bool tagFetching;
    private string _userID = string.Empty;
    private Action<string>? _onTagSuccess;
    private Action<string>? _onTagFail;

    /// <summary>Whether the guest login and the duration report were done.</summary>
    public bool UserIdSet => userIdSet;

    /// <summary>Whether the conversion tag is settled (found, or failed for good).</summary>
    public bool TagFetched => tagFetched;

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

    public override void Update(float timeDelta)
    {
        if (!Initialise)
        {
            return;
        }
        if (!userIdSet && _userID.Length > 0)
        {
            VomaSdk.Instance.GuestLogin(_userID);
            VomaSdk.Instance.StartDurationReport("", "", _userID, "");
            userIdSet = true;
        }
        if (tagFetched || tagFetching)
        {
            return;
        }
        string? data = ServiceHub.Instance.ServiceAppsFlyer?._conversionData;
        if (string.IsNullOrEmpty(data))
        {
            return;
        }
        tagFetching = true;
        GetConversionData(data);
    }

    /// <summary>The player id after a sign-in; a non-empty id replaces the one waiting for the guest login.</summary>
    public void SetUserId(string? userId)
    {
        if (!string.IsNullOrEmpty(userId))
        {
            _userID = userId;
        }
    }

    /// <summary>Keeps the conversion data in analytics and the profile and asks the SDK for its conversion tag.</summary>
    public void GetConversionData(string? conversionDataJson)
    {
        if (string.IsNullOrEmpty(conversionDataJson))
        {
            return;
        }
        ServiceHub.Instance.ServiceThinkingAnalytics?.UpdateUserProperty("af_conversion", conversionDataJson);
        if (ProfileHub.Instance.GetProfile<ProfileGlobal>() is { } global)
        {
            global.Marketing.Campaign = conversionDataJson;
        }
        _onTagSuccess ??= OnTagSuccess;
        _onTagFail ??= OnTagFail;
        VomaSdk.Instance.GetConversionTag(conversionDataJson, _onTagSuccess, _onTagFail);
    }

    /// <summary>Reports a purchase the backend verified, with the store's signed purchase and its signature.</summary>
    public void TrackPurchaseOriginal(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt))
        {
            return;
        }
        ulong player = ProfileHub.Instance.GetProfile<ProfileGlobal>()?.PlayerId ?? 0;
        VomaSdk.Instance.AndroidPurchaseReport(player.ToString(CultureInfo.InvariantCulture), GetOriginalJson(receipt), GetSignature(receipt));
    }

    /// <summary>The signed purchase ("json") inside a store receipt's "Payload"; "" when there is none.</summary>
    public string GetOriginalJson(string? json) => PayloadMember(json, "json", "GetOriginalJson");

    /// <summary>The signature inside a store receipt's "Payload"; "" when there is none.</summary>
    public string GetSignature(string? json) => PayloadMember(json, "signature", "GetSignature");

    /// <summary>The receipt's "Payload" itself (the store's form on iOS); "" when there is none.</summary>
    public string GetOriginalJsoniOS(string? json)
    {
        try
        {
            return ReadMember(json, "Payload");
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }

    public void TrackPurchaseConfirm(string? productId, string? receipt)
    {
    }

    public void SetOnceProperties(string? name, object? value)
    {
    }

    public void TrackAdDisplay(Dictionary<string, object> adInfo) => VomaSdk.Instance.Counter("ad_times");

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

    private void OnTagSuccess(string tag)
    {
        tagFetching = false;
        EngineLog.Info("[Tag Tobrey] VomaSDK TAG===> onConversionDataSuccess Callback at: " + tag);
        if (string.IsNullOrEmpty(tag))
        {
            // asked again on the next frame, with the conversion data of then
            return;
        }
        ServiceHub.Instance.ServiceThinkingAnalytics?.UpdateUserProperty("vomasdk_tag", tag);
        if (ProfileHub.Instance.GetProfile<ProfileGlobal>() is { } global)
        {
            global.Marketing.Network = tag;
        }
        tagFetched = true;
    }

    private void OnTagFail(string message)
    {
        tagFetching = false;
        EngineLog.Error("[Tag Tobrey] VomaSDK TAG===>===> onConversionDataFail Callback at: " + message);
        tagFetched = true;
    }

    private string PayloadMember(string? json, string member, string what)
    {
        try
        {
            string payload = ReadMember(json, "Payload");
            return payload.Length == 0 ? string.Empty : ReadMember(payload, member);
        }
        catch (JsonException)
        {
            // a receipt holds a purchase token: only its length is logged
            L(what + " invalid json, json length : " + (json?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
            return string.Empty;
        }
    }

    private static string ReadMember(string? json, string member)
    {
        if (string.IsNullOrEmpty(json))
        {
            return string.Empty;
        }
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(member, out var value))
        {
            return string.Empty;
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText();
    }

    private void OnInitFail(string message)
    {
        EngineLog.Info("ServiceVomaSDK initFailCallback ,message =" + message);
        Initialise = false;
    }
}
