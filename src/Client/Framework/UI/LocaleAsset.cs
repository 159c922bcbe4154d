using System.Text.Json;
using Engine.Diagnostics;

namespace Framework.UI;

/// <summary>
/// The text table of one language and one group, read from a locale file: a JSON array of objects with the string
/// members "key" and "value". Entries with an empty key are skipped; a repeated key replaces the earlier text and is
/// logged. Anything else than such an array fails with an exception.
/// </summary>
public class LocaleAsset
{
    public Dictionary<string, string> buffer = new(StringComparer.Ordinal);

    public LocaleAsset(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("a locale file is a JSON array of {\"key\", \"value\"} objects");
        }
        buffer.EnsureCapacity(root.GetArrayLength());
        foreach (var item in root.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a locale entry is not an object");
            }
            string? key = Member(item, "key");
            if (string.IsNullOrEmpty(key))
            {
                continue;
            }
            string value = Member(item, "value") ?? "";
            if (buffer.ContainsKey(key))
            {
                EngineLog.Error("key repeated:" + key);
            }
            buffer[key] = value;
        }
    }

    public bool TryGetValue(string key, out string text)
    {
        if (buffer.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }
        text = "";
        return false;
    }

    public void Release() => buffer.Clear();

    private static string? Member(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"the \"{name}\" of a locale entry is not a string");
        }
        return v.GetString();
    }

    /// <summary>The shape of one entry of a locale file.</summary>
    public class Node
    {
        public string key = "";

        public string value = "";
    }
}
