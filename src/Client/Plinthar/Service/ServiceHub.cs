/*
 * Starts the outside service adapters and passes game events, user properties, purchases and ad
 * revenue on to them. Init comes first: it fills the routing table, creates the adapters and
 * registers the frame tick, while the tracking methods only walk what it left behind.
 * CreateService lists an adapter after that adapter's own Init has returned, so one that threw
 * there is neither ticked nor sent events. An event leaves in one of two ways: TrackEvent walks
 * the whole tracking list, OnThirdPartyTracking looks the name up in the table and calls at most
 * three adapters through their typed fields.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Plinthar.Service.Services.Adjust;
using Plinthar.Service.Services.AppsFlyer;
using Plinthar.Service.Services.DeepLink;
using Plinthar.Service.Services.Facebook;
using Plinthar.Service.Services.Firebase;
using Plinthar.Service.Services.GooglePlay;
using Plinthar.Service.Services.RovoSDK;
using Plinthar.Service.Services.ThinkingAnalytics;
using Plinthar.Service.Services.UMP;
using Plinthar.Service.Services.VomaSDK;
using Sdk.Voma;

namespace Plinthar.Service;

/// <summary>
/// The registry of the service adapters. <see cref="Init"/> loads the event routing table and the service
/// configuration, makes one adapter per section in use in the configuration's order, then the deep-link,
/// store-review and consent adapters, and ticks them all every frame. Tracking leaves the client through its
/// fan-out (every tracking adapter, in creation order) and its routing (the SDKs the routing table names).
/// An adapter that fails, at creation or during a call, is reported and never keeps the others from their work.
/// </summary>
public class ServiceHub : Singleton<ServiceHub>
{
    public const string TAG = "[ServiceHub]";
    public const string RoutingResPath = "third_party_event";

    /// <summary>
    /// The order of this list is the order of ticking and of release. The 16 is only a starting
    /// capacity; the list grows when needed.
    /// </summary>
    private readonly List<ServiceBase> _services = new(16);
    /// <summary>
    /// The part of _services that implements IServiceTrack. CreateService alone adds to it, right
    /// after adding to _services, so both lists keep the same relative order.
    /// </summary>
    private readonly List<IServiceTrack> _servicesData = new(8);
    /// <summary>
    /// Keys are the output of ThirdPartyTrackingConfig.NormaliseKey. The comparison is ordinal, so
    /// writing and lookup must both normalise the name first or a row will not be found.
    /// </summary>
    private readonly Dictionary<string, ThirdPartyTrackingConfig> _thirdPartyTrackingConfigs = new(StringComparer.Ordinal);
    /// <summary>
    /// Adapters whose Update has thrown at least once. Entries are not taken out again, so a later
    /// failure of the same adapter stays silent even if it worked in between.
    /// </summary>
    private readonly HashSet<ServiceBase> _failedUpdates = new();
    private readonly Action<float> _update;
    /// <summary>
    /// Guards Init against a second run, which would create the adapters twice and register a
    /// second tick.
    /// </summary>
    private bool _initialized;

    /// <summary>
    /// The typed fields let routing and other callers reach one adapter directly. A field stays
    /// null when the configuration has no such section or when the adapter's Init threw, because
    /// the assignment happens only after CreateService returns. Callers must therefore check for
    /// null.
    /// </summary>
    public ServiceAdjust? ServiceAdjust;
    public ServiceVomaSDK? ServiceVomaSDK;
    public ServiceRovoSDK? ServiceRovoSDK;
    public ServiceAppsFlyer? ServiceAppsFlyer;
    public ServiceFirebase? ServiceFirebase;
    public ServiceThinkingAnalytics? ServiceThinkingAnalytics;
    public ServiceFacebook? ServiceFacebook;
    public ServiceUMP? ServiceUMP;

    /// <summary>Never assigned: this build has no Apple adapter, so Apple sign-in finds none.</summary>
    public Services.Apple.ServiceApple? ServiceApple;

    public ServiceDeepLink? ServiceDeepLink;
    public ServiceGooglePlay? ServiceGooglePlay;

    /// <summary>
    /// Stores the delegate that Init later gives to the timer. Nothing is loaded or created until
    /// Init is called.
    /// </summary>
    public ServiceHub() => _update = Update;

    /// <summary>Every created adapter, in creation order.</summary>
    public IReadOnlyList<ServiceBase> Services => _services;

    /// <summary>The tracking adapters, in creation order: the fan-out order.</summary>
    public IReadOnlyList<IServiceTrack> TrackServices => _servicesData;

    /// <summary>
    /// Each stage has its own try block, so a failure costs only that stage. The order matters: the
    /// number culture is set before adapters start, and the adapters exist before the first user
    /// properties are sent.
    /// </summary>
    public void Init()
    {
        if (_initialized)
        {
            return;
        }
        // Set before the work, so a call made during start-up returns at once, and a start that
        // partly failed is not repeated.
        _initialized = true;
        // The finally block belonging to this try registers the tick even when a stage lets an
        // exception through.
        try
        {
            try
            {
                LoadConfig();
            }
            catch (Exception ex)
            {
                // the rows read before the bad one stay; the adapters do not depend on the table
                ReportException("the event routing table \"" + RoutingResPath + "\" cannot be read", ex);
            }
            try
            {
                // Numbers are then written with a decimal point, as in 4.99, whatever the
                // machine's locale; useUserOverride false also ignores the user's own regional
                // settings. The name "en" has no territory, so ServiceCorvelle.GetCountryIsoCode,
                // which takes a country only from a culture name with a hyphen, falls back to the
                // locale variable on threads with this culture.
                var english = new CultureInfo("en", useUserOverride: false);
                // Covers threads that have no culture set on them; the next line covers the thread
                // running Init.
                CultureInfo.DefaultThreadCurrentCulture = english;
                CultureInfo.CurrentCulture = english;
            }
            catch (Exception ex)
            {
                ReportException("the number culture cannot be set", ex);
            }
            // Declared outside the try so the check below can see it. It stays null when reading
            // Instance throws, and then no configured adapter is created.
            ServiceConfig? config = null;
            try
            {
                config = ServiceConfig.Instance;
                if (config is null)
                {
                    EngineLog.Warning(TAG + " no service configuration \"" + ServiceConfig.ResPath + "\": the game runs without outside services");
                }
                else
                {
                    // If this throws, config is already set, so the adapters are still created
                    // from whatever Configs holds at that point.
                    config.Init();
                }
            }
            catch (Exception ex)
            {
                ReportException("the service configuration \"" + ServiceConfig.ResPath + "\" cannot be read; the game runs without outside services", ex);
            }
            if (config is not null)
            {
                // Runs before the three adapters that need no section, which puts the configured
                // ones ahead of them in the tick order.
                CreateConfiguredServices(config);
            }
            try
            {
                // Null selects the parameterless Init. If it throws, the field stays null and
                // start-up goes on with the next adapter.
                ServiceDeepLink = CreateService<ServiceDeepLink>(null);
            }
            catch (Exception ex)
            {
                ReportException("Service initialise failed:", ex);
            }
            try
            {
                ServiceGooglePlay = CreateService<ServiceGooglePlay>(null);
            }
            catch (Exception ex)
            {
                ReportException("Service initialise failed:", ex);
            }
            UtilsLog.L("ServiceHub Create ServiceUMP");
            try
            {
                ServiceUMP = CreateService<ServiceUMP>(null);
            }
            catch (Exception ex)
            {
                // start-up waits for the consent flow to end: a consent adapter that could not start ends it at once
                ReportException("Service[ServiceUMP] initialise failed:", ex);
                // A fresh instance takes the place of the one whose Init threw. CreateService did
                // not get as far as listing that one, so this one is added by hand, and its own
                // Init is not run.
                var ended = new ServiceUMP();
                _services.Add(ended);
                // Assigned before the flow is ended, so code that reacts to the end already finds
                // the adapter in the field.
                ServiceUMP = ended;
                ended.EndWithoutFlow();
            }
            UtilsLog.L("ServiceHub After Create ServiceUMP");
            // Properties go only to adapters listed at the time of the call and are not stored for
            // later ones, so this has to follow the creation of the tracking adapters.
            UpdateUserProperty("Client_Version", ServiceCorvelle.GetAppVersionName());
            UpdateUserProperty("Client_Build", ServiceCorvelle.GetAppVersionCode());
            Engine.Net.HttpRequest.DefaultUserAgent = UtilsDevice.GetUserAgent();
        }
        finally
        {
            // whatever failed above, the adapters that started are ticked for the rest of the process
            UtilsTimer.Instance.AddDelegate(_update, 0f, int.MaxValue);
        }
    }

    /// <summary>
    /// Makes, initialises and lists one adapter. Exceptions from the constructor or Init go to the
    /// caller, which reports them; the caller also stores the result in the typed field.
    /// </summary>
    public T CreateService<T>(ServiceConfigBase? config) where T : ServiceBase, new()
    {
        var service = new T();
        if (config is not null)
        {
            service.Init(config);
        }
        else
        {
            service.Init();
        }
        // Listing comes after Init, so a half-started adapter is not reached by Update or by the
        // tracking loops.
        _services.Add(service);
        // Adapters that do not implement IServiceTrack are ticked but stay out of the event
        // fan-out.
        if (service is IServiceTrack track)
        {
            _servicesData.Add(track);
        }
        return service;
    }

    public void Update(float timeDelta)
    {
        // Walks by index because a foreach over the list would throw if an adapter's Update led to
        // another adapter being created.
        for (int i = 0; i < _services.Count; i++)
        {
            var service = _services[i];
            try
            {
                service.Update(timeDelta);
            }
            catch (Exception ex)
            {
                // one adapter failing every frame must not starve the ones after it, nor fill the log
                if (_failedUpdates.Add(service))
                {
                    ReportException("Update of " + service.Name + " failed", ex);
                }
            }
        }
    }

    /// <summary>Fills the routing table from the protected resource; a bad row ends the load, the rows before it stay.</summary>
    public void LoadConfig()
    {
        // Needs a current engine runtime. During Init any exception from here on is caught and
        // reported, and start-up continues with the rows added so far.
        var asset = EngineRuntime.Current.Resources.Load<TextAsset>(RoutingResPath);
        if (asset is null)
        {
            EngineLog.Warning(TAG + " no event routing table \"" + RoutingResPath + "\": routed events go nowhere");
            return;
        }
        string? text = UtilsEncryption.DecodeString(asset.Text);
        // Row elements are valid only until the document is disposed at the end of the method, so
        // the values are copied out as strings and booleans.
        using var document = JsonDocument.Parse(text ?? string.Empty);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the routing table is not a JSON array");
        }
        // Zero-based position in the array, used only to name the bad row in error messages.
        int index = 0;
        foreach (var row in document.RootElement.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("routing row " + index + " is not an object");
            }
            // Name and token may be missing or null, but the three flags are required. A row
            // {"name":"level_up","facebook":true,"firebase":true,"adjust":false} is accepted with
            // a null token; without "adjust" it throws.
            string? name = OptionalString(row, "name", index);
            string? adjustToken = OptionalString(row, "adjust_token", index);
            bool facebook = Flag(row, "facebook", index);
            bool firebase = Flag(row, "firebase", index);
            bool adjust = Flag(row, "adjust", index);
            // The parameters run facebook, adjust, firebase, unlike the reading order above. All
            // three are booleans, so the compiler would not notice a swap.
            AddThirdPartyTrackingConfig(name, facebook, adjust, firebase, adjustToken);
            index++;
        }
    }

    /// <summary>
    /// Adds or replaces one row. Two names that normalise to the same key share one entry and the
    /// later call wins; an empty name is ignored.
    /// </summary>
    public void AddThirdPartyTrackingConfig(string? eventName, bool facebook, bool adjust, bool firebase, string? adjustToken)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }
        string key = ThirdPartyTrackingConfig.NormaliseKey(eventName);
        _thirdPartyTrackingConfigs[key] = new ThirdPartyTrackingConfig
        {
            eventName = key,
            enableFacebook = facebook,
            enableAdjust = adjust,
            enableFirebase = firebase,
            adjustEventToken = adjustToken,
        };
    }

    /// <summary>
    /// Gives null both for an empty name and for one without a row. ServiceAdjust also calls this
    /// to find its event token.
    /// </summary>
    public ThirdPartyTrackingConfig? GetThirdPartyTrackingConfig(string? gameEvent)
    {
        if (string.IsNullOrEmpty(gameEvent))
        {
            return null;
        }
        return _thirdPartyTrackingConfigs.TryGetValue(ThirdPartyTrackingConfig.NormaliseKey(gameEvent), out var row) ? row : null;
    }

    /// <summary>Sends a game event to the SDKs its routing row names (Firebase, Adjust, Facebook), under the name as given.</summary>
    public void OnThirdPartyTracking(string? gameEventType, IDictionary<string, string>? logParams)
    {
        // The payload used when there are no parameters or when they cannot be serialised; in the
        // second case the event is still sent, only without them.
        string info = "{}";
        if (logParams is not null)
        {
            try
            {
                info = TrackJson.Serialize(logParams);
            }
            catch (Exception ex)
            {
                UtilsLog.L("OnThirdPartyTracking, Serialize logParams failed:{0}", ex);
            }
        }
        UtilsLog.L("ServiceHub onThirdPartyTracking " + gameEventType);
        var row = GetThirdPartyTrackingConfig(gameEventType);
        if (row is null)
        {
            return;
        }
        // A row is found only for a name that is not null or empty, so the null-forgiving operator
        // holds here.
        string name = gameEventType!;
        // The three checks are independent, so one event can go to none, some or all of the SDKs.
        // Each needs both the row's flag and a created adapter.
        if (row.enableFirebase && ServiceFirebase is not null)
        {
            GuardedTrack(ServiceFirebase, name, info);
        }
        if (row.enableAdjust && ServiceAdjust is not null)
        {
            // The flag alone does not get an event through: ServiceAdjust.Track drops one for
            // which it finds no event token.
            GuardedTrack(ServiceAdjust, name, info);
        }
        if (row.enableFacebook && ServiceFacebook is not null)
        {
            GuardedTrack(ServiceFacebook, name, info);
        }
    }

    /// <summary>Sends one event to every tracking adapter; an empty payload is "{}", an empty name sends nothing.</summary>
    public void TrackEvent(string? eventName, string? payload)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }
        if (string.IsNullOrEmpty(payload))
        {
            payload = "{}";
        }
        // The masked copy is for the log only; adapters receive the payload itself. It is made at
        // the first adapter and reused for the rest, so with no tracking adapters no masking is
        // done.
        string? logged = null;
        for (int i = 0; i < _servicesData.Count; i++)
        {
            var service = _servicesData[i];
            logged ??= ServiceLogMask.Json(payload);
            UtilsLog.L("TrackEvent [{0}], event:{1}, param:{2}", NameOf(service), eventName, logged);
            GuardedTrack(service, eventName, payload);
        }
    }

    /// <summary>The same with the parameters as a map; a map that cannot be written sends the event without parameters.</summary>
    public void TrackEvent(string? eventName, IDictionary<string, object>? logParams)
    {
        // Stays null without a map or after a failed serialisation; the string overload called
        // below turns that into "{}".
        string? payload = null;
        if (logParams is not null)
        {
            try
            {
                payload = TrackJson.Serialize(logParams);
            }
            catch (Exception ex)
            {
                UtilsLog.L("TrackEvent序列化失败:{0}", ex);
                EngineLog.Warning(TAG + " the parameters of \"" + eventName + "\" cannot be written as JSON: " + ex.Message);
            }
        }
        TrackEvent(eventName, payload);
    }

    /// <summary>Sends one event to the VomaSDK adapter only.</summary>
    public void TrackEvent_VomaSDK(string? eventName, string? payload)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }
        if (string.IsNullOrEmpty(payload))
        {
            payload = "{}";
        }
        // Logged before the null check, so the event shows in the log even when there is no
        // VomaSDK adapter, then with a null name.
        UtilsLog.L("TrackEvent_VomaSDK [{0}], event:{1}, param:{2}", ServiceVomaSDK?.Name, eventName, ServiceLogMask.Json(payload));
        if (ServiceVomaSDK is not null)
        {
            GuardedTrack(ServiceVomaSDK, eventName, payload);
        }
    }

    /// <summary>Sets one user property on every tracking adapter; the value keeps its type.</summary>
    public void UpdateUserProperty(string? propertyName, object? value)
    {
        // A null value is skipped, so a property cannot be cleared through this method.
        if (string.IsNullOrEmpty(propertyName) || value is null)
        {
            return;
        }
        for (int i = 0; i < _servicesData.Count; i++)
        {
            var service = _servicesData[i];
            try
            {
                service.UpdateUserProperty(propertyName, value);
            }
            catch (Exception ex)
            {
                ReportAdapterFailure("UpdateUserProperty(" + propertyName + ")", service, ex);
            }
        }
    }

    /// <summary>
    /// Hands the values on unchanged and leaves checks to the adapters; ServiceAdjust, for one,
    /// drops a negative revenue.
    /// </summary>
    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
        for (int i = 0; i < _servicesData.Count; i++)
        {
            var service = _servicesData[i];
            UtilsLog.L("TrackAdRevenue [{0}], network:{1}, adFormat:{2}", revenue, network, adFormat);
            try
            {
                service.TrackAdRevenue(revenue, network, adUnit, placement, countryCode, adFormat);
            }
            catch (Exception ex)
            {
                ReportAdapterFailure("TrackAdRevenue", service, ex);
            }
        }
    }

    /// <summary>
    /// Test purchases are forwarded too, and each adapter decides by isTest what to do.
    /// ServiceAdjust sends them as an event without revenue.
    /// </summary>
    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
        for (int i = 0; i < _servicesData.Count; i++)
        {
            var service = _servicesData[i];
            UtilsLog.L("TrackPurchase [{0}], currency:{1}, productId:{2}, isTest:{3}", price, currency, productId, isTest);
            try
            {
                service.TrackPurchase(price, currency, productId, transactionId, isTest, revenueInUsdCents, revenueTotal, receipt);
            }
            catch (Exception ex)
            {
                ReportAdapterFailure("TrackPurchase(" + productId + ")", service, ex);
            }
        }
    }

    /// <summary>Tells the analytics SDK behind the VomaSDK adapter that the app resigns active (it is paused).</summary>
    public void VomaSDKApplicationWillResignActive() => Guarded("applicationWillResignActive", static () => VomaSdk.Instance.ApplicationWillResignActive());

    /// <summary>Tells the analytics SDK behind the VomaSDK adapter that the app became active again.</summary>
    public void VomaSDKApplicationDidBecomeActive() => Guarded("applicationDidBecomeActive", static () => VomaSdk.Instance.ApplicationDidBecomeActive());

    /// <summary>Releases every adapter; only tests that replace the hub do this, the game keeps its adapters to the end.</summary>
    protected override void Destroy()
    {
        // Releases in creation order. The try sits inside the loop, so a throwing Release does not
        // stop the adapters after it.
        for (int i = 0; i < _services.Count; i++)
        {
            try
            {
                _services[i].Release();
            }
            catch (Exception ex)
            {
                ReportException("Release of " + _services[i].Name + " failed", ex);
            }
        }
    }

    private void CreateConfiguredServices(ServiceConfig config)
    {
        // The order of Configs becomes the creation order, and through it the tick and fan-out
        // order.
        foreach (var pair in config.Configs)
        {
            string name = pair.Key;
            var section = pair.Value;
            try
            {
                // A section whose name matches no case creates no adapter and is not an error.
                switch (name)
                {
                    case ServiceDefine.Adjust:
                        ServiceAdjust = CreateService<ServiceAdjust>(section);
                        break;
                    case ServiceDefine.AppsFlyer:
                        ServiceAppsFlyer = CreateService<ServiceAppsFlyer>(section);
                        break;
                    case ServiceDefine.VomaSDK:
                        ServiceVomaSDK = CreateService<ServiceVomaSDK>(section);
                        break;
                    case ServiceDefine.TA:
                        ServiceThinkingAnalytics = CreateService<ServiceThinkingAnalytics>(section);
                        break;
                    case ServiceDefine.Firebase:
                        ServiceFirebase = CreateService<ServiceFirebase>(section);
                        break;
                    case ServiceDefine.Facebook:
                        ServiceFacebook = CreateService<ServiceFacebook>(section);
                        break;
                    case ServiceDefine.RovoSDK:
                        ServiceRovoSDK = CreateService<ServiceRovoSDK>(section);
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportException("Service[" + name + "] initialise failed:", ex);
            }
            // Reached for each section, also after a failure or an unmatched name, so the line
            // shows progress rather than success.
            UtilsLog.L("ServiceHub Create :" + name);
        }
    }

    /// <summary>
    /// Keeps an adapter's exception from reaching the game code that raised the event and from
    /// ending the caller's loop.
    /// </summary>
    private void GuardedTrack(IServiceTrack service, string eventName, string info)
    {
        try
        {
            service.Track(eventName, info);
        }
        catch (Exception ex)
        {
            ReportAdapterFailure("Track(" + eventName + ")", service, ex);
        }
    }

    /// <summary>
    /// The two calls passed in go straight to VomaSdk.Instance and do not look at the
    /// ServiceVomaSDK field, so they run whether or not that adapter was created.
    /// </summary>
    private static void Guarded(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            ReportException("VomaSDK " + what + " failed", ex);
        }
    }

    /// <summary>
    /// A missing member and an explicit null both give null. Another type, such as a number, throws
    /// and thereby ends LoadConfig at this row.
    /// </summary>
    private static string? OptionalString(JsonElement row, string member, int index)
    {
        if (!row.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("routing row " + index + ": \"" + member + "\" is not a string");
        }
        return value.GetString();
    }

    /// <summary>
    /// Stricter than OptionalString: a missing flag throws, and so does anything but a JSON
    /// boolean, such as 1 or "true".
    /// </summary>
    private static bool Flag(JsonElement row, string member, int index)
    {
        if (!row.TryGetProperty(member, out var value))
        {
            throw new FormatException("routing row " + index + " has no \"" + member + "\" flag");
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("routing row " + index + ": \"" + member + "\" is not a boolean"),
        };
    }

    /// <summary>
    /// Tracking adapters are listed only by CreateService, whose type parameter requires
    /// ServiceBase, so the cast succeeds for them.
    /// </summary>
    private static string? NameOf(IServiceTrack service) => (service as ServiceBase)?.Name;

    /// <summary>
    /// For failures during a call: written as a warning, since the hub and the other adapters carry
    /// on. Failures of start-up, ticking and release go to ReportException as errors.
    /// </summary>
    private static void ReportAdapterFailure(string what, IServiceTrack service, Exception ex)
    {
        string text = TAG + " " + what + " failed in " + NameOf(service) + "; the other adapters still get it: " + ex.Message;
        UtilsLog.E(text);
        EngineLog.Warning(text);
        UtilsLog.SendLog(text);
    }

    private static void ReportException(string what, Exception ex)
    {
        // The stack trace goes only to this log; the engine log and the sent log get the message
        // without it.
        UtilsLog.E("exceptions :" + ex.StackTrace);
        EngineLog.Error(TAG + " " + what + " " + ex.GetType().Name + ": " + ex.Message);
        UtilsLog.SendLog(TAG + " " + what + " " + ex.Message);
    }
}
