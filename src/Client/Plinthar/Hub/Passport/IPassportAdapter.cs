namespace Plinthar.Hub.Passport;

/// <summary>
/// The outside sign-in a provider stands on (the Facebook or Apple adapter of the service hub). Results arrive on the
/// main thread through the three events, each once per request.
/// </summary>
public interface IPassportAdapter
{
    string Name { get; }

    event PassportResultCallback? OnLoginOver;

    event PassportResultCallback? OnLogoutOver;

    event PassportResultCallback? OnReAuthAccessTokenOver;

    /// <summary>The outside service reports a live login and a login info is held.</summary>
    bool CheckLoggedIn();

    PassportLoginInfo? GetUserInfo();

    /// <summary>Starts the login dialog asking for the given permission codes, or reports the live login at once.</summary>
    void Login(int[] permissions);

    void Logout();

    /// <summary>Asks the player to sign in again for a fresh token; adapters without it report nothing.</summary>
    void ReAuthToken(int[] permissions);
}
