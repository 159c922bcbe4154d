/*
 * Builds sign-in tokens and store receipts signed with HMAC-SHA256 under the caller's key, so a
 * test can get a well-formed but refused token just by passing another key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace EndToEnd;

/// <summary>What the store and the sign-in providers would hand the client, signed with the local backend's keys.</summary>
internal static class StandIns
{
    public static string ProviderToken(string key, string provider, string subject, long expiresMs, string name = "", string email = "")
    {
        string payload = B64Url(JsonSerializer.SerializeToUtf8Bytes(new { sub = subject, name, email, exp = expiresMs }));
        // The provider's name is signed but not written into the token, so the verifier has to
        // supply the same name.
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(provider + "." + payload));
        return payload + "." + B64Url(mac);
    }

    public static string Receipt(string key, string transactionId, string productId)
    {
        string json = JsonSerializer.Serialize(new { orderId = transactionId, productId, purchaseTime = 1, purchaseState = 0, purchaseToken = "tok" });
        // The signature covers this exact text, so json is embedded below as a string and not
        // serialised again.
        string signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(json)));
        string payload = JsonSerializer.Serialize(new { json, signature });
        return JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = transactionId, Payload = payload });
    }

    /// <summary>
    /// Unpadded Base64url: the bytes FB FF give "+/8=" and then "-_8".
    /// </summary>
    private static string B64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
