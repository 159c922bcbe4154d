namespace Plinthar.Hub.Passport;

/// <summary>What a sign-in provider hands to the backend sign-in and link calls: the token, and for Apple the authorisation code.</summary>
public sealed class TokenData
{
    public string? Token;

    public string? Code;
}
