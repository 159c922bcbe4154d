using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sdk.Journal;

/// <summary>
/// Makes values safe for the journal: secrets are cut to a short prefix and their length, and in JSON payloads the
/// members that carry receipts, tokens, secrets or signatures are cut the same way, as are very long texts.
/// </summary>
public static class SdkRedaction
{
    /// <summary>Longer texts in a payload are cut whatever their member is called: a receipt under another name stays hidden.</summary>
    public const int LongTextLimit = 128;

    private static readonly string[] SensitiveEndings = { "receipt", "receipts", "token", "tokens", "secret", "signature", "password", "devkey", "authcode", "authorization" };

    private static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>A secret as the journal shows it: never in full.</summary>
    public static string Secret(string? value)
    {
        if (value is null)
        {
            return "(none)";
        }
        if (value.Length == 0)
        {
            return "(empty)";
        }
        string length = value.Length.ToString(CultureInfo.InvariantCulture);
        return value.Length <= 8 ? "***(" + length + ")" : string.Concat(value.AsSpan(0, 4), "***(", length, ")");
    }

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

    /// <summary>
    /// A JSON payload with its sensitive members cut, as compact JSON; text that is not JSON is shown by its length
    /// only, since it may be a receipt itself. Null stays null.
    /// </summary>
    public static string? Json(string? text, out bool isJson)
    {
        isJson = false;
        if (text is null)
        {
            return null;
        }
        if (text.Length == 0)
        {
            return "(empty)";
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return "(not JSON, " + text.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
        }
        isJson = true;
        node = Redact(node, sensitive: false);
        return node is null ? "null" : node.ToJsonString(Compact);
    }

    /// <summary>A name-to-text map as a redacted JSON object.</summary>
    public static string Map<TValue>(IEnumerable<KeyValuePair<string, TValue>>? map)
    {
        var obj = new JsonObject();
        if (map is not null)
        {
            foreach (var pair in map)
            {
                obj[pair.Key] = ToNode(pair.Value);
            }
        }
        return Redact(obj, sensitive: false)!.ToJsonString(Compact);
    }

    /// <summary>Parameters that may repeat a name, as a redacted JSON array of one-member objects.</summary>
    public static string Pairs<TValue>(IEnumerable<KeyValuePair<string, TValue>> pairs)
    {
        var array = new JsonArray();
        foreach (var pair in pairs)
        {
            array.Add(new JsonObject { [pair.Key] = ToNode(pair.Value) });
        }
        return Redact(array, sensitive: false)!.ToJsonString(Compact);
    }

    /// <summary>A plain text argument: long texts are cut so that no receipt passes under an innocent name.</summary>
    public static string Text(string? value)
    {
        if (value is null)
        {
            return "(none)";
        }
        return value.Length > LongTextLimit ? Cut(value) : value;
    }

    internal static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        uint u => JsonValue.Create(u),
        ulong ul => JsonValue.Create(ul),
        short sh => JsonValue.Create(sh),
        byte by => JsonValue.Create(by),
        float f when float.IsFinite(f) => JsonValue.Create(f),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        Enum e => JsonValue.Create(e.ToString()),
        JsonNode n => n.DeepClone(),
        IEnumerable<KeyValuePair<string, object?>> m => MapNode(m),
        IEnumerable<KeyValuePair<string, string>> m => MapNode(m),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static JsonObject MapNode<TValue>(IEnumerable<KeyValuePair<string, TValue>> map)
    {
        var obj = new JsonObject();
        foreach (var pair in map)
        {
            obj[pair.Key] = ToNode(pair.Value);
        }
        return obj;
    }

    // containers are changed in place; only string values are replaced
    private static JsonNode? Redact(JsonNode? node, bool sensitive)
    {
        switch (node)
        {
            case JsonObject obj:
                var names = new List<string>(obj.Count);
                foreach (var pair in obj)
                {
                    names.Add(pair.Key);
                }
                foreach (string name in names)
                {
                    var child = obj[name];
                    var replaced = Redact(child, sensitive || IsSensitiveName(name));
                    if (!ReferenceEquals(child, replaced))
                    {
                        obj[name] = replaced;
                    }
                }
                return obj;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    var child = array[i];
                    var replaced = Redact(child, sensitive);
                    if (!ReferenceEquals(child, replaced))
                    {
                        array[i] = replaced;
                    }
                }
                return array;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                string text = value.GetValue<string>();
                if (sensitive)
                {
                    return JsonValue.Create(Secret(text));
                }
                return text.Length > LongTextLimit ? JsonValue.Create(Cut(text)) : value;
            default:
                return node;
        }
    }

    private static string Cut(string text) =>
        string.Concat(text.AsSpan(0, 48), "…(", text.Length.ToString(CultureInfo.InvariantCulture), " chars)");
}
