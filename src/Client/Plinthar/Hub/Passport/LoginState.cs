namespace Plinthar.Hub.Passport;

/// <summary>Where the sign-in stands: nobody signed in, a sign-in request in flight, signed in, or the access token expired.</summary>
public enum LoginState
{
    NO_LOGIN = 0,
    LOCKED = 1,
    HAS_LOGIN = 2,
    ACCESS_TOKEN_EXPIRED = 3,
}
