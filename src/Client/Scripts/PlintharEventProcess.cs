/*
 * Subscribes one handler per service event in Awake and withdraws them in OnDestroy, so the
 * handlers run only when UtilsEvent delivers an event between those two calls. Handlers that need
 * the player's answer open a UINotice with texts from the "loading" locale group, and the notice's
 * button callbacks carry on from there. Restarts go through GameMain.Restart, which ignores the
 * request while loaders are running. Sign-in and heartbeat both feed the clock through
 * SetServerTime, and a coupon link ends in EngineHelper.CouponCode, which passes it to the script
 * callback. The only state kept between events is the sign-in-elsewhere notice.
 */
using System.Globalization;
using Engine;
using Engine.Scene;
using Framework.Loading;
using Framework.UI;
using Framework.Utilities;
using LuaHost;
using Plinthar.Core;
using Plinthar.Events;
using Sdk.ThinkingAnalytics;

namespace Scripts;

/// <summary>
/// Where the service layer's events become visible to the player: notices, restarts, the version notices, the
/// server-corrected clock, the scripts' sign-in call and coupon codes from deep links. Lives on an object of the
/// first scene for the whole run.
/// </summary>
public class PlintharEventProcess : Component
{
    /// <summary>
    /// Preferences key that is set to 1 when the player confirms the Facebook re-authorisation
    /// notice, just before the restart with login.
    /// </summary>
    public const string FBAccessTokenReauthKey = "FBAccessTokenReauth";
    public const int MaxCouponIdLength = 64;

    private const string LocaleGroup = "loading";

    /// <summary>
    /// The notice now on screen, kept so that repeated events don't stack a second one; both of its
    /// buttons set it back to null.
    /// </summary>
    private UINotice? _uiNoticeSignInOtherDevice;

    /// <summary>
    /// Each field holds the delegate that Awake subscribes and OnDestroy withdraws. Handling a
    /// further event takes a field, an assignment, a Subscribe and an Unsubscribe, kept in step.
    /// </summary>
    private Action<EventSignIn>? _onSignIn;
    private Action<EventSignInOtherDevice>? _onSignInOtherDevice;
    private Action<EventProfileCreated>? _onProfileCreated;
    private Action<EventProfileFetched>? _onProfileFetched;
    private Action<EventProfileResolved>? _onProfileResolved;
    private Action<EventProfileConflict>? _onProfileConflict;
    private Action<EventProfileReplaced>? _onProfileReplaced;
    private Action<EventCheckUpdate>? _onCheckUpdate;
    private Action<EventDownloadFile>? _onDownloadFile;
    private Action<EventReauthFacebookAccessTokenComfirm>? _onReauthFacebook;
    private Action<EventDiskFull>? _onDiskFull;
    private Action<EventAssetCheckClear>? _onAssetCheckClear;
    private Action<EventConfirmWindow>? _onConfirmWindow;
    private Action<EventNativeVersionChanged>? _onNativeVersionChanged;
    private Action<EventHeartBeat>? _onHeartBeat;
    private Action<EventOnDeeplinkActivated>? _onDeeplinkActivated;

    protected override void Awake()
    {
        _onSignIn = OnSignIn;
        _onSignInOtherDevice = OnSignInOtherDevice;
        _onProfileCreated = OnProfileCreated;
        _onProfileFetched = OnProfileFetched;
        _onProfileResolved = OnProfileResolved;
        _onProfileConflict = OnProfileConflict;
        _onProfileReplaced = OnProfileReplaced;
        _onCheckUpdate = OnCheckUpdate;
        _onDownloadFile = OnDownloadFile;
        _onReauthFacebook = OnReauthFacebookAccessTokenComfirm;
        _onDiskFull = OnDiskFull;
        _onAssetCheckClear = OnAssetCheckClear;
        _onConfirmWindow = OnConfirmWindow;
        _onNativeVersionChanged = OnNativeVersionChanged;
        _onHeartBeat = OnHeartBeat;
        _onDeeplinkActivated = OnDeeplinkActivated;
        // The fields must be assigned before this point, because Subscribe receives the delegate
        // they hold at the time of the call.
        UtilsEvent.Subscribe(_onSignIn);
        UtilsEvent.Subscribe(_onSignInOtherDevice);
        UtilsEvent.Subscribe(_onProfileCreated);
        UtilsEvent.Subscribe(_onProfileFetched);
        UtilsEvent.Subscribe(_onProfileResolved);
        UtilsEvent.Subscribe(_onProfileConflict);
        UtilsEvent.Subscribe(_onProfileReplaced);
        UtilsEvent.Subscribe(_onCheckUpdate);
        UtilsEvent.Subscribe(_onDownloadFile);
        UtilsEvent.Subscribe(_onReauthFacebook);
        UtilsEvent.Subscribe(_onDiskFull);
        UtilsEvent.Subscribe(_onAssetCheckClear);
        UtilsEvent.Subscribe(_onConfirmWindow);
        UtilsEvent.Subscribe(_onNativeVersionChanged);
        UtilsEvent.Subscribe(_onHeartBeat);
        UtilsEvent.Subscribe(_onDeeplinkActivated);
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions in Awake; a delegate left behind would still refer to this
        // component after it is destroyed.
        UtilsEvent.Unsubscribe(_onSignIn);
        UtilsEvent.Unsubscribe(_onSignInOtherDevice);
        UtilsEvent.Unsubscribe(_onProfileCreated);
        UtilsEvent.Unsubscribe(_onProfileFetched);
        UtilsEvent.Unsubscribe(_onProfileResolved);
        UtilsEvent.Unsubscribe(_onProfileConflict);
        UtilsEvent.Unsubscribe(_onProfileReplaced);
        UtilsEvent.Unsubscribe(_onCheckUpdate);
        UtilsEvent.Unsubscribe(_onDownloadFile);
        UtilsEvent.Unsubscribe(_onReauthFacebook);
        UtilsEvent.Unsubscribe(_onDiskFull);
        UtilsEvent.Unsubscribe(_onAssetCheckClear);
        UtilsEvent.Unsubscribe(_onConfirmWindow);
        UtilsEvent.Unsubscribe(_onNativeVersionChanged);
        UtilsEvent.Unsubscribe(_onHeartBeat);
        UtilsEvent.Unsubscribe(_onDeeplinkActivated);
    }

    /// <summary>Whether a deep link's coupon id may reach the scripts: 1 to 64 letters, digits, '_' or '-'.</summary>
    public static bool IsCouponId(string? id)
    {
        // The null or empty test comes first, so Length is read only on a real string. An id of 64
        // characters passes, one of 65 is refused.
        if (string.IsNullOrEmpty(id) || id.Length > MaxCouponIdLength)
        {
            return false;
        }
        foreach (char c in id)
        {
            // Only ASCII letters and digits count: "SPRING-24" passes, while "SPRING 24" stops at
            // the space and an accented letter is refused too.
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The language is read on each call, so a notice gets the language current when it is built.
    /// </summary>
    private static string Text(string key) => LocaleManager.GetText(key, LocaleGroup, LocaleManager.Language);

    /// <summary>
    /// With true the login and game loaders run again, with false only the game loader; both
    /// release the script environment first.
    /// </summary>
    private static void Restart(bool reLogin) => GameMain.Instance.Restart(reLogin);

    private void OnSignIn(EventSignIn e)
    {
        // The clock is set before the scripts hear of the login, so that time they read during
        // that call already follows the server's stamp.
        SetServerTime(e.ServerTimeStamp);
        LuaCore.Instance.OnLogin();
    }

    private void OnSignInOtherDevice(EventSignInOtherDevice e)
    {
        // Tests for a live component and not just for null, so a notice that was destroyed without
        // a button press does not block the next one.
        if (Component.IsLive(_uiNoticeSignInOtherDevice))
        {
            return;
        }
        _uiNoticeSignInOtherDevice = UINotice.Open(new UINoticeData
        {
            desc = Text("lang_login_other_desc"),
            okText = Text("lang_login_other_quit"),
            cancelEnable = true,
            cancelText = Text("lang_btn_retry_text"),
            closeEnable = false,
            okCb = () =>
            {
                _uiNoticeSignInOtherDevice = null;
                Application.Quit();
            },
            cancelCb = () =>
            {
                // Cleared before restarting, so that another sign-in elsewhere after the retry can
                // open a fresh notice.
                _uiNoticeSignInOtherDevice = null;
                Restart(true);
            },
        });
    }

    private void OnProfileCreated(EventProfileCreated e)
    {
    }

    private void OnProfileFetched(EventProfileFetched e)
    {
    }

    private void OnProfileResolved(EventProfileResolved e)
    {
    }

    private void OnProfileConflict(EventProfileConflict e) => UtilsLog.L("[profile] profileConflictEvent");

    private void OnProfileReplaced(EventProfileReplaced e)
    {
        UtilsLog.L("profile replaced by server");
        // GameMain.Restart would refuse during loading anyway; returning here also keeps the
        // notice from appearing over the loaders. HaveInstance is asked first so that Instance is
        // read only when a manager exists.
        if (LoadingManager.HaveInstance() && LoadingManager.Instance.IsLoading)
        {
            return;
        }
        // A player who chose the server profile has already decided, so the restart follows at
        // once; otherwise the notice below announces it and OK starts it.
        if (e.UserSelect)
        {
            Restart(false);
            return;
        }
        UINotice.Open(new UINoticeData
        {
            desc = Text("lang_profile_force_use_server_profile_desc"),
            closeEnable = false,
            okCb = () => Restart(false),
        });
    }

    private void OnCheckUpdate(EventCheckUpdate e)
    {
        switch (e.updateResult)
        {
            case NativeVersionStatus.Newest:
                break;
            case NativeVersionStatus.Suggested:
                UIVersionNotice.Open(e.param);
                break;
            case NativeVersionStatus.Force:
                // No cancel or close button, and okClose is false, so the notice stays up after OK
                // has opened the store and the player cannot go on with the old version.
                UINotice.Open(new UINoticeData
                {
                    desc = Text("lang_update_app_desc_text"),
                    okText = Text("lang_update_app_btn_update"),
                    cancelText = Text("lang_update_app_btn_later"),
                    cancelEnable = false,
                    closeEnable = false,
                    w = 660f,
                    h = 400f,
                    okClose = false,
                    okCb = EngineHelper.OpenAppStore,
                });
                break;
            default:
                // A status without a case fails loudly here, so a new NativeVersionStatus value
                // needs its own case above.
                throw new ArgumentOutOfRangeException(nameof(e), e.updateResult, "unknown NativeVersionStatus");
        }
    }

    private void OnDownloadFile(EventDownloadFile e)
    {
    }

    private void OnReauthFacebookAccessTokenComfirm(EventReauthFacebookAccessTokenComfirm e)
    {
        UtilsLog.L("ReauthFacebookAccessTokenComfirmEvent");
        UINotice.Open(new UINoticeData
        {
            desc = Text("lang_reauth_fail_fb_desc"),
            closeEnable = false,
            okCb = () =>
            {
                // Written before Restart, so the flag is already stored when the login loader
                // runs.
                EngineRuntime.Current.Preferences.SetInt(FBAccessTokenReauthKey, 1);
                Restart(true);
            },
        });
    }

    private void OnDiskFull(EventDiskFull e) => UINotice.Open(new UINoticeData { desc = Text("lang_storagefull_notice_text") });

    private void OnAssetCheckClear(EventAssetCheckClear e)
    {
    }

    private void OnConfirmWindow(EventConfirmWindow e)
    {
        // The sender supplies texts, buttons and callbacks, which are copied across one to one; an
        // event without UiData shows nothing.
        var ui = e.UiData;
        if (ui is null)
        {
            return;
        }
        UINotice.Open(new UINoticeData
        {
            desc = ui.DescString,
            okCb = ui.OKCallback,
            okText = ui.OKButtonText,
            cancelEnable = ui.HasCancelButton,
            cancelCb = ui.CancelCallback,
            cancelText = ui.CancelButtonText,
            closeEnable = ui.HasCloseButton,
        });
    }

    private void OnNativeVersionChanged(EventNativeVersionChanged e)
    {
        // Needs a starting value because && skips the second parse when the first fails, and the
        // log line below reads it either way.
        int oldVersion = 0;
        bool parsed = int.TryParse(e.NewVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int newVersion)
            && int.TryParse(e.OldVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out oldVersion);
        // This handler only logs. New "120" with old "118" gives the first format; equal, lower or
        // unparsable versions give "not fit", with 0 shown for a text that did not parse.
        UtilsLog.L(parsed && oldVersion < newVersion ? "newVersion:{0},oldVersion:{1}" : "not fit newVersion:{0},oldVersion:{1}", newVersion, oldVersion);
    }

    private void OnHeartBeat(EventHeartBeat e)
    {
        // Analytics is calibrated only with a stamp the clock accepted, so a heartbeat carrying 0
        // changes neither.
        if (SetServerTime(e.serverTimeStamp))
        {
            ThinkingAnalyticsSdk.Instance.CalibrateTime(e.serverTimeStamp);
        }
    }

    private void OnDeeplinkActivated(EventOnDeeplinkActivated e)
    {
        string route = e.GetParam("route");
        UtilsLog.L("OnDeeplinkActivated, route:" + route);
        // The comparison is case-sensitive, and links with another route end here after being
        // logged.
        if (route != "coupon")
        {
            return;
        }
        string couponId = e.GetParam("couponId");
        UtilsLog.L("OnDeeplinkActivated, couponId:" + couponId);
        if (!IsCouponId(couponId))
        {
            // the id reaches the scripts and the backend: anything but a short plain id is dropped here
            LogHelper.W("[DeepLink] coupon id refused ({0} characters)", couponId.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The setter ignores the code it already holds, so opening the same link twice calls the
        // script callback once; with no callback set the code is just stored.
        EngineHelper.CouponCode = couponId;
    }

    // an answer without a time stamp carries 0: keep the calibration there is rather than set the clock to 1970
    private static bool SetServerTime(long serverTimeStamp)
    {
        // Only exactly 0 counts as a missing stamp; the result tells the caller whether the clock
        // was set.
        if (serverTimeStamp == 0)
        {
            return false;
        }
        TimeHelper.InitServerTime(serverTimeStamp);
        return true;
    }
}
