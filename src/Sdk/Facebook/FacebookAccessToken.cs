namespace Sdk.Facebook;

/// <summary>The SDK's access token: the token text, when it expires, the granted permission names and the user's id.</summary>
public sealed class FacebookAccessToken
{
    public FacebookAccessToken(string tokenString, DateTime expirationTime, IReadOnlyList<string> permissions, string userId)
    {
        TokenString = tokenString;
        ExpirationTime = expirationTime;
        Permissions = permissions;
        UserId = userId;
    }

    public string TokenString { get; }

    /// <summary>When the token stops working, in UTC.</summary>
    public DateTime ExpirationTime { get; }

    public IReadOnlyList<string> Permissions { get; }

    public string UserId { get; }
}
