using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;
using Plinthar.Service;
using Plinthar.Service.Base;

namespace Plinthar.Hub.Passport;

/// <summary>
/// The sign-in to the game's backend: keeps the access and refresh tokens and the access token's expiry, signs the
/// player in with the device, a linked Facebook or Apple account or the refresh token, holds the state the backend
/// hub waits on, reacts to expired tokens and to a sign-in on another device, links and unlinks provider accounts,
/// and counts active days.
/// </summary>
public class PassportHub : Singleton<PassportHub>
{
    public const string ACCESS_TOKEN_KEY = "corvelle-d1";
    public const string REFRESH_TOKEN_KEY = "corvelle-d2";
    public const string TOKEN_EXPIRE_KEY = "corvelle-d3";
    public const float AUTO_LOGIN_INTERVAL = 30f;
    public const float REFRESH_ACTIVE_INFO_INTERVAL = 25f;

    private const ulong MillisecondsPerDay = 86_400_000;
    private const string RefreshReason = "refresh token when expired";

    /// <summary>The sign-in state; written by this hub only, read by the backend hub's sign-in gate and the scripts' facades.</summary>
    public LoginState LoginState = LoginState.NO_LOGIN;

    private readonly Action<EventServerError> _onServerError;
    private readonly Action<EventStartHeartBeat> _onStartHeartBeat;
    private readonly Action<bool> _onAutoLogin;
    private readonly Action<bool> _onRefreshLogin;
    private string? _secret;
    private ProfileGlobal? _profileGlobal;
    private bool _isloginRequest;
    private float _autoLoginTimer;
    private float _refreshActiveTimer;
    private string? _refreshToken;
    private ulong _tokenExpire = ulong.MaxValue;

    public PassportHub()
    {
        _onServerError = OnServerError;
        _onStartHeartBeat = OnStartHeartBeat;
        _onAutoLogin = static result => PassportLog.L("AutoLogin result = " + result);
        _onRefreshLogin = static result => PassportLog.L("re-login result = " + result);
    }

    /// <summary>The current access token; null before any sign-in and after it was dropped.</summary>
    public string? AccessToken { get; internal set; }

    /// <summary>The last sign-in answer applied; a sign-out leaves it in place.</summary>
    public SignInResponse? LoginResult { get; private set; }

    /// <summary>Signed in, with the access token in place.</summary>
    public bool IsLogin => LoginState == LoginState.HAS_LOGIN;

    public bool Initialized { get; set; }

    /// <summary>Milliseconds since 1970 UTC on the device's clock: token expiry and active days follow it.</summary>
    internal Func<ulong> Clock { get; set; } = UtilsTime.NowTimeInMilliseconds;

    /// <summary>The refresh token held, or null.</summary>
    internal string? RefreshToken => _refreshToken;

    /// <summary>When the access token expires, in milliseconds since 1970 UTC; the largest value when unknown.</summary>
    internal ulong TokenExpire => _tokenExpire;

    private static IPreferences Preferences => EngineRuntime.Current.Preferences;

    /// <summary>Starts from the stored sign-in; a second call signs out first, so every later Init starts signed out.</summary>
    public void Init()
    {
        Release();
        _secret = PlintharConfig.Instance.APIServerSecret;
        _profileGlobal = ProfileHub.Instance.Global;
        IPreferences preferences = Preferences;
        if (preferences.HasKey(ACCESS_TOKEN_KEY))
        {
            AccessToken = ReadToken(preferences, ACCESS_TOKEN_KEY);
        }
        if (preferences.HasKey(REFRESH_TOKEN_KEY))
        {
            _refreshToken = ReadToken(preferences, REFRESH_TOKEN_KEY);
        }
        if (preferences.HasKey(TOKEN_EXPIRE_KEY))
        {
            string stored = preferences.GetString(TOKEN_EXPIRE_KEY, string.Empty);
            if (!ulong.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out _tokenExpire))
            {
                // an expiry nobody can read: the access token counts as expired, so the refresh token (if any) takes over
                PassportLog.W("the stored token expiry is not a number; the access token counts as expired");
                preferences.DeleteKey(TOKEN_EXPIRE_KEY);
                _tokenExpire = 0;
            }
        }
        if (!string.IsNullOrEmpty(AccessToken) && Clock() < _tokenExpire)
        {
            LoginState = LoginState.HAS_LOGIN;
            HttpsMsgHub.Instance.SendHeartBeat();
        }
        else if (!string.IsNullOrEmpty(_refreshToken))
        {
            LoginState = LoginState.ACCESS_TOKEN_EXPIRED;
        }
        else
        {
            LoginState = LoginState.NO_LOGIN;
        }
        PassportApple.Instance.Init(_profileGlobal);
        PassportFacebook.Instance.Init(_profileGlobal);
        UtilsEvent.Subscribe(_onServerError);
        UtilsEvent.Subscribe(_onStartHeartBeat);
        Initialized = true;
    }

    /// <summary>Stops listening and signs out.</summary>
    public void Release()
    {
        if (!Initialized)
        {
            return;
        }
        Initialized = false;
        UtilsEvent.Unsubscribe(_onServerError);
        UtilsEvent.Unsubscribe(_onStartHeartBeat);
        Clear();
    }

    /// <summary>
    /// One sign-in attempt, answered once: <paramref name="callback"/> with the outcome, or only
    /// <paramref name="cancelCallback"/> when the player cancels a provider's dialog and one was given.
    /// </summary>
    public void Login(Action<bool>? callback, Action? cancelCallback, string reason)
    {
        _isloginRequest = true;
        Action<bool> answer = Once(callback);
        PassportLog.L("Login loginStatus : " + LoginState);
        switch (LoginState)
        {
            case LoginState.HAS_LOGIN:
                bool reAuth = PassportFacebook.Instance.ReAuth(tokenData =>
                    LoginToServer(PassportFacebook.Instance.GetLoginRequest(tokenData), answer, reason + "(fb reAuth)"));
                if (!reAuth)
                {
                    answer(true);
                }
                return;
            case LoginState.LOCKED:
                answer(false);
                return;
        }
        string deviceId = UtilsDevice.GetDeviceUniqueId();
        if (PassportFacebook.Instance.IsBind())
        {
            PassportFacebook.Instance.GetToken(
                tokenData => LoginWithProvider(PassportFacebook.Instance.GetLoginRequest(tokenData), tokenData, deviceId, answer, reason, "(fb)"),
                cancelCallback);
        }
        else if (PassportApple.Instance.IsBind())
        {
            PassportApple.Instance.GetToken(
                tokenData => LoginWithProvider(PassportApple.Instance.GetLoginRequest(tokenData), tokenData, deviceId, answer, reason, "(apple)"),
                cancelCallback);
        }
        else
        {
            LoginToServer(DeviceRequest(deviceId), answer, reason + "(device)");
        }
    }

    /// <summary>Sends one sign-in request; refused (false) without a request or while another is in flight.</summary>
    public void LoginToServer(SignInRequest? request, Action<bool>? callback, string reason)
    {
        PassportLog.L("LoginToServer: " + reason);
        if (request is null || LoginState == LoginState.LOCKED)
        {
            callback?.Invoke(false);
            return;
        }
        LoginState = LoginState.LOCKED;
        ProfileGlobal? profile = _profileGlobal;
        if (!string.IsNullOrEmpty(profile?.AdjustId))
        {
            request.AdjId = profile.AdjustId;
        }
        if (!string.IsNullOrEmpty(profile?.FirebaseInstanceId))
        {
            request.FirebaseId = profile.FirebaseInstanceId;
        }
        request.DeviceId = UtilsDevice.GetDeviceUniqueId();
        request.PlatformType = Platform.Google;
        HttpsMsgHub.Instance.Send<SignInResponse>(
            request,
            response =>
            {
                PassportLog.L("OnLoginSuccess");
                OnLoginSuccess(response);
                ProfileHub.Instance.GetOrCreateProfile(callback);
            },
            (code, message, _) =>
            {
                LoginState = LoginState.NO_LOGIN;
                PassportLog.E(string.Format(CultureInfo.InvariantCulture, "Login failed errorCode = {0} errorMessage = {1}", code, message));
                callback?.Invoke(false);
            });
    }

    /// <summary>Drops both tokens and their stored keys, and signs out; the expiry and the last answer stay.</summary>
    public void Clear()
    {
        AccessToken = null;
        _refreshToken = null;
        LoginState = LoginState.NO_LOGIN;
        IPreferences preferences = Preferences;
        preferences.DeleteKey(ACCESS_TOKEN_KEY);
        preferences.DeleteKey(REFRESH_TOKEN_KEY);
        preferences.DeleteKey(TOKEN_EXPIRE_KEY);
    }

    /// <summary>Per frame: automatic sign-in, the refresh of an expired access token, the active days, the providers.</summary>
    public void Update(float deltaTime)
    {
        if (!Initialized || ProfileHub.Instance.IsWaitRestart)
        {
            return;
        }
        if (_isloginRequest && LoginState == LoginState.NO_LOGIN)
        {
            _autoLoginTimer += deltaTime;
            if (_autoLoginTimer > AUTO_LOGIN_INTERVAL && HttpsMsgHub.Instance.IsConnected)
            {
                _autoLoginTimer = 0f;
                Login(_onAutoLogin, null, "auto login");
            }
        }
        if (LoginState == LoginState.ACCESS_TOKEN_EXPIRED && _refreshToken is not null)
        {
            LoginToServer(new SignInRequest { RefreshToken = _refreshToken }, _onRefreshLogin, RefreshReason);
        }
        _refreshActiveTimer += deltaTime;
        if (_refreshActiveTimer > REFRESH_ACTIVE_INFO_INTERVAL)
        {
            _refreshActiveTimer = 0f;
            RefreshActiveDays();
        }
        PassportApple.Instance.Update(deltaTime);
        PassportFacebook.Instance.Update(deltaTime);
    }

    /// <summary>Links the player's Facebook account; an account already linked answers true at once.</summary>
    public void BindFacebook(Action<bool>? callback, Action? cancelCallback)
    {
        PassportFacebook facebook = PassportFacebook.Instance;
        Bind(facebook, "BindFacebook", callback, cancelCallback, BindFacebookWithServer);
    }

    /// <summary>Links the player's Apple account; an account already linked answers true at once.</summary>
    public void BindApple(Action<bool>? callback, Action? cancelCallback)
    {
        PassportApple apple = PassportApple.Instance;
        Bind(apple, "BindApple", callback, cancelCallback, BindAppleToServer);
    }

    /// <summary>The server step of linking Facebook: a Facebook account owned by another player switches the device to that player.</summary>
    public void BindFacebookWithServer(TokenData? tokenData, Action<bool>? callback)
    {
        PassportFacebook facebook = PassportFacebook.Instance;
        LogHub(facebook.GUID, "BindFacebookWithServer1");
        Action<bool> answer = Once(callback);
        if (!facebook.CheckTokenData(tokenData))
        {
            answer(false);
            return;
        }
        LogHub(facebook.GUID, "BindFacebookWithServer2");
        HttpsMsgHub.Instance.Send<LinkFBResponse>(
            new LinkFBRequest { FbToken = tokenData!.Token },
            response =>
            {
                LogHub(facebook.GUID, "BindFacebookWithServer3 FbId:" + response.FbId + ", FbName:" + response.FbName);
                ProfileGlobal? profile = _profileGlobal;
                if (profile is not null)
                {
                    if (IsFilling(profile.FacebookId, response.FbId))
                    {
                        profile.FacebookId = response.FbId;
                    }
                    if (IsFilling(profile.FacebookName, response.FbName))
                    {
                        profile.FacebookName = response.FbName;
                    }
                    if (IsFilling(profile.FacebookEmail, response.FbEmail))
                    {
                        profile.FacebookEmail = response.FbEmail;
                    }
                }
                ProfileHub.Instance.GetOrCreateProfile(answer);
                ServiceHub.Instance.TrackEvent("LinkFBOk", (string?)null);
            },
            (code, message, _) =>
            {
                PassportLog.E(string.Format(CultureInfo.InvariantCulture, "{0} BindFacebookWithServer failure errorCode:{1}, errorMessage:{2}", facebook.GUID, code, message));
                if (code == ErrorCode.FacebookIsLinkedError)
                {
                    SwitchToLinkedPlayer(facebook.GetLoginRequest(tokenData), answer);
                    return;
                }
                answer(false);
            });
    }

    /// <summary>The server step of linking Apple: an Apple account owned by another player switches the device to that player.</summary>
    public void BindAppleToServer(TokenData? tokenData, Action<bool>? callback)
    {
        PassportApple apple = PassportApple.Instance;
        LogHub(apple.GUID, "BindAppleToServer1");
        Action<bool> answer = Once(callback);
        if (!apple.CheckTokenData(tokenData))
        {
            answer(false);
            return;
        }
        LogHub(apple.GUID, "BindAppleToServer2");
        HttpsMsgHub.Instance.Send<LinkAppleResponse>(
            new LinkAppleRequest { AppleToken = tokenData!.Token, AppleAuthCode = tokenData.Code },
            response =>
            {
                LogHub(apple.GUID, "BindAppleToServer3 AppleId:" + response.AppleAccountId);
                ProfileGlobal? profile = _profileGlobal;
                if (profile is not null)
                {
                    if (IsFilling(profile.AppleAccountId, response.AppleAccountId))
                    {
                        profile.AppleAccountId = response.AppleAccountId;
                    }
                    if (IsFilling(profile.AppleEmail, response.AppleEmail))
                    {
                        profile.AppleEmail = response.AppleEmail;
                    }
                }
                ProfileHub.Instance.GetOrCreateProfile(answer);
                ServiceHub.Instance.TrackEvent("LinkAppleOk", (string?)null);
            },
            (code, message, _) =>
            {
                PassportLog.E(string.Format(CultureInfo.InvariantCulture, "{0} Bind failure errorCode:{1}, errorMessage:{2}", apple.GUID, code, message));
                if (code == ErrorCode.AppleIdIsLinkedError)
                {
                    SwitchToLinkedPlayer(apple.GetLoginRequest(tokenData), answer);
                    return;
                }
                answer(false);
            });
    }

    /// <summary>Unlinks Facebook on this device only (the backend keeps the link); answered after the provider's logout.</summary>
    public void UnBindFacebook(Action<bool, string>? callback)
    {
        LogHub(PassportFacebook.Instance.GUID, "UnBindFacebook");
        PassportFacebook.Instance.LogOut((_, _, error) =>
        {
            if (error.ErrorNumber == ServiceError.Success && _profileGlobal is { } profile)
            {
                profile.FacebookId = "";
                profile.FacebookName = "";
                profile.FacebookEmail = "";
            }
            callback?.Invoke(error.ErrorNumber == ServiceError.Success, error.ErrorMessage ?? "");
        });
    }

    /// <summary>Unlinks Apple on this device only; where Apple sign-in is not supported the answer is false at once.</summary>
    public void UnBindApple(Action<bool, string>? callback)
    {
        PassportApple apple = PassportApple.Instance;
        LogHub(apple.GUID, "UnBindApple");
        if (!apple.IsSupported())
        {
            callback?.Invoke(false, "not supported");
            return;
        }
        apple.LogOut((_, _, error) =>
        {
            if (error.ErrorNumber == ServiceError.Success && _profileGlobal is { } profile)
            {
                profile.AppleAccountId = "";
                profile.AppleEmail = "";
            }
            callback?.Invoke(error.ErrorNumber == ServiceError.Success, error.ErrorMessage ?? "");
        });
    }

    /// <summary>
    /// Writes the sign-in facts into the profile. A sign-in that lands on another player than the profile's forgets
    /// the cloud versions, which belong to the other player's cloud save, so the following read asks rather than pushes.
    /// </summary>
    internal void UpdateStorageAfterLogin(SignInResponse answer)
    {
        ProfileGlobal? profile = _profileGlobal;
        if (profile is null)
        {
            return;
        }
        if (profile.PlayerId != 0 && profile.PlayerId != answer.PlayerId)
        {
            PassportLog.W("signed in as another player than the profile's: the cloud versions start over");
            ProfileHub.Instance.ForgetCloudVersions();
        }
        profile.PlayerId = answer.PlayerId;
        if (answer.FbId.Length > 0)
        {
            profile.FacebookId = answer.FbId;
        }
        if (answer.FbName.Length > 0)
        {
            profile.FacebookName = answer.FbName;
        }
        if (answer.FbEmail.Length > 0)
        {
            profile.FacebookEmail = answer.FbEmail;
        }
        if (profile.InstalledAt == 0)
        {
            profile.InstalledAt = answer.ServerTs;
        }
        if (string.IsNullOrEmpty(profile.Adid))
        {
            profile.Adid = UtilsAdId.GetAdvertisingIdentifier();
        }
        Plinthar.Protocol.RegionInfo? region = answer.RegionInfo;
        if (region is not null)
        {
            if (string.IsNullOrEmpty(profile.Country))
            {
                profile.Country = region.IsoCode;
            }
            if (string.IsNullOrEmpty(profile.Region))
            {
                profile.Region = region.RegionCode;
            }
            if (string.IsNullOrEmpty(profile.TimeZone))
            {
                profile.TimeZone = region.Timezone;
            }
        }
        if (string.IsNullOrEmpty(profile.AppleAccountId))
        {
            profile.AppleAccountId = answer.AppleAccountId;
        }
        if (string.IsNullOrEmpty(profile.AppleEmail))
        {
            profile.AppleEmail = answer.AppleEmail;
        }
        ProfileHub.Instance.UpdateCountryEx();
    }

    /// <summary>Counts a new UTC day of play: one more active day, and one more in a row when yesterday was one too.</summary>
    internal void RefreshActiveDays()
    {
        ProfileGlobal? profile = ProfileHub.Instance.Global;
        if (profile is null)
        {
            return;
        }
        ProfilePaymentData active = profile.ActiveData;
        ulong now = Clock();
        uint today = (uint)(now / MillisecondsPerDay);
        uint last = (uint)(active.ActiveTimeLast / 86_400);
        if (today <= last)
        {
            return;
        }
        active.ActiveDaysTotal += 1;
        active.ActiveTimeLast = now / 1000;
        active.ActiveDaysContinuous = today == last + 1 ? active.ActiveDaysContinuous + 1 : 1;
    }

    internal void OnServerError(EventServerError e)
    {
        IPreferences preferences = Preferences;
        switch (e.ErrorCode)
        {
            case ErrorCode.TokenExpireError:
                _tokenExpire = ulong.MaxValue;
                AccessToken = null;
                preferences.DeleteKey(ACCESS_TOKEN_KEY);
                preferences.DeleteKey(TOKEN_EXPIRE_KEY);
                if (LoginState == LoginState.HAS_LOGIN)
                {
                    LoginState = LoginState.ACCESS_TOKEN_EXPIRED;
                }
                break;
            case ErrorCode.RefreshTokenExpireError:
                _refreshToken = null;
                preferences.DeleteKey(REFRESH_TOKEN_KEY);
                LoginState = LoginState.NO_LOGIN;
                break;
            case ErrorCode.SigninOtherDeviceError:
                _refreshToken = null;
                AccessToken = null;
                preferences.DeleteKey(ACCESS_TOKEN_KEY);
                preferences.DeleteKey(REFRESH_TOKEN_KEY);
                preferences.DeleteKey(TOKEN_EXPIRE_KEY);
                LoginState = LoginState.NO_LOGIN;
                PassportLog.W("the account signed in on another device");
                ProfileHub.Instance.SaveToLocal(true);
                ProfileHub.Instance.IsWaitRestart = true;
                UtilsEvent.Send(new EventSignInOtherDevice());
                break;
        }
    }

    /// <summary>A replaced hub (tests) stops listening; the stored sign-in stays for the next one.</summary>
    protected override void Destroy()
    {
        Initialized = false;
        UtilsEvent.Unsubscribe(_onServerError);
        UtilsEvent.Unsubscribe(_onStartHeartBeat);
    }

    private static Action<bool> Once(Action<bool>? callback)
    {
        bool answered = false;
        return result =>
        {
            // every path answers; none may answer twice
            if (answered)
            {
                return;
            }
            answered = true;
            callback?.Invoke(result);
        };
    }

    /// <summary>A link answer fills a profile field only where the profile has none and the answer has one.</summary>
    private static bool IsFilling(string? current, string answer) => string.IsNullOrEmpty(current) && answer.Length > 0;

    private static void LogHub(string guid, string text) => Framework.Utilities.LogHelper.L(guid + " " + text);

    /// <summary>A stored token is kept under the string protection; one that does not decode was stored in clear by an older build.</summary>
    private static string? ReadToken(IPreferences preferences, string key)
    {
        string stored = preferences.GetString(key, string.Empty);
        try
        {
            return UtilsEncryption.DecodeString(stored);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            PassportLog.W("the stored \"" + key + "\" is not under the string protection; it is used as it stands");
            return stored;
        }
    }

    private SignInRequest DeviceRequest(string deviceId) => new()
    {
        DeviceId = deviceId,
        CheckSecret = UtilsSha256.ToSHA256(deviceId + _secret),
    };

    /// <summary>A provider's token data signs in with the provider; none to be had falls back to the device.</summary>
    private void LoginWithProvider(SignInRequest? request, TokenData? tokenData, string deviceId, Action<bool> answer, string reason, string kind)
    {
        if (tokenData is null)
        {
            LoginToServer(DeviceRequest(deviceId), answer, reason + "(device)");
            return;
        }
        LoginToServer(request, answer, reason + kind);
    }

    private void Bind<TProvider>(PassportBase<TProvider> provider, string logText, Action<bool>? callback, Action? cancelCallback, Action<TokenData?, Action<bool>?> withServer)
        where TProvider : PassportBase<TProvider>, new()
    {
        LogHub(provider.GUID, logText);
        Action<bool> answer = Once(callback);
        if (provider.IsBind())
        {
            answer(true);
            return;
        }
        provider.GetToken(
            tokenData =>
            {
                if (IsLogin)
                {
                    withServer(tokenData, answer);
                    return;
                }
                // signed out, the provider's sign-in takes the place of the link: the backend decides whose account it is
                LoginToServer(provider.GetLoginRequest(tokenData), answer, "try bind but already bind");
            },
            cancelCallback);
    }

    /// <summary>The linked account belongs to another player: sign out and sign in as that player with the same token.</summary>
    private void SwitchToLinkedPlayer(SignInRequest? request, Action<bool> answer)
    {
        Clear();
        LoginToServer(request, result =>
        {
            if (LoginResult is not null)
            {
                UpdateStorageAfterLogin(LoginResult);
            }
            answer(result);
        }, "after bind with server but already bind");
    }

    /// <summary>An outside SDK that fails must not fail the sign-in: its failure is logged and the others go on.</summary>
    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            PassportLog.E("an analytics adapter failed: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>The analytics adapters learn of the sign-in, and of a new player's registration.</summary>
    private void TellAnalytics(SignInResponse answer)
    {
        ServiceHub services = ServiceHub.Instance;
        if (services.ServiceAppsFlyer is { } appsFlyer)
        {
            Guarded(() => appsFlyer.Track("af_login", ""));
        }
        string player = answer.PlayerId.ToString(CultureInfo.InvariantCulture);
        if (services.ServiceThinkingAnalytics is { } analytics)
        {
            Guarded(() => analytics.SetUserId(player));
        }
        if (services.ServiceVomaSDK is { } voma)
        {
            Guarded(() => voma.SetUserId(player));
        }
        if (answer.IsNewPlayer && services.ServiceThinkingAnalytics is { } thinking)
        {
            ulong registered = _profileGlobal?.InstalledAt ?? Clock();
            Guarded(() =>
            {
                thinking.Track("register", "");
                thinking.SetOnceProperties("reg_time", registered);
            });
        }
    }

    private void OnStartHeartBeat(EventStartHeartBeat e)
    {
        ServiceHub services = ServiceHub.Instance;
        if (LoginState == LoginState.HAS_LOGIN && services.ServiceThinkingAnalytics is { } thinking)
        {
            thinking.Track("heart_beat", "{}");
        }
        services.ServiceAdjust?.Track("heart_beat", "{}");
    }

    /// <summary>Applies a sign-in answer: tokens stored, profile and analytics told, signed in, the bus and a heart beat.</summary>
    internal void OnLoginSuccess(SignInResponse answer)
    {
        AccessToken = answer.AccessToken;
        _refreshToken = answer.RefreshToken;
        ulong now = Clock();
        // a lifetime that would run past the largest time stamp means no expiry the client can tell
        _tokenExpire = answer.Expire > ulong.MaxValue - now ? ulong.MaxValue : now + answer.Expire;
        IPreferences preferences = Preferences;
        preferences.SetString(ACCESS_TOKEN_KEY, UtilsEncryption.ToProtectString(AccessToken) ?? "");
        preferences.SetString(REFRESH_TOKEN_KEY, UtilsEncryption.ToProtectString(_refreshToken) ?? "");
        preferences.SetString(TOKEN_EXPIRE_KEY, _tokenExpire.ToString(CultureInfo.InvariantCulture));
        LoginResult = answer;
        UpdateStorageAfterLogin(answer);
        TellAnalytics(answer);
        LoginState = LoginState.HAS_LOGIN;
        UtilsEvent.Send(new EventSignIn((long)answer.ServerTs));
        HttpsMsgHub.Instance.SendHeartBeat();
    }
}
