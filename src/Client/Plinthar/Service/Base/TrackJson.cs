using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plinthar.Service.Base;

/// <summary>
/// The JSON of tracking: parameter maps to compact object text (numbers as numbers, texts quoted, booleans, nested
/// maps as objects), and object text back to members with their values as text, as the adapters hand them on.
/// </summary>
public static class TrackJson
{
    private const int MaxDepth = 32;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The map as compact JSON object text; throws when a value cannot be written (a non-finite number, a cycle).</summary>
    public static string Serialize<TValue>(IEnumerable<KeyValuePair<string, TValue>> map)
    {
        using var buffer = new MemoryStream(128);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteMap(writer, map, 0);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The purchase payload of the Adjust and Firebase adapters: "price" as a number, three texts, "isTest" as a boolean.</summary>
    public static string Purchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest)
    {
        using var buffer = new MemoryStream(128);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("price", price);
            writer.WriteString("currency", currency);
            writer.WriteString("productId", productId);
            writer.WriteString("transactionId", transactionId);
            writer.WriteBoolean("isTest", isTest);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The members of a JSON object text in order, each value as text: strings without quotes, numbers as written,
    /// booleans "True"/"False", null as "", objects and arrays as their JSON. Throws when the text is not an object.
    /// </summary>
    public static List<KeyValuePair<string, string>> ReadObject(string? info)
    {
        if (info is null)
        {
            throw new ArgumentNullException(nameof(info));
        }
        using var document = JsonDocument.Parse(info);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a JSON object: " + document.RootElement.ValueKind);
        }
        var members = new List<KeyValuePair<string, string>>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            members.Add(new KeyValuePair<string, string>(member.Name, MemberText(member.Value)));
        }
        return members;
    }

    /// <summary>The members as a map; a later member of the same name replaces an earlier one.</summary>
    public static Dictionary<string, string> ReadMap(string? info)
    {
        var members = ReadObject(info);
        var map = new Dictionary<string, string>(members.Count, StringComparer.Ordinal);
        foreach (var pair in members)
        {
            map[pair.Key] = pair.Value;
        }
        return map;
    }

    public static string MemberText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.True => bool.TrueString,
        JsonValueKind.False => bool.FalseString,
        JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
        _ => value.GetRawText(),
    };

    private static void WriteMap<TValue>(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, TValue>> map, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("tracking parameters nest deeper than " + MaxDepth);
        }
        writer.WriteStartObject();
        foreach (var pair in map)
        {
            writer.WritePropertyName(pair.Key);
            WriteValue(writer, pair.Value, depth + 1);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case uint u:
                writer.WriteNumberValue(u);
                break;
            case ulong ul:
                writer.WriteNumberValue(ul);
                break;
            case short sh:
                writer.WriteNumberValue(sh);
                break;
            case ushort ush:
                writer.WriteNumberValue(ush);
                break;
            case byte by:
                writer.WriteNumberValue(by);
                break;
            case sbyte sb:
                writer.WriteNumberValue(sb);
                break;
            case float f:
                writer.WriteNumberValue(f);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case Enum e:
                writer.WriteStringValue(e.ToString());
                break;
            case IEnumerable<KeyValuePair<string, object>> map:
                WriteMap(writer, map, depth);
                break;
            case IEnumerable<KeyValuePair<string, string>> map:
                WriteMap(writer, map, depth);
                break;
            case IEnumerable list:
                if (depth > MaxDepth)
                {
                    throw new InvalidOperationException("tracking parameters nest deeper than " + MaxDepth);
                }
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(writer, item, depth + 1);
                }
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
