namespace Sdk.Facebook;

/// <summary>How a login dialog ended: cancelled, an error text, or a new access token.</summary>
public sealed class FacebookLoginResult
{
    public bool Cancelled { get; init; }

    public string? Error { get; init; }

    public FacebookAccessToken? AccessToken { get; init; }
}
