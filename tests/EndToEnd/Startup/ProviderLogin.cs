using Plinthar.Hub.Passport;

namespace EndToEnd.Startup;

/// <summary>A Facebook login whose dialog the player may close: the next login reports a cancel when asked to.</summary>
internal sealed class ProviderLogin : IPassportAdapter
{
    private readonly PassportLoginInfo _info;
    private bool _loggedIn;

    public ProviderLogin(string signingKey, string subject)
    {
        long expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        string token = StandIns.ProviderToken(signingKey, "facebook", subject, expires, "Fay " + subject, subject + "@example.org");
        _info = new PassportLoginInfo { Id = subject, Name = "", Token = token };
    }

    public event PassportResultCallback? OnLoginOver;

    public event PassportResultCallback? OnLogoutOver;

    public event PassportResultCallback? OnReAuthAccessTokenOver;

    public string Name => "Facebook";

    /// <summary>The next login dialog is closed by the player.</summary>
    public bool CancelNext { get; set; }

    public int Dialogs { get; private set; }

    public bool CheckLoggedIn() => _loggedIn;

    public PassportLoginInfo? GetUserInfo() => _loggedIn ? _info : null;

    public void Login(int[] permissions)
    {
        Dialogs++;
        if (CancelNext)
        {
            CancelNext = false;
            OnLoginOver?.Invoke(Name, null, new PassportError(PassportError.UserCanceled, 0, "closed by the player"));
            return;
        }
        _loggedIn = true;
        OnLoginOver?.Invoke(Name, _info, PassportError.Ok);
    }

    /// <summary>The provider's own session ends, as after the app was reinstalled: the next sign-in shows its dialog.</summary>
    public void SignOut() => _loggedIn = false;

    public void Logout()
    {
        _loggedIn = false;
        OnLogoutOver?.Invoke(Name, null, PassportError.Ok);
    }

    public void ReAuthToken(int[] permissions) => OnReAuthAccessTokenOver?.Invoke(Name, _info, PassportError.Ok);
}
