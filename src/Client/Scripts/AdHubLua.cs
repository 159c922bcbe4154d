using LuaHost;
using Plinthar.Core;
using Plinthar.Hub.Ad;

namespace Scripts;

/// <summary>
/// The scripts' way to ads: their own checks that may refuse an ad, whether one is ready or allowed, and a play with
/// one pending end callback per ad kind. The callbacks belong to the script environment and are dropped when it is
/// released.
/// </summary>
public static class AdHubLua
{
    /// <summary>The script's end callback of each kind: (placement, success).</summary>
    public static readonly Dictionary<AdType, Action<string, bool>> CbEnd = new();

    private static bool _clearRegistered;

    /// <summary>A script check of a reason: the function answers true when the ad must not play at the placement.</summary>
    public static void RegisterFailDelegate(AdType type, AdCheckReason reason, Func<string, bool>? callback)
    {
        EnsureClearedAtRelease();
        if (callback is null)
        {
            AdHub.Instance.RegisterFailDelegate(type, reason, null);
            return;
        }
        int generation = ScriptCallbacks.Generation;
        AdHub.Instance.RegisterFailDelegate(type, reason, placement =>
        {
            // a check of a released environment refuses nothing and calls nothing
            if (!ScriptCallbacks.IsCurrent(generation))
            {
                return false;
            }
            return callback(placement);
        });
    }

    public static bool IsReady(AdType type) => AdHub.Instance.IsReady(type);

    public static string CanPlay(AdType type, string pos) => AdHub.Instance.CanPlay(type, pos);

    /// <summary>Plays an ad of the kind at <paramref name="pos"/>; whether the hub took the request.</summary>
    public static bool TryPlay(AdType type, string pos, Action<string, bool>? cbEnd)
    {
        EnsureClearedAtRelease();
        UtilsLog.L(type + " TryPlay，pos:" + pos);
        if (!AdHub.Instance.Play(type, pos, (success, _) => Played(type, pos, success)))
        {
            return false;
        }
        if (cbEnd is null)
        {
            return true;
        }
        UtilsLog.L(type + " TryPlay add callback，pos:" + pos);
        CbEnd[type] = ScriptCallbacks.Bind(cbEnd);
        return true;
    }

    private static void Played(AdType type, string pos, bool success)
    {
        UtilsLog.L(type + " Played，pos:" + pos + ", result:" + (success ? "True" : "False"));
        if (!CbEnd.Remove(type, out var callback))
        {
            return;
        }
        UtilsLog.L(type + " Played callback，pos:" + pos + ", result:" + (success ? "True" : "False"));
        callback(pos, success);
    }

    private static void EnsureClearedAtRelease()
    {
        if (_clearRegistered)
        {
            return;
        }
        _clearRegistered = true;
        ScriptCallbacks.Register(static () => CbEnd.Clear());
    }
}
