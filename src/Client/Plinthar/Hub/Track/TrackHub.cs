using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service;

namespace Plinthar.Hub.Track;

/// <summary>
/// Turns the purchase flow's and the profile hub's bus events into tracking: verified purchases, milestones of the
/// player's total spend, milestones of the days since install, and named events; and sets the analytics user
/// properties of a signed-in player. It keeps no state of its own.
/// </summary>
public class TrackHub : Singleton<TrackHub>
{
    public const string TAG = "[TrackHub]";

    /// <summary>Spend milestones in US cents with their routed events, highest first.</summary>
    public static readonly IReadOnlyList<(ulong Threshold, string EventName)> RevenueMilestones = new (ulong, string)[]
    {
        (19999, "Purchase_19999"),
        (12999, "Purchase_12999"),
        (9999, "Purchase_9999"),
        (7999, "Purchase_7999"),
        (4999, "Purchase_4999"),
        (2999, "Purchase_2999"),
        (1999, "Purchase_1999"),
        (1799, "Purchase_1799"),
        (1599, "Purchase_1599"),
        (1199, "Purchase_1199"),
        (499, "Purchase_499"),
        (299, "Purchase_299"),
        (199, "Purchase_199"),
        (99, "Purchase_099"),
    };

    private readonly Action<EventPurchase> _onPurchase;
    private readonly Action<EventTrack> _onTrack;
    private readonly Action<EventDaysAfterInstalled> _onDaysAfterInstalled;
    private readonly Action<EventOnRevenueChange> _onRevenueChange;

    public TrackHub()
    {
        _onPurchase = OnPurchase;
        _onTrack = OnTrack;
        _onDaysAfterInstalled = OnDaysAfterInstalled;
        _onRevenueChange = OnRevenueChange;
    }

    /// <summary>The routed event of a day index since install (1, 6, 13, 29), or null.</summary>
    public static string? DayMilestone(int days) => days switch
    {
        1 => "Login_D2",
        6 => "Login_D7",
        13 => "Login_D14",
        29 => "Login_D30",
        _ => null,
    };

    public void Init() => SubEvents();

    /// <summary>Sets the analytics properties of the signed-in player (only the ThinkingAnalytics adapter takes them).</summary>
    public void OnLogin()
    {
        var hub = ServiceHub.Instance;
        if (hub.ServiceThinkingAnalytics is null)
        {
            return;
        }
        var profiles = ProfileHub.Instance;
        hub.ServiceThinkingAnalytics.UpdateUserProperty("latest_7_active_days_iap_usdcent", profiles.GetUsdCentByRecentActiveDay(7));
        var global = profiles.GetProfile<ProfileGlobal>();
        if (global is null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(global.FacebookId))
        {
            SetOnTa("facebook_id", global.FacebookId);
            SetOnTa("facebook_email", global.FacebookEmail ?? string.Empty);
            SetOnTa("facebook_name", global.FacebookName ?? string.Empty);
            SetOnTa("facebook_linked", true);
        }
        if (!string.IsNullOrEmpty(global.AppleAccountId))
        {
            SetOnTa("apple_account", global.AppleAccountId);
            SetOnTa("apple_email", global.AppleEmail ?? string.Empty);
            SetOnTa("apple_name", global.AppleName ?? string.Empty);
            SetOnTa("apple_linked", true);
        }
    }

    /// <summary>Routes every spend milestone that this purchase crosses, highest first; an amount of 0 does nothing.</summary>
    public void TrackRevenue(ulong oldTotal, ulong revenue)
    {
        if (revenue == 0)
        {
            return;
        }
        ulong newTotal = oldTotal + revenue;
        UtilsLog.L(TAG + "TrackRevenue : oldTotal : {0}, newTotal : {1}", oldTotal, newTotal);
        for (int i = 0; i < RevenueMilestones.Count; i++)
        {
            var (threshold, eventName) = RevenueMilestones[i];
            if (oldTotal < threshold && threshold <= newTotal)
            {
                ServiceHub.Instance.OnThirdPartyTracking(eventName, null);
                UtilsLog.L(TAG + "TrackRevenue " + threshold);
            }
        }
    }

    public void OnPurchase(EventPurchase e)
    {
        var analytics = ServiceHub.Instance.ServiceThinkingAnalytics;
        analytics?.TrackPurchaseConfirm(e.Product?.ProductId, e.Product?.Receipt);
    }

    public void OnTrack(EventTrack e) => ServiceHub.Instance.TrackEvent(e.EventName, e.LogParams);

    public void OnDaysAfterInstalled(EventDaysAfterInstalled e)
    {
        string? eventName = DayMilestone(e.days);
        if (eventName is not null)
        {
            ServiceHub.Instance.OnThirdPartyTracking(eventName, null);
        }
    }

    public void OnRevenueChange(EventOnRevenueChange e)
    {
        TrackRevenue(e.oldRevenue, e.addRevenue);
        var product = e.Product;
        // an answer without its order carries no transaction: the purchase is still reported, without one
        var order = e.VerifyOrderResponse?.Order;
        ServiceHub.Instance.TrackPurchase(
            product?.LocalizedPrice ?? 0m,
            product?.IsoCurrencyCode,
            product?.ProductId,
            order?.TransactionId,
            order?.IsTestOrder ?? false,
            e.addRevenue,
            e.oldRevenue,
            product?.Receipt);
        ServiceHub.Instance.OnThirdPartyTracking(product?.ProductId, null);
    }

    /// <summary>Unsubscribes; only tests that replace the hub do this, the game keeps it to the end.</summary>
    protected override void Destroy()
    {
        UtilsEvent.Unsubscribe(_onPurchase);
        UtilsEvent.Unsubscribe(_onTrack);
        UtilsEvent.Unsubscribe(_onDaysAfterInstalled);
        UtilsEvent.Unsubscribe(_onRevenueChange);
    }

    private void SubEvents()
    {
        UtilsEvent.Subscribe(_onPurchase);
        UtilsEvent.Subscribe(_onTrack);
        UtilsEvent.Subscribe(_onDaysAfterInstalled);
        UtilsEvent.Subscribe(_onRevenueChange);
    }

    private static void SetOnTa(string name, object value) => ServiceHub.Instance.ServiceThinkingAnalytics?.UpdateUserProperty(name, value);
}
