using System.Security.Cryptography;
using System.Text;

namespace Backend.Security;

/// <summary>The device sign-in proof: SHA-256 of the device id followed by the API secret, as upper-case hexadecimal.</summary>
internal static class DeviceProof
{
    public static string For(string deviceId, string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId + secret)));

    public static bool Matches(string deviceId, string secret, string proof)
    {
        byte[] expected = Encoding.ASCII.GetBytes(For(deviceId, secret));
        byte[] given = Encoding.UTF8.GetBytes(proof.ToUpperInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
