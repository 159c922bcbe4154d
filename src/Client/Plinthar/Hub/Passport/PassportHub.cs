using Plinthar.Core;

namespace Plinthar.Hub.Passport;

/// <summary>The login hub: sign-in state machine, tokens and providers.</summary>
public class PassportHub : Singleton<PassportHub>
{
    /// <summary>The sign-in state the backend hub's login gate reads; the state machine moves it.</summary>
    public LoginState LoginState { get; set; } = LoginState.NO_LOGIN;

    /// <summary>The current access token, sent in every request header; empty while there is none.</summary>
    public string AccessToken { get; set; } = "";

    public void Update(float dt)
    {
    }
}
