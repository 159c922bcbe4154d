/*
 * Decides whether a receipt describes a completed purchase signed with the key, and hands out its
 * facts. TryVerify unwraps three nested JSON texts: the receipt, its payload and the purchase. The
 * signature is checked over the purchase text before that text is parsed, and the outer
 * transaction id counts only once it equals the signed order id.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend.Security;

/// <summary>
/// Checks store receipts in the store's form: {"Store":"GooglePlay","TransactionID":t,"Payload":p}, where p is the text of
/// {"json":j,"signature":s}, j the purchase JSON ("orderId" = t, "productId", "purchaseState" 0, optional "purchaseType" 0 for a
/// test purchase) and s = Base64(HMAC-SHA256(store key, UTF-8 of j)). The store stand-in signs with the same key.
/// </summary>
internal sealed class ReceiptVerifier
{
    public const int MaxReceiptLength = 64 * 1024;

    private readonly byte[] _key;

    public ReceiptVerifier(byte[] key)
    {
        _key = key;
    }

    public bool TryVerify(string receipt, out StoreReceipt verified)
    {
        // Stays null on every false return, so callers may read it only after true.
        verified = null!;
        if (receipt.Length is 0 or > MaxReceiptLength)
        {
            return false;
        }

        try
        {
            using JsonDocument outer = JsonDocument.Parse(receipt);
            if (outer.RootElement.ValueKind != JsonValueKind.Object
                || Text(outer.RootElement, "Store") != "GooglePlay")
            {
                return false;
            }

            string transactionId = Text(outer.RootElement, "TransactionID");
            using JsonDocument payload = JsonDocument.Parse(Text(outer.RootElement, "Payload"));
            if (payload.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            string json = Text(payload.RootElement, "json");
            string signature = Text(payload.RootElement, "signature");
            // Base64 text decodes to fewer bytes than it has characters, so this is large enough:
            // 44 characters give the 32 bytes of an HMAC-SHA256.
            var mac = new byte[signature.Length];
            // The signature covers the exact characters of json, so reformatting that text before
            // this point would break the match. A decoded signature of another length compares as
            // unequal.
            if (json.Length == 0 || !Convert.TryFromBase64String(signature, mac, out int macLength)
                || !CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(json)), mac.AsSpan(0, macLength)))
            {
                return false;
            }

            using JsonDocument purchase = JsonDocument.Parse(json);
            JsonElement data = purchase.RootElement;
            // The outer TransactionID is not covered by the signature; equality with the signed
            // orderId ties it to the purchase.
            if (data.ValueKind != JsonValueKind.Object
                || transactionId.Length is 0 or > 256
                || Text(data, "orderId") != transactionId
                || !data.TryGetProperty("purchaseState", out JsonElement state) || !state.TryGetInt32(out int stateValue) || stateValue != 0)
            {
                return false;
            }

            // An absent purchaseType, or a number other than 0, makes it an ordinary purchase.
            bool isTest = data.TryGetProperty("purchaseType", out JsonElement type) && type.TryGetInt32(out int typeValue) && typeValue == 0;
            verified = new StoreReceipt(transactionId, Text(data, "productId"), isTest);
            return true;
        }
        catch (JsonException)
        {
            // Reached when any of the three texts is not valid JSON.
            return false;
        }
    }

    private static string Text(JsonElement element, string name)
    {
        // The kinds are tested first because TryGetProperty throws on an element that is not an
        // object, and GetString on a number or an object.
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : "";
    }
}
