namespace Sdk.Apple;

/// <summary>A successful Sign in with Apple: the user id, the name and e-mail when given, the identity token and the authorisation code.</summary>
public sealed record AppleCredential(string User, string? FullName, string? Email, byte[]? IdentityToken, byte[]? AuthorizationCode);
