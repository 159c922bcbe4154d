namespace Sdk.Apple;

/// <summary>What Apple says of a stored user id's credential.</summary>
public enum AppleCredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}
