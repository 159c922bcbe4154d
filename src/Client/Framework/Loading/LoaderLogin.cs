using System.Collections;
using Engine;
using Framework.UI;
using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Track;
using Scripts;

namespace Framework.Loading;

/// <summary>
/// Start-up stage: the app-version check, then the first sign-in. A failed sign-in is logged and the game starts
/// signed out (the login hub keeps trying on its own); a cancelled provider sign-in asks, until the player retries.
/// </summary>
public class LoaderLogin : LoaderBase
{
    public const string LoginReason = "first login";

    public LoaderLogin(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
        UtilsAppUpdate.SyncAppVersionUpdateInfo();
        innerProgress += 0.02f;
        yield return null;
        PassportHub.Instance.Init();
        innerProgress += 0.02f;
        yield return null;
        bool loginEnd = false;
        bool loginTry = true;
        innerProgress += 0.02f;
        float innerProgressOld = innerProgress;
        Action<bool> onResult = ok =>
        {
            if (!ok)
            {
                LogHelper.E("Login failed");
            }
            loginEnd = true;
        };
        Action retry = () =>
        {
            loginTry = true;
            innerProgress = innerProgressOld;
        };
        Action onCancel = () => UINotice.Open(new UINoticeData
        {
            title = Text("lang_common_notice"),
            desc = Text("lang_login_retry_desc"),
            okText = Text("lang_btn_retry_text"),
            closeEnable = false,
            cancelEnable = false,
            okCb = retry,
        });
        while (!loginEnd)
        {
            if (loginTry)
            {
                loginTry = false;
                PassportHub.Instance.Login(onResult, onCancel, LoginReason);
            }
            // the bar creeps while the sign-in is out and stops at the end; the stage waits a frame either way
            if (innerProgress < 1f)
            {
                innerProgress += 0.01f;
            }
            yield return null;
        }
        while (innerProgress < 1f)
        {
            innerProgress += 0.2f;
            yield return null;
        }
        TrackHub.Instance.OnLogin();
        ProfileHub.Instance.CheckActiveDays();
        innerProgress = 1f;
        state = LoaderState.Finish;
    }

    private static string Text(string key) => LocaleManager.GetText(key, "loading", SystemLanguage.Unknown);
}
