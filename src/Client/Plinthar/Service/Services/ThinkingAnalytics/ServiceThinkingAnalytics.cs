/*
 * Turns the game's tracking calls into ThinkingAnalytics events and user properties, through one
 * shared SDK instance. Init has to come first, since it starts the SDK that the other calls use.
 * SetUserId logs the player in and asks the Adjust adapter for the advertising id; the answer
 * lands in a queue, which Update empties on the main thread into the profile and analytics. The
 * Track methods send an event straight away, and several of them also update the player's running
 * totals or latest times.
 */
using System.Globalization;
using System.Text.Json;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.ThinkingAnalytics;

namespace Plinthar.Service.Services.ThinkingAnalytics;

/// <summary>
/// The ThinkingAnalytics adapter: starts the SDK, sends events with string properties, and keeps purchase and ad
/// bookkeeping as user properties (set, set once, added totals). The one adapter that takes user properties.
/// </summary>
public class ServiceThinkingAnalytics : ServiceBase, IServiceTrack
{
    private ServiceConfigTA? _configTa;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        // The cast gives null for a config of another type as well as for a missing one, so both
        // end in the error report and the SDK is not started.
        _configTa = config as ServiceConfigTA;
        if (_configTa is null)
        {
            ReportConfigError("config ThinkingAnalytics is null. please check");
            return;
        }
        LogEnable = true;
        var sdk = ThinkingAnalyticsSdk.Instance;
        sdk.StartThinkingAnalytics(new TAToken(_configTa.appIdRelease, _configTa.serverUrl, TAMode.Normal, TATimeZone.Local));
        sdk.EnableLog(false);
        sdk.EnableAutoTrack(TAAutoTrackEventType.AppStart | TAAutoTrackEventType.AppEnd | TAAutoTrackEventType.AppCrash | TAAutoTrackEventType.AppInstall);
        sdk.EnableThirdPartySharing(TAThirdPartyShareType.Adjust);
    }

    public string GetTrackID() => string.Empty;

    // the Google advertising id arrives on the Adjust SDK's thread; the profile is main-thread data
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _gaids = new();
    private Action<string>? _onGaid;

    /// <summary>Logs the signed-in player in under the player id and adds the device's advertising id as a user property.</summary>
    public void SetUserId(string? userId)
    {
        L("Setting TA userID {0}", userId);
        // An empty id skips only the login; the advertising id is still asked for below.
        if (!string.IsNullOrEmpty(userId))
        {
            ThinkingAnalyticsSdk.Instance.Login(userId);
        }
        // this build stands for the Android client: the Google advertising id, through the Adjust adapter
        if (ServiceHub.Instance.ServiceAdjust is { } adjust)
        {
            // The delegate is created once and reused, so repeated sign-ins hand over the same
            // instance.
            _onGaid ??= OnGaid;
            adjust.GetGaid(_onGaid);
        }
    }

    public override void Update(float timeDelta)
    {
        // Takes everything that has arrived since the last tick. If several ids are waiting, they
        // are applied in order of arrival and the last one stays in the profile.
        while (_gaids.TryDequeue(out string? gaid))
        {
            L("Gaid is " + gaid);
            // Without a global profile the id goes to analytics only.
            if (Plinthar.Hub.Profile.ProfileHub.Instance.GetProfile<Plinthar.Hub.Profile.DataV2.ProfileGlobal>() is { } global)
            {
                global.Gaid = gaid;
            }
            ThinkingAnalyticsSdk.Instance.UserSet(new Dictionary<string, object> { ["gaid"] = gaid });
        }
    }

    /// <summary>
    /// Runs on the Adjust SDK's thread, so it touches nothing but the concurrent queue. Empty
    /// answers are dropped here, which lets Update use each id unchecked.
    /// </summary>
    private void OnGaid(string gaid)
    {
        if (!string.IsNullOrEmpty(gaid))
        {
            _gaids.Enqueue(gaid);
        }
    }

    /// <summary>
    /// Overwrites the earlier value, unlike SetOnceProperties. The VomaSDK adapter stores its
    /// conversion data and tag through here. The name must not be null, because a null dictionary
    /// key throws.
    /// </summary>
    public void UpdateUserProperty(string propertyName, object value) =>
        ThinkingAnalyticsSdk.Instance.UserSet(new Dictionary<string, object> { [propertyName] = value });

    /// <summary>Sets a user property once (the first value stays); nothing for an empty name or no value.</summary>
    public void SetOnceProperties(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name) || value is null)
        {
            return;
        }
        ThinkingAnalyticsSdk.Instance.UserSetOnce(new Dictionary<string, object> { [name] = value });
    }

    /// <summary>
    /// Without info the event goes out bare. With info, the JSON is read into a map of strings that
    /// become the event's properties; unreadable JSON drops the whole event after logging, so
    /// nothing is sent under that name.
    /// </summary>
    public void Track(string eventName, string? info)
    {
        if (string.IsNullOrEmpty(info))
        {
            ThinkingAnalyticsSdk.Instance.Track(eventName);
            return;
        }
        Dictionary<string, string> members;
        try
        {
            members = TrackJson.ReadMap(info);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            L("TA send event invalid json");
            L("Error is " + ex);
            return;
        }
        // A dictionary of strings cannot be passed as a dictionary of objects, so the entries are
        // copied. The values stay text: a member "12" is sent as the string "12".
        var properties = new Dictionary<string, object>(members.Count, StringComparer.Ordinal);
        foreach (var member in members)
        {
            properties[member.Key] = member.Value;
        }
        // All conditions must hold before the user property is touched. With level_result "0",
        // level_mode "0" and level_id "57", the property becomes the number 57; a level_id such as
        // "57a", or one too large for an int, leaves it alone. The event itself is sent in either
        // case.
        if (eventName == "Finish_Level"
            && members.TryGetValue("level_result", out string? result) && result == "0"
            && members.TryGetValue("level_mode", out string? mode) && mode == "0"
            && members.TryGetValue("level_id", out string? levelId)
            && int.TryParse(levelId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            ThinkingAnalyticsSdk.Instance.UserSet(new Dictionary<string, object> { ["max_level_id"] = level });
        }
        ThinkingAnalyticsSdk.Instance.Track(eventName, properties);
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
        var sdk = ThinkingAnalyticsSdk.Instance;
        sdk.Track("ad_revenue", new Dictionary<string, object>
        {
            ["revenue"] = revenue,
            ["networkName"] = network ?? string.Empty,
            ["adUnitIdentifier"] = adUnit ?? string.Empty,
            ["placement"] = placement ?? string.Empty,
            ["countryCode"] = countryCode ?? string.Empty,
            ["adFormat"] = adFormat ?? string.Empty,
        });
        // Added to the player's stored total rather than replacing it: after ads worth 0.25 and
        // 0.5 the property has grown by 0.75.
        sdk.UserAdd(new Dictionary<string, object> { ["ad_revenue"] = revenue });
    }

    /// <summary>
    /// A purchase counts as the first one when revenueTotal is 0, so the caller must pass the total
    /// from before this purchase. The receipt is not sent from here.
    /// </summary>
    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
        var sdk = ThinkingAnalyticsSdk.Instance;
        // Read once, so a first purchase gets the same time in first_iap_time and last_iap_time.
        ulong now = UtilsTime.NowTimeInMilliseconds();
        if (revenueTotal == 0)
        {
            sdk.UserSetOnce(new Dictionary<string, object> { ["first_iap_time"] = now });
        }
        sdk.Track("purchase", new Dictionary<string, object>
        {
            ["price"] = price,
            ["currency"] = currency ?? string.Empty,
            ["transactionId"] = transactionId ?? string.Empty,
            ["isTest"] = isTest,
            ["productId"] = productId ?? string.Empty,
            ["iap_price_usd_cent"] = revenueInUsdCents,
            ["is_first_iap"] = revenueTotal == 0,
        });
        // These two are replaced at each purchase. The seven-day sum is read from the profile at
        // this moment, so it depends on what the profile has already recorded.
        sdk.UserSet(new Dictionary<string, object>
        {
            ["last_iap_time"] = now,
            ["latest_7_active_days_iap_usdcent"] = ProfileHub.Instance.GetUsdCentByRecentActiveDay(7),
        });
        // Both are increments: a purchase of 499 cents raises iap_total by 499 and iap_times by 1.
        sdk.UserAdd(new Dictionary<string, object> { ["iap_total"] = revenueInUsdCents, ["iap_times"] = 1 });
    }

    /// <summary>Reports a purchase the store delivered, with its receipt as it is (the journal and logs cut it).</summary>
    public void TrackPurchaseConfirm(string? productId, string? receipt)
    {
        // A confirmation without a product id is dropped, while a missing receipt is still
        // reported, as an empty string.
        if (string.IsNullOrEmpty(productId))
        {
            return;
        }
        ThinkingAnalyticsSdk.Instance.Track("purchase_confirm", new Dictionary<string, object> { ["productId"] = productId, ["receipt"] = receipt ?? string.Empty });
    }

    /// <summary>Reports a closed ad with the ad adapter's record, and counts it.</summary>
    public void TrackAdDisplay(Dictionary<string, object> adInfo)
    {
        var sdk = ThinkingAnalyticsSdk.Instance;
        // The caller's dictionary is passed on as it is, without a copy or added members.
        sdk.Track("ad_display", adInfo);
        sdk.UserSet(new Dictionary<string, object> { ["last_ad_time"] = UtilsTime.NowTimeInMilliseconds() });
        sdk.UserAdd(new Dictionary<string, object> { ["ad_times"] = 1 });
    }

    /// <summary>
    /// Nothing is left to do here, because Init has already started the SDK.
    /// </summary>
    public void Start()
    {
    }
}
