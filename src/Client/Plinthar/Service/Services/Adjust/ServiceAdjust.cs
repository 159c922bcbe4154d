/*
 * Turns the hub's tracking calls into Adjust SDK events and keeps what the SDK reports back. Init
 * must run first, as it stores the section and starts the SDK. Track finds the event token, reads
 * the JSON payload into partner parameters and sends the event only if the whole payload could be
 * read; TrackPurchase builds such a payload and takes the same path. The invite code and the
 * attribution arrive in SDK callbacks on another thread, so they are written and read under _gate.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Scene;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.Adjust;

namespace Plinthar.Service.Services.Adjust;

/// <summary>
/// The Adjust adapter: starts the SDK from the "Adjust" section, sends the events whose Adjust event token is known
/// (from the section or the routing table) with their parameters as partner parameters and purchase revenue, reports
/// ad revenue, hands the push token and session parameters on, answers the device's advertising ids, and keeps the
/// invite code that an attribution or a deferred deep link brings.
/// </summary>
public class ServiceAdjust : ServiceBase, IServiceTrack
{
    public const double StartDelaySeconds = 10.0;

    /// <summary>
    /// Names both the scene object and the HostName option of the SDK configuration, which keeps
    /// the two equal.
    /// </summary>
    public const string HostName = "Adjust";

    private SceneObject? _mAgent;
    private ServiceConfigAdjust? _configAdjust;
    // the SDK's callbacks write these on its own thread; the main thread reads them
    private readonly object _gate = new();
    /// <summary>
    /// Empty means no code is known yet. A deferred deep link only fills an empty value, while an
    /// invite attribution overwrites it.
    /// </summary>
    private string _inviteCode = string.Empty;
    private AdjustAttribution? _attributionData;
    /// <summary>
    /// Keeps the subscribed delegate so that Release can pass the same one to Unsubscribe.
    /// </summary>
    private Action<EventGetInviteCode>? _onGetInviteCode;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        // Gives null for a null section and for one of another type. Init then reports it and
        // returns without throwing, so the hub still lists the adapter although the SDK was not
        // started.
        _configAdjust = config as ServiceConfigAdjust;
        if (_configAdjust is null)
        {
            ReportConfigError("config Adjust is null. please check");
            return;
        }
        LogEnable = true;
        _onGetInviteCode ??= OnGetInviteCode;
        UtilsEvent.Subscribe(_onGetInviteCode);
        _mAgent = new SceneObject(HostName);
        var adjustConfig = new AdjustConfig(_configAdjust.appId, AdjustEnvironment.Production)
        {
            LogLevel = AdjustLogLevel.Info,
            SendInBackground = false,
            LinkMeEnabled = true,
            EventBufferingEnabled = true,
            LaunchDeferredDeeplink = true,
            LogDelegate = SdkLog,
            DelayStart = StartDelaySeconds,
            HostName = HostName,
            EventSuccessDelegate = EventSuccessCallback,
            EventFailureDelegate = EventFailureCallback,
            SessionSuccessDelegate = SessionSuccessCallback,
            SessionFailureDelegate = SessionFailureCallback,
            DeferredDeeplinkDelegate = DeferredDeeplinkCallback,
            AttributionChangedDelegate = AttributionChangedCallback,
        };
        // The comparison with true is needed because the ?. makes the result a nullable bool:
        // without a configuration it is null and the Facebook app id is left unset.
        if (ServiceConfig.Instance?.Configs.TryGetValue(ServiceDefine.Facebook, out var facebook) == true && facebook is ServiceConfigFacebook facebookConfig)
        {
            adjustConfig.FbAppId = facebookConfig.appId;
        }
        // Comes last, when the handler is subscribed and the callbacks are set, so nothing the SDK
        // reports early is missed.
        AdjustSdk.Instance.Start(adjustConfig);
    }

    public string GetTrackID() => AdjustSdk.Instance.GetAdid() ?? string.Empty;

    public override void Release()
    {
        // the adapter never sets Initialise, so the handler stays for the process, as the framework has it
        if (Initialise && _onGetInviteCode is not null)
        {
            UtilsEvent.Unsubscribe(_onGetInviteCode);
        }
    }

    /// <summary>The advertising id (IDFA) when it is a real one, else "".</summary>
    public string GetIdfa()
    {
        string idfa = AdjustSdk.Instance.GetIdfa();
        return IsValidIdfa(idfa) ? idfa : string.Empty;
    }

    /// <summary>A real advertising id: not empty, and not only zeros and hyphens.</summary>
    public static bool IsValidIdfa(string? idfa)
    {
        if (string.IsNullOrEmpty(idfa))
        {
            return false;
        }
        // One character other than '0' and '-' is enough. 00000000-0000-0000-0000-000000000000
        // runs through the loop and gives false, while the same id ending in 7 gives true.
        foreach (char c in idfa)
        {
            if (c != '0' && c != '-')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Asks for the Google advertising id; <paramref name="callback"/> gets it later, on the SDK's thread.</summary>
    public void GetGaid(Action<string> callback) => AdjustSdk.Instance.GetGoogleAdId(callback);

    public void SetPushToken(string? token)
    {
        // An empty token is ignored, so it does not overwrite one handed over earlier.
        if (!string.IsNullOrEmpty(token))
        {
            AdjustSdk.Instance.SetDeviceToken(token);
        }
    }

    /// <summary>
    /// Adds a partner parameter, whereas SetSessionParameter adds a callback parameter; the SDK
    /// keeps the two sets apart.
    /// </summary>
    public void SetPartnerParameter(string key, string value) => AdjustSdk.Instance.AddSessionPartnerParameter(key, value);

    public void SetSessionParameter(string key, string value) => AdjustSdk.Instance.AddSessionCallbackParameter(key, value);

    public AdjustAttribution? GetAdjustAttribution()
    {
        lock (_gate)
        {
            // The lock covers only the reading of the reference; the caller uses the object
            // outside it.
            return _attributionData;
        }
    }

    public string GetInviteCode()
    {
        lock (_gate)
        {
            return _inviteCode;
        }
    }

    /// <summary>
    /// Sends a bare event for a token the caller already has, without the lookup and the parameters
    /// of Track.
    /// </summary>
    public void TrackEventWithToken(string? eventToken)
    {
        if (!string.IsNullOrEmpty(eventToken))
        {
            AdjustSdk.Instance.TrackEvent(new AdjustEvent(eventToken));
        }
    }

    /// <summary>
    /// Does nothing: the interface requires the method and the hub calls it on each tracking
    /// adapter, but user properties are not passed to Adjust.
    /// </summary>
    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    /// <summary>The event token of an event: the section's for "purchase", else the routing row's; "" when none is known.</summary>
    public string GetTrackerToken(string? trackerName)
    {
        // The section answers only the exact name "purchase". If it has no purchase id, the lookup
        // goes on to the routing table like that of any other event.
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
        // An event without a token is logged and dropped. This is a normal outcome, because the
        // hub's fan-out brings events here that Adjust is not meant to get.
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
                // Runs for purchases too, so price, currency and the other members are sent as
                // partner parameters as well as being read below.
                adjustEvent.AddPartnerParameter(member.Key, member.Value);
            }
            // A purchase must carry price, currency, transactionId and isTest. A missing one makes
            // Member throw, and the event is not sent.
            if (eventName == "purchase")
            {
                // The invariant culture reads "4.99" the same on any machine. NumberStyles.Float
                // allows no thousands separators, so "1,299.00" throws and the event is dropped.
                double price = double.Parse(Member(members, "price"), NumberStyles.Float, CultureInfo.InvariantCulture);
                string currency = Member(members, "currency");
                string transactionId = Member(members, "transactionId");
                bool isTest = bool.Parse(Member(members, "isTest"));
                // A test purchase is still sent, but without revenue and transaction id, so it
                // does not count as income.
                if (!isTest)
                {
                    adjustEvent.SetRevenue(price, currency);
                    adjustEvent.SetTransactionId(transactionId);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or KeyNotFoundException or OverflowException)
        {
            // Only exceptions that a bad payload can cause end here, before anything was sent.
            // Others pass on to the hub, which reports them.
            L("adjust send event invalid json");
            L("Error is " + ex);
            return;
        }
        AdjustSdk.Instance.TrackEvent(adjustEvent);
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
        // Only negative amounts are dropped; a revenue of 0 is still reported as one impression.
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
        // The JSON written here is parsed again by Track, so its member names must match those
        // Track asks for.
        Track("purchase", TrackJson.Purchase(price, currency, productId, transactionId, isTest));
    }

    public void Start()
    {
    }

    private void SdkLog(string message) => L(message);

    private void OnGetInviteCode(EventGetInviteCode e)
    {
        if (e.Callback is null)
        {
            return;
        }
        string code = GetInviteCode();
        // Answers at once, within the event: true with the code when one is known, else false with
        // an empty string.
        e.Callback(!string.IsNullOrEmpty(code), code);
    }

    private void EventSuccessCallback(AdjustResponse response)
    {
        L("Event tracked successfully!");
        LogResponse(response, withEvent: true);
    }

    private void EventFailureCallback(AdjustResponse response)
    {
        L("Event tracking failed!");
        LogResponse(response, withEvent: true);
        L("WillRetry: {0}", response.WillRetry);
    }

    private void SessionSuccessCallback(AdjustResponse response)
    {
        L("Session tracked successfully!");
        LogResponse(response, withEvent: false);
    }

    private void SessionFailureCallback(AdjustResponse response)
    {
        L("Session tracking failed!");
        LogResponse(response, withEvent: false);
        L("WillRetry: {0}", response.WillRetry);
    }

    private void LogResponse(AdjustResponse response, bool withEvent)
    {
        Present("Message: {0}", response.Message);
        Present("Timestamp: {0}", response.Timestamp);
        Present("Adid: {0}", response.Adid);
        // Session responses belong to no event, so the token and callback id are logged only for
        // event responses.
        if (withEvent)
        {
            Present("EventToken: {0}", response.EventToken);
            Present("CallbackId: {0}", response.CallbackId);
        }
        Present("JsonResponse: {0}", response.JsonResponse);
    }

    private void Present(string format, string? value)
    {
        // Leaves out values the SDK did not supply; an empty string is still logged.
        if (value is not null)
        {
            L(format, value);
        }
    }

    // on the SDK's thread
    private void DeferredDeeplinkCallback(string? url)
    {
        L("Deferred deeplink reported!");
        if (url is null)
        {
            L("Deeplink URL is null!");
            return;
        }
        L("Deeplink URL: {0}", url);
        // Ordinal keys make the lookup below case-sensitive: "id" is found, "ID" is not.
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!UtilsString.ParseUrlParameters(url, ref query))
        {
            return;
        }
        lock (_gate)
        {
            // A link with id=K7 sets the code to K7 only if none is known; a later link with id=M2
            // then changes nothing. Check and write share one lock, so no other callback can set
            // the code in between.
            if (_inviteCode.Length == 0 && query.TryGetValue("id", out string? id) && !string.IsNullOrEmpty(id))
            {
                _inviteCode = id;
            }
        }
    }

    // on the SDK's thread
    private void AttributionChangedCallback(AdjustAttribution attribution)
    {
        L("Attribution changed!");
        // Attribution and code change under one lock. The logging waits until it is released, so
        // readers are not held up by it.
        lock (_gate)
        {
            _attributionData = attribution;
            // Unlike a deep link, an attribution to the tracker named exactly "Invite" replaces a
            // code already held, provided its click label is not empty.
            if (attribution.trackerName == "Invite" && !string.IsNullOrEmpty(attribution.clickLabel))
            {
                _inviteCode = attribution.clickLabel;
            }
        }
        Present("Tracker name: {0}", attribution.trackerName);
        Present("Tracker token: {0}", attribution.trackerToken);
        Present("Network: {0}", attribution.network);
        Present("Campaign: {0}", attribution.campaign);
        Present("Adgroup: {0}", attribution.adgroup);
        Present("Creative: {0}", attribution.creative);
        Present("Click label: {0}", attribution.clickLabel);
        Present("ADID: {0}", attribution.adid);
    }

    private static string Member(List<KeyValuePair<string, string>> members, string name)
    {
        foreach (var member in members)
        {
            if (member.Key == name)
            {
                return member.Value;
            }
        }
        // Track catches this type and drops the event, so a missing member does not turn into a
        // default price or currency.
        throw new KeyNotFoundException("no \"" + name + "\" member");
    }
}
