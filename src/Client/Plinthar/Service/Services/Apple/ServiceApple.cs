/*
 * Keeps one login record, _serviceLoginInfo, which a successful Apple login fills and Logout
 * clears. Init has to run before Login, because it sets the plug-in reference that the login
 * needs; without it a login is answered with a not-supported error. Results arrive in callbacks,
 * which update the record first and then tell the listeners. The user id also goes to the
 * preferences under AppleUserIdKey, where the next Init finds it and asks the plug-in whether the
 * credential still stands.
 */
using System.Text;
using Engine;
using Plinthar.Core;
using Plinthar.Service.Base;
using Sdk.Apple;

namespace Plinthar.Service.Services.Apple;

/// <summary>
/// The Sign in with Apple adapter: the Apple login, the user id kept in the preferences, and its credential check at
/// start. The service hub makes none on this platform, since the plug-in does not support it; where a build makes
/// one, it works over the plug-in's auth manager.
/// </summary>
public class ServiceApple : ServiceBase, IServiceAuth
{
    public const string AppleUserIdKey = "UIKApple";

    private ServiceLoginInfo? _serviceLoginInfo;
    private IServiceAuth.UserLoginCallback? _onLoginOver;
    private IServiceAuth.UserLoginCallback? _onLogoutOver;
    /// <summary>
    /// Stays null until Init finds the platform supported, and that null is what makes Update do
    /// nothing and a login fail as not supported.
    /// </summary>
    private AppleAuthPlugin? _appleAuthManager;

    public event IServiceAuth.UserLoginCallback? OnLoginOver
    {
        add => AtomicDelegate.Add(ref _onLoginOver, value);
        remove => AtomicDelegate.Remove(ref _onLoginOver, value);
    }

    public event IServiceAuth.UserLoginCallback? OnLogoutOver
    {
        add => AtomicDelegate.Add(ref _onLogoutOver, value);
        remove => AtomicDelegate.Remove(ref _onLogoutOver, value);
    }

    public override void Init()
    {
        var plugin = AppleAuthPlugin.Instance;
        if (!plugin.IsCurrentPlatformSupported)
        {
            return;
        }
        // Set before the stored-id check, so a player with no id in the preferences can still log
        // in.
        _appleAuthManager = plugin;
        var preferences = EngineRuntime.Current.Preferences;
        if (!preferences.HasKey(AppleUserIdKey))
        {
            return;
        }
        // Revoked or NotFound removes the stored id; any other state, or a failed query, leaves it
        // for the next start to check. No login record is made here, so CheckLoggedIn stays false
        // until a login succeeds.
        plugin.GetCredentialState(preferences.GetString(AppleUserIdKey, ""), state =>
        {
            if (state is AppleCredentialState.Revoked or AppleCredentialState.NotFound)
            {
                EngineRuntime.Current.Preferences.DeleteKey(AppleUserIdKey);
            }
        }, _ => { });
    }

    public override void Update(float timeDelta) => _appleAuthManager?.Update();

    public bool CheckLoggedIn() => _serviceLoginInfo is not null;

    /// <summary>
    /// The permission list has no effect on an Apple login.
    /// </summary>
    public void Login(int[] allPermission) => AttemptNormalLogin();

    public void Logout()
    {
        _serviceLoginInfo = null;
        // The record is already cleared, so a listener that calls CheckLoggedIn gets false.
        Volatile.Read(ref _onLogoutOver)?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.Success, 0, null));
    }

    public ServiceLoginInfo? GetUserInfo() => _serviceLoginInfo;

    public int GetUserLoginStatus() => _serviceLoginInfo?.Status ?? ServiceLoginStatus.Unknown;

    public bool GetIOSAddSignInWithAppleState() => false;

    private void AttemptNormalLogin()
    {
        if (_appleAuthManager is not { } plugin)
        {
            Volatile.Read(ref _onLoginOver)?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.NotSupported, 0, "Sign in with Apple is not supported here"));
            return;
        }
        plugin.LoginWithAppleId(credential =>
        {
            var info = new ServiceLoginInfo { Token = credential.User, Id = credential.User, Status = ServiceLoginStatus.Ok };
            EngineRuntime.Current.Preferences.SetString(AppleUserIdKey, credential.User);
            info.Name = credential.FullName;
            info.Email = credential.Email;
            // The plug-in hands the token and the code over as UTF-8 bytes; a missing one becomes
            // "" rather than null.
            info.TokenApple = credential.IdentityToken is null ? "" : Encoding.UTF8.GetString(credential.IdentityToken);
            info.CodeApple = credential.AuthorizationCode is null ? "" : Encoding.UTF8.GetString(credential.AuthorizationCode);
            _serviceLoginInfo = info;
            L("ServiceApple----- user id = " + info.Id);
            L("ServiceApple----- user email = " + info.Email);
            L("ServiceApple----- user name = " + info.Name);
            Volatile.Read(ref _onLoginOver)?.Invoke(Name, info, new ServiceErrorInfo(ServiceError.Success, 0, null));
        }, (code, message) =>
        {
            L("ServiceApple----- errCode " + (code == AppleAuthPlugin.CanceledErrorCode ? "Canceled" : code.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " " + message);
            // Cancelling is the one failure with its own error number. Other plug-in codes become
            // Unknown, and their value goes only to the log.
            int number = code == AppleAuthPlugin.CanceledErrorCode ? ServiceError.UserCanceled : ServiceError.Unknown;
            // A failed attempt leaves an earlier login in place, so its record, or null, is passed
            // along with the error.
            Volatile.Read(ref _onLoginOver)?.Invoke(Name, _serviceLoginInfo, new ServiceErrorInfo(number, 0, message));
        });
    }
}
