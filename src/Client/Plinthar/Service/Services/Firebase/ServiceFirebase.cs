/*
 * Feeds Firebase with analytics events, custom keys, log lines, the player id and ad revenue. Init
 * wires the event subscriptions and the crash reporter, then starts the dependency check;
 * OnDependencies raises Initialise when the check succeeds, and OnInstanceId later hands the
 * analytics instance id on. Until Initialise is true, events, keys and log lines are dropped, not
 * queued, while Update keeps trying until the player id can be delivered. Purchases and ad revenue
 * become JSON text and go through Track, which turns that text into Firebase parameters.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Events;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.Firebase;
using Sdk.Voma;

namespace Plinthar.Service.Services.Firebase;

/// <summary>
/// The Firebase adapter: analytics events with parameters, consent, crash reports (the scripts' custom keys and log
/// lines, and the framework's non-fatal reports) and the accumulated ad-revenue event. Firebase is usable only once
/// its asynchronous dependency check, answered on a worker thread, has found it available.
/// </summary>
public class ServiceFirebase : ServiceBase, IServiceTrack
{
    /// <summary>
    /// Preferences key of the ad revenue not yet reported; TrackAdRevenue reads and rewrites it on
    /// each counted impression, so a new name would abandon the stored sum.
    /// </summary>
    public const string TroasCacheKey = "ZiraveTroasCache";
    /// <summary>
    /// In the unit of the revenue argument, which is sent as USD; a sum at or above it is reported
    /// and starts again from zero.
    /// </summary>
    public const double TroasThreshold = 0.01;

    private ServiceConfigFirebase? _configFirebase;
    /// <summary>
    /// The last id handed to Firebase, 0 while none has been; Update compares against it so that an
    /// unchanged id is not sent each frame.
    /// </summary>
    private ulong _playerId;
    private EventHandler<string>? _onTokenReceived;
    private EventHandler<string>? _onMessageReceived;
    /// <summary>
    /// The very delegate given to UtilsLog. It is kept because converting the method again would
    /// make another object, and Release compares by reference.
    /// </summary>
    private Action<Exception>? _crashReporter;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configFirebase = config as ServiceConfigFirebase;
        if (_configFirebase is null)
        {
            ReportConfigError("config Firebase is null. please check");
            return;
        }
        // Must be false before the check starts, since OnDependencies is what raises it; setting
        // it later could overwrite a check that had already finished.
        Initialise = false;
        UtilsEvent.Subscribe<EventFirebaseSetCustomKey>(OnCustomKey);
        UtilsEvent.Subscribe<EventFirebaseLog>(OnLog);
        // the crash-report service takes the framework's non-fatal reports, from any thread
        _crashReporter = FirebaseCrashlytics.Instance.LogException;
        UtilsLog.CrashReporter = _crashReporter;
        // The continuation runs on the thread that completes the check, so Init returns without
        // waiting and Initialise may turn true at any later moment.
        FirebaseApp.Instance.CheckAndFixDependenciesAsync().ContinueWith(OnDependencies, TaskContinuationOptions.ExecuteSynchronously);
    }

    public override void Release()
    {
        UtilsEvent.Unsubscribe<EventFirebaseSetCustomKey>(OnCustomKey);
        UtilsEvent.Unsubscribe<EventFirebaseLog>(OnLog);
        // Clears the reporter only while it is still this service's own, so one installed since by
        // other code stays in place.
        if (_crashReporter is not null && ReferenceEquals(UtilsLog.CrashReporter, _crashReporter))
        {
            UtilsLog.CrashReporter = null;
        }
    }

    public string GetTrackID() => string.Empty;

    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    public void Start()
    {
    }

    /// <summary>Once Firebase is ready, listens for the push token (kept in the profile) and for messages.</summary>
    public void InitializeFirebaseMessaging()
    {
        // Before the dependency check has succeeded this does nothing and nothing here tries
        // again, so the caller has to call once Firebase is ready.
        if (!Initialise)
        {
            return;
        }
        _onTokenReceived ??= OnTokenReceived;
        _onMessageReceived ??= OnMessageReceived;
        FirebaseMessaging.Instance.TokenReceived += _onTokenReceived;
        FirebaseMessaging.Instance.MessageReceived += _onMessageReceived;
    }

    /// <summary>Hands a new player id to analytics and crash reports, once Firebase is ready.</summary>
    public override void Update(float timeDelta)
    {
        ulong player = ProfileHub.Instance.PlayerId;
        // 0 counts as no player yet. An id that arrives before Firebase is ready is not
        // remembered, so the first update after readiness still sees it as new and sends it.
        if (player == 0 || player == _playerId || !Initialise)
        {
            return;
        }
        _playerId = player;
        string id = player.ToString(System.Globalization.CultureInfo.InvariantCulture);
        FirebaseAnalytics.Instance.SetUserId(id);
        FirebaseCrashlytics.Instance.SetUserId(id);
    }

    /// <summary>Keeps the push token in the player's profile, when the profile exists.</summary>
    public void OnTokenReceived(object? sender, string token)
    {
        // A token that comes before the profile is initialised, or when there is no ProfileGlobal,
        // is not kept.
        if (ProfileHub.Instance.Initialized && ProfileHub.Instance.GetProfile<ProfileGlobal>() is { } global)
        {
            global.FirebaseInstanceId = token;
        }
    }

    public void OnMessageReceived(object? sender, string message)
    {
    }

    /// <summary>Passes the user's consent to analytics: all four kinds granted, or all denied.</summary>
    public void SetDMA(bool canRequestAds)
    {
        var status = canRequestAds ? ConsentStatus.Granted : ConsentStatus.Denied;
        FirebaseAnalytics.Instance.SetConsent(new Dictionary<ConsentType, ConsentStatus>
        {
            [ConsentType.AdStorage] = status,
            [ConsentType.AnalyticsStorage] = status,
            [ConsentType.AdUserData] = status,
            [ConsentType.AdPersonalization] = status,
        });
    }

    public void SetCustomKey(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || !Initialise)
        {
            return;
        }
        // A failing crash-report call is logged here, so it does not reach the sender of the event
        // or the start-up code that set the key.
        try
        {
            FirebaseCrashlytics.Instance.SetCustomKey(key, value);
        }
        catch (Exception ex)
        {
            L("[Firebase] SetCustomKey failed: {0}", ex);
        }
    }

    /// <summary>Sets the crash reports' "Country" key to the device's country.</summary>
    public void InitCustomKeys() => SetCustomKey("Country", ServiceCorvelle.GetCountryIsoCode());

    /// <summary>Sends an analytics event; "price" and "value" members are also sent as the double "value".</summary>
    public void Track(string eventId, string? info)
    {
        if (!Initialise || string.IsNullOrEmpty(eventId))
        {
            return;
        }
        // An event without info becomes an empty object, so it goes through the same parsing and
        // is sent with an empty parameter array.
        if (string.IsNullOrEmpty(info))
        {
            info = "{}";
        }
        Parameter[]? parameters;
        try
        {
            var members = TrackJson.ReadObject(info);
            var list = new List<Parameter>(members.Count + 1);
            foreach (var member in members)
            {
                list.Add(new Parameter(member.Key, member.Value));
                // Members travel as text, so an amount is added again as a number. For example
                // {"price":"0.99"} gives price = "0.99" and value = 0.99. The invariant culture
                // keeps the point a decimal separator on every device.
                if (member.Key is "price" or "value")
                {
                    list.Add(new Parameter("value", double.Parse(member.Value, NumberStyles.Float, CultureInfo.InvariantCulture)));
                }
            }
            parameters = list.ToArray();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException)
        {
            L("Firebase Format Error, info = {0}", ServiceLogMask.Json(info));
            parameters = null;
        }
        if (parameters is null)
        {
            FirebaseAnalytics.Instance.LogEvent(eventId);
        }
        else
        {
            FirebaseAnalytics.Instance.LogEvent(eventId, parameters);
        }
    }

    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
        // Only the first five arguments reach Firebase; the cents, the running total and the
        // receipt are not sent. Track makes the readiness check.
        Track("purchase", TrackJson.Purchase(price, currency, productId, transactionId, isTest));
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
        // Revenue that comes before Firebase is ready is neither sent nor added to the stored sum.
        if (!Initialise)
        {
            return;
        }
        string impression = TrackJson.Serialize(new Dictionary<string, object>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = network ?? string.Empty,
            ["ad_format"] = adFormat ?? string.Empty,
            ["ad_unit_name"] = adUnit ?? string.Empty,
            ["value"] = revenue,
            ["currency"] = "USD",
        });
        // The same impression goes out under two event names with identical parameters.
        Track("ad_impression", impression);
        Track("Ad_Impression_Revenue", impression);
        // Adds this impression to the sum kept from earlier ones. With 0.004 stored, 0.003 gives
        // 0.007, which is only stored; a further 0.005 gives 0.012, which is sent whole as the
        // value, and the stored sum returns to 0.
        float total = (float)(Preferences.GetFloat(TroasCacheKey, 0f) + revenue);
        if (total >= TroasThreshold)
        {
            Track("Total_Ads_Revenue_001", TrackJson.Serialize(new Dictionary<string, object> { ["value"] = (double)total, ["currency"] = "USD" }));
            total = 0f;
        }
        Preferences.SetFloat(TroasCacheKey, total);
        // Saved at once, so the partial sum carries over to the next session.
        Preferences.Save();
    }

    private void OnCustomKey(EventFirebaseSetCustomKey e) => SetCustomKey(e.Key, e.Value);

    private void OnLog(EventFirebaseLog e)
    {
        if (string.IsNullOrEmpty(e.Message) || !Initialise)
        {
            return;
        }
        try
        {
            FirebaseCrashlytics.Instance.Log(e.Message);
        }
        catch (Exception ex)
        {
            L("[Firebase] Log failed: {0}", ex);
        }
    }

    // on the SDK's worker thread
    private void OnDependencies(Task<DependencyStatus> check)
    {
        // Reading Result of a failed or cancelled task would throw, so such a check counts as
        // UnavailableOther and ends in the log line below, with Initialise still false.
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            L("Could not resolve all Firebase dependencies: {0}", status);
            return;
        }
        L("Firebase Plugin.Initialized1");
        try
        {
            FirebaseAnalytics.Instance.SetAnalyticsCollectionEnabled(true);
            // Has to come before InitCustomKeys, because SetCustomKey ignores calls while
            // Initialise is false and the country key would be lost.
            Initialise = true;
            InitCustomKeys();
            FirebaseAnalytics.Instance.GetAnalyticsInstanceIdAsync().ContinueWith(OnInstanceId, TaskContinuationOptions.ExecuteSynchronously);
        }
        catch (Exception ex)
        {
            // nothing waits on this task: a failure here would vanish unseen
            Engine.Diagnostics.EngineLog.Warning("[Firebase] start-up after the dependency check failed: " + ex.Message);
        }
    }

    // on the SDK's worker thread
    private static void OnInstanceId(Task<string> request)
    {
        // Without an id there is nothing to hand over; the rest of the service does not depend on
        // it.
        if (!request.IsCompletedSuccessfully)
        {
            return;
        }
        try
        {
            // The listeners are told before the Voma SDK, and an exception from this call skips
            // the second hand-over and ends in the warning.
            UtilsEvent.Send(new EventFirebaseInstanceIdReceived(request.Result));
            VomaSdk.Instance.SetFirebaseId(request.Result);
        }
        catch (Exception ex)
        {
            Engine.Diagnostics.EngineLog.Warning("[Firebase] hand-over of the instance id failed: " + ex.Message);
        }
    }
}
