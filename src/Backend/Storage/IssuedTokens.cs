namespace Backend.Storage;

/// <summary>A fresh pair of tokens handed to a device at sign-in, with the access token's lifetime in milliseconds.</summary>
internal sealed record IssuedTokens(string AccessToken, string RefreshToken, ulong ExpireMs);
