using Plinthar.Hub.Passport;

namespace EndToEnd.SignIn;

/// <summary>
/// The Facebook login of one person: the dialog succeeds at once with a token signed by the local backend's provider
/// key, as the real service's token would be checked by the real backend.
/// </summary>
internal sealed class FakeFacebook : IPassportAdapter
{
    private readonly PassportLoginInfo _info;
    private bool _loggedIn;

    public FakeFacebook(string signingKey, string subject, long expiresMs)
    {
        Token = StandIns.ProviderToken(signingKey, "facebook", subject, expiresMs, "Fay " + subject, subject + "@example.org");
        _info = new PassportLoginInfo { Id = subject, Name = "", Token = Token };
    }

    public event PassportResultCallback? OnLoginOver;

    public event PassportResultCallback? OnLogoutOver;

    public event PassportResultCallback? OnReAuthAccessTokenOver;

    public string Name => "Facebook";

    public string Token { get; }

    public int Dialogs { get; private set; }

    public bool CheckLoggedIn() => _loggedIn;

    public PassportLoginInfo? GetUserInfo() => _loggedIn ? _info : null;

    public void Login(int[] permissions)
    {
        Dialogs++;
        _loggedIn = true;
        OnLoginOver?.Invoke(Name, _info, PassportError.Ok);
    }

    public void Logout()
    {
        _loggedIn = false;
        OnLogoutOver?.Invoke(Name, null, PassportError.Ok);
    }

    public void ReAuthToken(int[] permissions) => OnReAuthAccessTokenOver?.Invoke(Name, _info, PassportError.Ok);
}
