using Engine;
using Framework.UI;
using Framework.Utilities;
using LuaHost;
using Plinthar.Core;
using Plinthar.Hub.Passport;
using Plinthar.Service;
using Plinthar.Service.Services.Notifications;

namespace Scripts;

/// <summary>Script-facing operations on the engine: screen, scene objects, time, app store, quitting.</summary>
public static partial class EngineHelper
{
    private static string? _couponCode;
    private static Action<string?>? _onCouponCode;
    private static bool _couponClearRegistered;

    /// <summary>
    /// The last coupon code received (from a deep link). Setting a different code stores it and hands it to the
    /// script's coupon callback when one is set; setting the held code again does nothing.
    /// </summary>
    public static string? CouponCode
    {
        get => _couponCode;
        set
        {
            if (string.Equals(_couponCode, value, StringComparison.Ordinal))
            {
                return;
            }
            _couponCode = value;
            _onCouponCode?.Invoke(value);
        }
    }

    /// <summary>Sets the script's coupon callback (replacing an earlier one); it is dropped when the script environment is released.</summary>
    public static void AddCouponCodeCallBack(Action<string?>? cb)
    {
        if (!_couponClearRegistered)
        {
            _couponClearRegistered = true;
            ScriptCallbacks.Register(static () => _onCouponCode = null);
        }
        _onCouponCode = cb is null ? null : ScriptCallbacks.Bind(cb);
    }

    /// <summary>Sets the landscape orientation and the landscape canvas profile.</summary>
    public static void OrientationToLandscape() => UIManager.Instance.OrientationToLandscape();

    /// <summary>Sets the portrait orientation and the portrait canvas profile.</summary>
    public static void OrientationToPortrait() => UIManager.Instance.OrientationToPortrait();

    /// <summary>The framework clock: milliseconds since 1970 UTC.</summary>
    public static ulong GetTimestamp() => (ulong)TimeHelper.GetTimestamp();

    /// <summary>Whole days in a span of milliseconds; 0 for a negative span.</summary>
    public static int GetDay(long timeDelta) => timeDelta < 0 ? 0 : (int)(timeDelta / 86_400_000L);

    /// <summary>Opens the configured store page; an empty address is logged and nothing opens.</summary>
    public static void OpenAppStore()
    {
        string url = PlintharConfig.Instance.UPDATE_URL;
        if (string.IsNullOrEmpty(url))
        {
            LogHelper.E("store url is empty.");
            return;
        }
        Application.OpenURL(url);
    }

    /// <summary>Asks the store for a review ticket, for a later <see cref="OpenInAppReview"/>.</summary>
    public static void PrepareInAppReview()
    {
        var review = ServiceHub.Instance.ServiceGooglePlay;
        if (review is null)
        {
            LogHelper.E("in-app review is not available: the service hub has not started");
            return;
        }
        review.ReviewPrepare();
    }

    /// <summary>Runs the store's review flow; <paramref name="callback"/> hears once whether it ran without error.</summary>
    public static void OpenInAppReview(Action<bool>? callback)
    {
        if (callback is null)
        {
            LogHelper.E("OpenInAppReview needs a callback; nothing started");
            return;
        }
        var review = ServiceHub.Instance.ServiceGooglePlay;
        if (review is null)
        {
            LogHelper.E("in-app review is not available: the service hub has not started");
            callback(false);
            return;
        }
        review.ReviewStart(ScriptCallbacks.Bind(callback));
    }

    /// <summary>Starts the local notifications with their permission request; the permission's name is not used.</summary>
    public static void RequestUserPermission(string? permissionName) =>
        UtilsTimer.Instance.StartCoroutine(ServiceNotifications.Initialize(true));

    /// <summary>The login hub's state as text: "NotLogin", "Locked", "Login" or "TokenExpired".</summary>
    public static string GetLoginStatus() => PassportHub.Instance.LoginState switch
    {
        LoginState.NO_LOGIN => "NotLogin",
        LoginState.LOCKED => "Locked",
        LoginState.HAS_LOGIN => "Login",
        LoginState.ACCESS_TOKEN_EXPIRED => "TokenExpired",
        var other => throw new ArgumentOutOfRangeException(nameof(PassportHub.LoginState), other, "not a login state"),
    };

    public static bool IsSupportedFacebook() => PassportFacebook.Instance.IsSupported();

    public static bool IsSupportedApple() => PassportApple.Instance.IsSupported();

    public static bool IsBindFacebook() => PassportFacebook.Instance.IsBind();

    public static bool IsBindApple() => PassportApple.Instance.IsBind();

    /// <summary>Links the player's Facebook account; an account already linked answers true at once.</summary>
    public static void BindFacebook(Action<bool>? callback, Action? cancelCallback) =>
        PassportHub.Instance.BindFacebook(Bound(callback), Bound(cancelCallback));

    /// <summary>Links the player's Apple account; never supported on this platform, so it answers false.</summary>
    public static void BindApple(Action<bool>? callback, Action? cancelCallback) =>
        PassportHub.Instance.BindApple(Bound(callback), Bound(cancelCallback));

    /// <summary>Unlinks Facebook on this device (the backend keeps the link).</summary>
    public static void UnBindFacebook(Action<bool, string>? callback) => PassportHub.Instance.UnBindFacebook(Bound(callback));

    public static void UnBindApple(Action<bool, string>? callback) => PassportHub.Instance.UnBindApple(Bound(callback));

    private static Action? Bound(Action? callback) => callback is null ? null : ScriptCallbacks.Bind(callback);

    private static Action<T>? Bound<T>(Action<T>? callback) => callback is null ? null : ScriptCallbacks.Bind(callback);

    private static Action<T1, T2>? Bound<T1, T2>(Action<T1, T2>? callback) => callback is null ? null : ScriptCallbacks.Bind(callback);

    /// <summary>The country of the player's profile ("" before the profile exists).</summary>
    public static string GetPlayerCountry() =>
        Plinthar.Hub.Profile.ProfileHub.Instance.GetProfile<Plinthar.Hub.Profile.DataV2.ProfileGlobal>()?.Country ?? "";

    /// <summary>The invite code the attribution brought (null when no attribution adapter answered).</summary>
    public static string? GetInviteCode()
    {
        string? code = null;
        Plinthar.Core.UtilsEvent.Send(new Plinthar.Events.EventGetInviteCode((_, found) => code = found));
        return code;
    }
}
