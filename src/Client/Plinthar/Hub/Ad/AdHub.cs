using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service;
using Plinthar.Service.Services.RovoSDK;
using Sdk.Facebook;

namespace Plinthar.Hub.Ad;

/// <summary>
/// The gate in front of the ad mediation adapter: per ad kind, an ordered table of checks (one per reason) that
/// decides whether an ad may play, the block-once rule for interstitials, the start of the ad, its result handed back
/// once on the main thread at the next frame, and the per-UTC-day count of rewarded ads watched to the end with its
/// four stage events.
/// </summary>
public class AdHub : Singleton<AdHub>
{
    /// <summary>The text <see cref="CanPlay"/> answers for a kind the hub has no checks for.</summary>
    public const string UnsupportedReason = "Unsupported";

    private static readonly (int Count, int Bit, string Event)[] Stages =
    {
        (15, 0x1, "RV_DIDREWARD_STAGE_1"),
        (20, 0x10, "RV_DIDREWARD_STAGE_2"),
        (30, 0x100, "RV_DIDREWARD_STAGE_3"),
        (50, 0x1000, "RV_DIDREWARD_STAGE_4"),
    };

    private static readonly AdCheckDelegate NeverBlocks = static _ => false;

    private readonly Dictionary<AdType, AdInfo> _loadedAd = new();
    private readonly Dictionary<AdType, Action<bool, AdInfo>> _playCallback = new();
    // an ad result is never dropped: enqueueing always succeeds, from any thread
    private readonly ConcurrentQueue<Action> _callbackQueue = new();
    private readonly AdCheckDelegate?[]?[] _checkReasons = new AdCheckDelegate?[]?[(int)AdType.Count];
    private readonly Dictionary<AdType, Action<bool, string>?> _callbacks = new();
    private readonly Action<float> _update;
    private readonly Action<EventStartLaunchPurchase> _onStartLaunchPurchase;
    private bool _mBlockOnce;
    private bool _initialized;

    public AdHub()
    {
        _update = Update;
        _onStartLaunchPurchase = _ => _mBlockOnce = true;
    }

    /// <summary>Reading returns the block-once flag and clears it; writing sets it.</summary>
    public bool BlockOnce
    {
        get
        {
            bool value = _mBlockOnce;
            _mBlockOnce = false;
            return value;
        }
        set => _mBlockOnce = value;
    }

    /// <summary>The ad mediation adapter the service hub holds, or none.</summary>
    public ServiceRovoSDK? ServiceRovoSDK => ServiceHub.Instance.ServiceRovoSDK;

    /// <summary>The clock the daily count follows (UTC); tests step it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Builds the check tables with the hub's own checks, registers the per-frame update and listens for purchase launches.</summary>
    public void Init()
    {
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        int reasons = (int)AdCheckReason.BlockOnce + 1;
        foreach (var type in new[] { AdType.Rewarded, AdType.Interstitial })
        {
            var table = new AdCheckDelegate?[reasons];
            Array.Fill(table, NeverBlocks);
            _checkReasons[(int)type] = table;
        }
        RegisterFailDelegate(AdType.Interstitial, AdCheckReason.BlockOnce, _ => BlockOnce);
        RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Unfilled, _ => !IsReady(AdType.Interstitial));
        RegisterFailDelegate(AdType.Rewarded, AdCheckReason.Unfilled, _ => !IsReady(AdType.Rewarded));
        UtilsTimer.Instance.AddDelegate(_update, 0f, int.MaxValue);
        UtilsEvent.Subscribe(_onStartLaunchPurchase);
    }

    /// <summary>Sets (or replaces) the check of one reason of one kind; only interstitials and rewarded ads have checks.</summary>
    public void RegisterFailDelegate(AdType type, AdCheckReason reason, AdCheckDelegate? fail)
    {
        var table = Table(type);
        if (table is null || (int)reason < 0 || (int)reason >= table.Length)
        {
            UtilsLog.W(type + " not support");
            return;
        }
        table[(int)reason] = fail;
    }

    /// <summary>An ad of the kind can be shown now: the internet is reachable, the adapter exists and has one ready.</summary>
    public bool IsReady(AdType adType)
    {
        if (EngineRuntime.Current.App.InternetReachability == InternetReachability.NotReachable)
        {
            return false;
        }
        var adapter = ServiceRovoSDK;
        return adapter is not null && adapter.IsReady(adType);
    }

    /// <summary>The empty text when the ad may play, else the name of the first reason that refuses it.</summary>
    public string CanPlay(AdType type, string placementId)
    {
        var table = Table(type);
        if (table is null)
        {
            // no checks for this kind means no way to show it: refused rather than waved through
            return UnsupportedReason;
        }
        for (int i = 0; i < table.Length; i++)
        {
            var check = table[i];
            if (check is null)
            {
                UtilsLog.L(type + " the delegate of " + (AdCheckReason)i + " cannot be found");
                continue;
            }
            if (check(placementId))
            {
                UtilsLog.L(type + " cannot play:" + (AdCheckReason)i);
                return ((AdCheckReason)i).ToString();
            }
        }
        return string.Empty;
    }

    /// <summary>
    /// Starts an ad when every check passes and no ad of the kind is still showing; <paramref name="cb"/> hears the
    /// end once, on the main thread, with (success, ""). False when refused (the callback is then not kept).
    /// </summary>
    public bool Play(AdType type, string placementId, Action<bool, string>? cb)
    {
        UtilsLog.L("try play:" + type + "-" + placementId);
        if (CanPlay(type, placementId).Length > 0)
        {
            return false;
        }
        if (_playCallback.ContainsKey(type))
        {
            // the first caller would never hear of its ad
            EngineLog.Warning("[AdHub] a " + type + " ad is still showing: this one is refused");
            return false;
        }
        if (cb is not null)
        {
            _callbacks[type] = cb;
        }
        _mBlockOnce = true;
        _play(type, placementId);
        return true;
    }

    /// <summary>The ad adapter reports an ad closed; the result reaches the waiting caller at the next frame.</summary>
    public void OnAdPlayed(AdInfo adInfo, AdResult result, string? error)
    {
        UtilsLog.L(string.Format(CultureInfo.InvariantCulture, "Ad[{0}]{1} play result:{2}{3}", adInfo.Name, adInfo.Type, result, string.IsNullOrEmpty(error) ? "" : " error:" + error));
        SendCallback(() =>
        {
            _loadedAd.Remove(adInfo.Type);
            if (_playCallback.Remove(adInfo.Type, out var callback))
            {
                callback(result == AdResult.Success, adInfo);
            }
        });
    }

    /// <summary>For an adapter that reports loads: a loaded ad is kept, a failed load is told on the bus.</summary>
    public void OnAdLoaded(AdInfo adInfo, AdResult result, string? error)
    {
        UtilsLog.L(string.Format(CultureInfo.InvariantCulture, "Ad[{0}]{1} load result:{2}{3}", adInfo.Name, adInfo.Type, result, string.IsNullOrEmpty(error) ? "" : " error:" + error));
        SendCallback(() =>
        {
            if (result == AdResult.Success && string.IsNullOrEmpty(error))
            {
                _loadedAd[adInfo.Type] = adInfo;
            }
            else
            {
                UtilsEvent.Send(new EventAdLoadFail());
            }
        });
    }

    /// <summary>Counts one rewarded ad watched to the end, in the player's record for the UTC day, with the stage events.</summary>
    public void AddWatchCount(AdType adType)
    {
        if (adType != AdType.Rewarded)
        {
            return;
        }
        var profile = ProfileHub.Instance.GetProfile<ProfileGlobal>();
        if (profile is null)
        {
            EngineLog.Warning("[AdHub] no player profile yet: the watched ad is not counted");
            return;
        }
        DateTime now = UtcNow();
        if (profile.AdCountResetTime < UtilsTime.SecondsOf(now))
        {
            profile.AdCountResetTime = UtilsTime.TomorrowOf(now);
            profile.AdCountStageState = 0;
            profile.AdRewardWatchedCount = 0;
        }
        int count = profile.AdRewardWatchedCount + 1;
        profile.AdRewardWatchedCount = count;
        ServiceHub.Instance.TrackEvent("RV_Times", "{\"value\":" + count.ToString(CultureInfo.InvariantCulture) + "}");
        foreach (var (atLeast, bit, evt) in Stages)
        {
            if (count >= atLeast && (profile.AdCountStageState & bit) == 0)
            {
                OnAddRewardWatchCountEvent(evt);
                profile.AdCountStageState |= bit;
            }
        }
    }

    public void OnAddRewardWatchCountEvent(string evt)
    {
        var facebook = FacebookSdk.Instance;
        if (facebook.IsInitialized)
        {
            facebook.LogAppEvent(evt, null, null);
        }
        ServiceHub.Instance.OnThirdPartyTracking(evt, null);
    }

    /// <summary>Queues an action for the main thread's next update; safe from any thread, never dropped.</summary>
    public void SendCallback(Action action)
    {
        if (action is not null)
        {
            _callbackQueue.Enqueue(action);
        }
    }

    /// <summary>Runs the queued actions; an action that fails is logged and the others still run.</summary>
    public void Update(float delta)
    {
        int count = _callbackQueue.Count;
        for (int i = 0; i < count && _callbackQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "[AdHub] an ad result's action failed");
            }
        }
    }

    protected override void Destroy()
    {
        if (_initialized)
        {
            UtilsEvent.Unsubscribe(_onStartLaunchPurchase);
        }
    }

    private AdCheckDelegate?[]? Table(AdType type) => (int)type >= 0 && (int)type < _checkReasons.Length ? _checkReasons[(int)type] : null;

    private void _play(AdType type, string placementId)
    {
        void CbWrap(bool success, AdInfo info)
        {
            if (success)
            {
                try
                {
                    AddWatchCount(type);
                }
                catch (Exception ex)
                {
                    // counting is bookkeeping: the player's reward must not depend on it
                    EngineLog.Exception(ex, "[AdHub] counting the watched ad failed");
                }
            }
            if (_callbacks.Remove(type, out var callback))
            {
                callback?.Invoke(success, string.Empty);
            }
        }
        if (!IsReady(type))
        {
            // nothing was started: the caller hears so instead of waiting for ever
            EngineLog.Warning("[AdHub] the " + type + " ad was no longer ready: nothing was shown");
            SendCallback(() => CbWrap(false, new AdInfo(ServiceRovoSDK.NetworkName, type)));
            return;
        }
        _playCallback[type] = CbWrap;
        ServiceRovoSDK!.Play(type, placementId);
        ServiceHub.Instance.ServiceFacebook?.TrackAdEvent(type, AdEventType.Impression);
    }
}
