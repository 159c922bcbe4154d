namespace Plinthar.Service.Base;

/// <summary>
/// A sign-in adapter (Facebook, Apple): whether signed in, login with permissions, logout, the current login info, and
/// the listener lists its results reach (each changed atomically, so from any thread).
/// </summary>
public interface IServiceAuth
{
    /// <summary>How a sign-in adapter reports a login, logout, refresh, permission change or re-authentication.</summary>
    delegate void UserLoginCallback(string serviceName, ServiceLoginInfo? loginProfile, ServiceErrorInfo error);

    /// <summary>The adapter's name, which its results carry.</summary>
    string Name { get; }

    event UserLoginCallback? OnLoginOver;

    event UserLoginCallback? OnLogoutOver;

    bool CheckLoggedIn();

    /// <summary>Logs in asking for the given <see cref="ServicePermission"/> codes.</summary>
    void Login(int[] allPermission);

    void Logout();

    ServiceLoginInfo? GetUserInfo();
}
