/*
 * Plays an outside login provider: requests are only counted, and the test later raises the
 * matching event with a result of its choice.
 */
using Plinthar.Hub.Passport;

namespace Client.Tests.SignIn;

/// <summary>An outside login the test answers by hand: each request waits until the test reports its result.</summary>
internal sealed class FakeAdapter : IPassportAdapter
{
    public event PassportResultCallback? OnLoginOver;

    public event PassportResultCallback? OnLogoutOver;

    public event PassportResultCallback? OnReAuthAccessTokenOver;

    public string Name => "Fake";

    public bool LoggedIn { get; set; }

    public PassportLoginInfo? Info { get; set; }

    /// <summary>
    /// Counts logins and re-authorisations together; logouts are left out.
    /// </summary>
    public int Dialogs { get; private set; }

    public bool CheckLoggedIn() => LoggedIn;

    public PassportLoginInfo? GetUserInfo() => Info;

    public void Login(int[] permissions) => Dialogs++;

    /// <summary>
    /// LoggedIn and Info stay as they are; the test changes them itself and then calls LogoutOver.
    /// </summary>
    public void Logout()
    {
    }

    public void ReAuthToken(int[] permissions) => Dialogs++;

    /// <summary>
    /// Without a subscriber the result is dropped.
    /// </summary>
    public void LoginOver(PassportLoginInfo? info, PassportError error) => OnLoginOver?.Invoke(Name, info, error);

    public void LogoutOver(PassportError error) => OnLogoutOver?.Invoke(Name, null, error);

    public void ReAuthOver(PassportLoginInfo? info, PassportError error) => OnReAuthAccessTokenOver?.Invoke(Name, info, error);
}
