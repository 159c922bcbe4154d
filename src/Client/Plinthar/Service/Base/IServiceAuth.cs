namespace Plinthar.Service.Base;

/// <summary>A sign-in adapter (Facebook, Apple): whether signed in, login with permissions, logout.</summary>
public interface IServiceAuth
{
    /// <summary>How a sign-in adapter reports a login, logout, refresh, permission change or re-authentication.</summary>
    delegate void UserLoginCallback(string serviceName, ServiceLoginInfo? loginProfile, ServiceErrorInfo error);

    bool CheckLoggedIn();

    /// <summary>Logs in asking for the given <see cref="ServicePermission"/> codes.</summary>
    void Login(int[] allPermission);

    void Logout();
}
