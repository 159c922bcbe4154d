using System.Security.Cryptography;
using System.Text;

namespace Plinthar.Core;

/// <summary>SHA-256 of a text's UTF-8 bytes as upper-case hexadecimal.</summary>
public static class UtilsSha256
{
    public static string ToSHA256(string data) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(data ?? string.Empty)));
}
