using System.Security.Cryptography;

namespace Backend.Security;

/// <summary>Random bearer tokens and the digests under which they are stored; a token itself is never stored.</summary>
internal static class TokenFactory
{
    public static string NewToken() => Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    public static string NewId(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static byte[] Digest(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));
}
