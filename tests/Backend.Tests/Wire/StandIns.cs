using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend.Tests.Wire;

/// <summary>What the store and provider stand-ins sign, built from the documented formats with the backend's keys.</summary>
internal static class StandIns
{
    /// <summary>A provider token signed with a private key (base64 PKCS#8, ECDSA P-256), as the provider stand-ins sign.</summary>
    public static string ProviderToken(string privateKey, string provider, string subject, long expiresMs, string name = "", string email = "")
    {
        string payload = B64Url(JsonSerializer.SerializeToUtf8Bytes(new { sub = subject, name, email, exp = expiresMs }));
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
        byte[] signature = key.SignData(Encoding.UTF8.GetBytes(provider + "." + payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return payload + "." + B64Url(signature);
    }

    /// <summary>A private key that is not the backend's, for tokens it must refuse.</summary>
    public static string ForeignProviderKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    public static string Receipt(string key, string transactionId, string productId, bool test = false, int state = 0, string? signWith = null)
    {
        string json = test
            ? JsonSerializer.Serialize(new { orderId = transactionId, productId, purchaseTime = 1, purchaseState = state, purchaseToken = "tok", purchaseType = 0 })
            : JsonSerializer.Serialize(new { orderId = transactionId, productId, purchaseTime = 1, purchaseState = state, purchaseToken = "tok" });
        string signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signWith ?? key), Encoding.UTF8.GetBytes(json)));
        string payload = JsonSerializer.Serialize(new { json, signature });
        return JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = transactionId, Payload = payload });
    }

    private static string B64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
