using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// The profile's JSON text: one member per registered record under its class name, each record an object of its
/// stored fields in declaration order, compact. The local form leaves out members that hold null; the cloud form
/// writes them as null. Reading fills the records in place and counts no change.
/// </summary>
internal static class ProfileJson
{
    // the text goes to the preferences store and to the backend, never into a page, so only what JSON needs is escaped
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Dictionary<string, ProfileBase> records, bool cloud)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var entry in records)
            {
                writer.WritePropertyName(entry.Key);
                ProfileTypeInfo.Of(entry.Value.GetType()).Write(entry.Value, writer, cloud);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a profile text into the registered records. With apply false nothing is written: the text is only
    /// checked, so a text that does not fit fails before any record has changed.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">The text is JSON but a member does not fit its field.</exception>
    public static void Read(string text, Dictionary<string, ProfileBase> records, bool apply)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the profile text is not a JSON object");
        }
        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.Null || !records.TryGetValue(member.Name, out var record))
            {
                continue;
            }
            ProfileTypeInfo.Of(record.GetType()).Read(record, member.Value, apply);
        }
    }

    public static bool IsScalar(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(uint) || type == typeof(long)
        || type == typeof(ulong) || type == typeof(float) || type == typeof(double);

    public static void WriteValue(Utf8JsonWriter writer, Type type, object? value)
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
            case uint u:
                writer.WriteNumberValue(u);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case ulong ul:
                writer.WriteNumberValue(ul);
                break;
            case float f:
                writer.WriteNumberValue(f);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            default:
                throw new NotSupportedException($"a profile value of type {type.Name} cannot be stored");
        }
    }

    /// <summary>The member's value as the field's type; a member of another JSON kind or out of range does not fit.</summary>
    public static object? ReadValue(JsonElement element, Type type, string name)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? throw Misfit(name, type) : null;
        }
        if (type == typeof(string))
        {
            return element.ValueKind == JsonValueKind.String ? element.GetString() : throw Misfit(name, type);
        }
        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Misfit(name, type),
            };
        }
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Misfit(name, type);
        }
        if (type == typeof(int) && element.TryGetInt32(out int i))
        {
            return i;
        }
        if (type == typeof(uint) && element.TryGetUInt32(out uint u))
        {
            return u;
        }
        if (type == typeof(long) && element.TryGetInt64(out long l))
        {
            return l;
        }
        if (type == typeof(ulong) && element.TryGetUInt64(out ulong ul))
        {
            return ul;
        }
        if (type == typeof(float) && element.TryGetSingle(out float f) && float.IsFinite(f))
        {
            return f;
        }
        if (type == typeof(double) && element.TryGetDouble(out double d) && double.IsFinite(d))
        {
            return d;
        }
        throw Misfit(name, type);
    }

    /// <summary>A map key as the member name: integers in decimal.</summary>
    public static string KeyText<TKey>(TKey key) where TKey : notnull =>
        key is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : key.ToString() ?? string.Empty;

    public static TKey ParseKey<TKey>(string name) where TKey : notnull
    {
        var type = typeof(TKey);
        object? key = null;
        if (type == typeof(string))
        {
            key = name;
        }
        else if (type == typeof(int) && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
        {
            key = i;
        }
        else if (type == typeof(uint) && uint.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out uint u))
        {
            key = u;
        }
        else if (type == typeof(long) && long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
        {
            key = l;
        }
        else if (type == typeof(ulong) && ulong.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out ulong ul))
        {
            key = ul;
        }
        return key is TKey typed ? typed : throw new FormatException($"the map key \"{name}\" is not a {type.Name}");
    }

    private static FormatException Misfit(string name, Type type) => new($"the member \"{name}\" does not hold a {type.Name}");
}
