using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Plinthar.Service.Base;

/// <summary>
/// Keeps receipts, tokens, secrets and signatures out of tracking log lines: such members of a payload show only
/// their first characters and length, and a payload that is not JSON shows only its length.
/// </summary>
internal static class ServiceLogMask
{
    private static readonly string[] SensitiveEndings = { "receipt", "receipts", "token", "tokens", "secret", "signature", "password" };

    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A member or argument whose name ends in "receipt", "token", "secret" and the like ("af_receipt_id" does not).</summary>
    public static bool IsSensitiveName(string name)
    {
        Span<char> folded = stackalloc char[Math.Min(name.Length, 64)];
        int length = 0;
        // only the end of the name matters: "accessToken", "adjust_token", "RECEIPT"
        for (int i = name.Length - 1; i >= 0 && length < folded.Length; i--)
        {
            char c = name[i];
            if (c is '_' or '-' or '.')
            {
                continue;
            }
            folded[length++] = char.ToLowerInvariant(c);
        }
        folded = folded[..length];
        folded.Reverse();
        foreach (string ending in SensitiveEndings)
        {
            if (folded.EndsWith(ending, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public static string Value(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "(none)";
        }
        string length = value.Length.ToString(CultureInfo.InvariantCulture);
        return value.Length <= 8 ? "***(" + length + ")" : string.Concat(value.AsSpan(0, 4), "***(", length, ")");
    }

    /// <summary>The payload as it may be logged.</summary>
    public static string Json(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return payload ?? string.Empty;
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(payload);
        }
        catch (JsonException)
        {
            return "(not JSON, " + payload.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
        }
        Mask(node, false);
        return node?.ToJsonString(Compact) ?? "null";
    }

    private static void Mask(JsonNode? node, bool sensitive)
    {
        if (node is JsonObject obj)
        {
            var names = new List<string>(obj.Count);
            foreach (var pair in obj)
            {
                names.Add(pair.Key);
            }
            foreach (string name in names)
            {
                var child = obj[name];
                bool childSensitive = sensitive || IsSensitiveName(name);
                if (child is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                {
                    if (childSensitive)
                    {
                        obj[name] = Value(value.GetValue<string>());
                    }
                }
                else
                {
                    Mask(child, childSensitive);
                }
            }
        }
        else if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                if (sensitive && array[i] is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                {
                    array[i] = Value(value.GetValue<string>());
                }
                else
                {
                    Mask(array[i], sensitive);
                }
            }
        }
    }
}
