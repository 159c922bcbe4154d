/*
 * Turns a profile record into JSON, fills one from JSON and resets one, by reflection over its
 * class. Of builds the description of a class at its first use and keeps it in a static cache.
 * Write and Read go by the private fields, whose names are the JSON member names; they recurse
 * through Of for nested records, let storages handle their own JSON and pass scalars to
 * ProfileJson. Clear goes by the properties instead, so its assignments run through the setters.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Plinthar.Hub.Profile.Base;

/// <summary>
/// What the profile text and <see cref="ProfileBase.Clear"/> need of a record class, found once per class: its stored
/// fields and its properties, each in declaration order.
/// </summary>
internal sealed class ProfileTypeInfo
{
    private static readonly Dictionary<Type, ProfileTypeInfo> Cache = new();

    private readonly StoredField[] _fields;
    private readonly Dictionary<string, StoredField> _byName = new(StringComparer.Ordinal);
    private readonly PropertyInfo[] _properties;

    private ProfileTypeInfo(Type type)
    {
        var fields = new List<StoredField>();
        // DeclaredOnly keeps the fields of base classes out of the text. Auto-property backing
        // fields are skipped below, so a value is stored only if it has a hand-written private
        // field.
        foreach (var info in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (info.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                continue;
            }
            var field = new StoredField(info, KindOf(type, info.FieldType, info.Name));
            fields.Add(field);
        }
        // Reflection promises no order; metadata tokens follow the declaration order within a
        // class, which keeps the member order of the text stable.
        fields.Sort(static (a, b) => a.Info.MetadataToken.CompareTo(b.Info.MetadataToken));
        _fields = fields.ToArray();
        foreach (var field in _fields)
        {
            _byName[field.Info.Name] = field;
        }
        var properties = new List<PropertyInfo>();
        // Unlike the field scan this one takes inherited properties too. Indexers are left out
        // because they cannot be read or set without an argument.
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (property.GetIndexParameters().Length == 0)
            {
                properties.Add(property);
            }
        }
        properties.Sort(static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        _properties = properties.ToArray();
    }

    private enum FieldKind
    {
        Value,
        Record,
        Storage,
    }

    public static ProfileTypeInfo Of(Type type)
    {
        // The lock covers lookup and construction, so threads asking for the same class get one
        // instance. If the constructor throws, nothing is cached and the next call tries again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var info))
            {
                info = new ProfileTypeInfo(type);
                Cache.Add(type, info);
            }
            return info;
        }
    }

    /// <summary>
    /// A null field is left out of the local text but written as null when cloud is true: a null
    /// country gives no member locally and "country":null for the cloud.
    /// </summary>
    public void Write(object record, Utf8JsonWriter writer, bool cloud)
    {
        writer.WriteStartObject();
        foreach (var field in _fields)
        {
            object? value = field.Info.GetValue(record);
            if (value is null)
            {
                if (cloud)
                {
                    writer.WriteNull(field.Info.Name);
                }
                continue;
            }
            writer.WritePropertyName(field.Info.Name);
            switch (field.Kind)
            {
                case FieldKind.Record:
                    // The runtime class of the value picks the description, not the declared type
                    // of the field.
                    Of(value.GetType()).Write(value, writer, cloud);
                    break;
                case FieldKind.Storage:
                    ((IProfileStorage)value).WriteJson(writer, cloud);
                    break;
                default:
                    ProfileJson.WriteValue(writer, field.Info.FieldType, value);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>Fills the record in place: missing and null members leave their fields alone, unknown members are ignored.</summary>
    public void Read(object record, JsonElement element, bool apply)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"the record \"{record.GetType().Name}\" is not a JSON object");
        }
        foreach (var member in element.EnumerateObject())
        {
            // A null is treated like a missing member, so the old value survives it. A caller that
            // wants an exact copy must clear the record first, as ProfileCloudSync does before it
            // takes the server's copy.
            if (member.Value.ValueKind == JsonValueKind.Null || !_byName.TryGetValue(member.Name, out var field))
            {
                continue;
            }
            switch (field.Kind)
            {
                case FieldKind.Record:
                    var nested = field.Info.GetValue(record);
                    if (nested is not null)
                    {
                        // The existing nested object is filled, never replaced, so readonly fields
                        // and references held elsewhere stay valid.
                        Of(nested.GetType()).Read(nested, member.Value, apply);
                    }
                    break;
                case FieldKind.Storage:
                    ((IProfileStorage?)field.Info.GetValue(record))?.ReadJson(member.Value, apply);
                    break;
                default:
                    // The value is parsed even when apply is false, so such a run reports
                    // unreadable values without changing this field. SetValue writes the field
                    // directly, bypassing the property setter and its change counting.
                    object? value = ProfileJson.ReadValue(member.Value, field.Info.FieldType, member.Name);
                    if (apply)
                    {
                        field.Info.SetValue(record, value);
                    }
                    break;
            }
        }
    }

    public void Clear(object record)
    {
        foreach (var property in _properties)
        {
            var type = property.PropertyType;
            // Nested records and storages are emptied in place, even where the property has a
            // setter. Without the continue they would go on to EmptyOf, which has no value for
            // them.
            if (typeof(ProfileBase).IsAssignableFrom(type) || typeof(IProfileStorage).IsAssignableFrom(type))
            {
                switch (property.GetValue(record))
                {
                    case ProfileBase nested:
                        nested.Clear();
                        break;
                    case IProfileStorage storage:
                        storage.Clear();
                        break;
                }
                continue;
            }
            object? empty = EmptyOf(type);
            var setter = property.GetSetMethod(nonPublic: true);
            if (empty is not null && setter is not null)
            {
                setter.Invoke(record, [empty]);
            }
        }
    }

    /// <summary>
    /// Returns null for a type it has no empty value for; Clear then leaves that property
    /// untouched. A new scalar type in a record therefore needs a case here as well.
    /// </summary>
    private static object? EmptyOf(Type type)
    {
        if (type == typeof(string))
        {
            return string.Empty;
        }
        if (type == typeof(bool))
        {
            return false;
        }
        if (type == typeof(int))
        {
            return 0;
        }
        if (type == typeof(uint))
        {
            return 0u;
        }
        if (type == typeof(long))
        {
            return 0L;
        }
        if (type == typeof(ulong))
        {
            return 0UL;
        }
        if (type == typeof(float))
        {
            return 0f;
        }
        if (type == typeof(double))
        {
            return 0d;
        }
        return null;
    }

    private static FieldKind KindOf(Type owner, Type type, string name)
    {
        if (typeof(ProfileBase).IsAssignableFrom(type))
        {
            return FieldKind.Record;
        }
        if (typeof(IProfileStorage).IsAssignableFrom(type))
        {
            return FieldKind.Storage;
        }
        if (ProfileJson.IsScalar(type))
        {
            return FieldKind.Value;
        }
        // Thrown while the class is being described, so an unsupported field type shows up at the
        // first use of the record, not as a silently missing member.
        throw new NotSupportedException($"the profile record {owner.Name} stores {name} of type {type.Name}, which the profile text cannot hold");
    }

    private sealed record StoredField(FieldInfo Info, FieldKind Kind);
}
