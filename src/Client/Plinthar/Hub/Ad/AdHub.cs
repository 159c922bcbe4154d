using System.Collections.Concurrent;
using Engine;
using Plinthar.Core;
using Plinthar.Events;

namespace Plinthar.Hub.Ad;

/// <summary>
/// The ad hub: per ad kind, an ordered table of checks (one per reason) that decides whether an ad may play, the
/// block-once rule for interstitials, and the end callback of each kind. This build carries no ad SDK adapter, so
/// no ad is ever ready and every request is refused as "Unfilled" unless a script replaces that check.
/// </summary>
public class AdHub : Singleton<AdHub>
{
    private static readonly AdCheckDelegate NeverBlocks = static _ => false;

    private readonly Dictionary<AdType, AdCheckDelegate[]> _checks = new();
    private readonly Dictionary<AdType, Action<bool, string>?> _endCallbacks = new();
    // callbacks of the ad SDK come from its own thread and are run here, on the main thread
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly Action<float> _update;
    private readonly Action<EventStartLaunchPurchase> _onStartLaunchPurchase;
    private bool _mBlockOnce;
    private bool _initialized;

    public AdHub()
    {
        _update = Update;
        _onStartLaunchPurchase = OnStartLaunchPurchase;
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

    /// <summary>Builds the check tables with the hub's own checks, registers the per-frame update and listens for purchase launches.</summary>
    public void Init()
    {
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        int reasons = (int)AdCheckReason.BlockOnce + 1;
        foreach (var type in new[] { AdType.Interstitial, AdType.Rewarded })
        {
            var table = new AdCheckDelegate[reasons];
            Array.Fill(table, NeverBlocks);
            _checks[type] = table;
        }
        _checks[AdType.Interstitial][(int)AdCheckReason.BlockOnce] = _ => BlockOnce;
        _checks[AdType.Interstitial][(int)AdCheckReason.Unfilled] = _ => !IsReady(AdType.Interstitial);
        _checks[AdType.Rewarded][(int)AdCheckReason.Unfilled] = _ => !IsReady(AdType.Rewarded);
        UtilsTimer.Instance.AddDelegate(_update, 0f, int.MaxValue);
        UtilsEvent.Subscribe(_onStartLaunchPurchase);
    }

    /// <summary>An ad of the kind can be shown now: the internet is reachable and the ad SDK reports one loaded.</summary>
    public bool IsReady(AdType type)
    {
        if (EngineRuntime.Current.App.InternetReachability == InternetReachability.NotReachable)
        {
            return false;
        }
        // no ad SDK adapter on this build: nothing is ever loaded
        return false;
    }

    /// <summary>The empty text when the ad may play, else the name of the first reason that refuses it.</summary>
    public string CanPlay(AdType type, string placementId)
    {
        if (!_checks.TryGetValue(type, out var table))
        {
            // only interstitials and rewarded ads have checks: for another kind none refuses
            return string.Empty;
        }
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i](placementId))
            {
                return ((AdCheckReason)i).ToString();
            }
        }
        return string.Empty;
    }

    /// <summary>Starts an ad when every check passes: keeps <paramref name="cb"/> as the kind's one end callback and arms the block-once rule.</summary>
    public bool Play(AdType type, string placementId, Action<bool, string>? cb)
    {
        if (CanPlay(type, placementId).Length > 0)
        {
            return false;
        }
        if (cb is not null)
        {
            _endCallbacks[type] = cb;
        }
        _mBlockOnce = true;
        // the ad SDK would be asked to show the ad here; without one no ad is ready and no play gets this far
        return true;
    }

    /// <summary>Replaces the check of a reason for a kind, keeping its place in the order; only interstitials and rewarded ads have checks.</summary>
    public void RegisterFailDelegate(AdType type, AdCheckReason reason, AdCheckDelegate? fn)
    {
        if (!_checks.TryGetValue(type, out var table))
        {
            UtilsLog.W("[AdHub] RegisterFailDelegate not support " + type);
            return;
        }
        if ((int)reason < 0 || (int)reason >= table.Length)
        {
            UtilsLog.W("[AdHub] RegisterFailDelegate not support " + reason);
            return;
        }
        table[(int)reason] = fn ?? NeverBlocks;
    }

    /// <summary>Queues work for the next frame on the main thread; safe from any thread.</summary>
    internal void RunOnMainThread(Action action) => _mainThreadQueue.Enqueue(action);

    protected override void Destroy()
    {
        if (_initialized)
        {
            UtilsEvent.Unsubscribe(_onStartLaunchPurchase);
        }
    }

    private void Update(float dt)
    {
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            action();
        }
    }

    private void OnStartLaunchPurchase(EventStartLaunchPurchase e) => _mBlockOnce = true;
}
