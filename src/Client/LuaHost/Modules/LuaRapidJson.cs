/*
 * Converts Lua values to JSON text and back for scripts, recursing over the Lua stack in one
 * direction and over a parsed JsonDocument in the other. Opening the module creates two named
 * metatables in the Lua registry, whose "__jsontype" field records whether a table is an object or
 * an array. The marking functions and the decoder attach them, and the encoder reads that field
 * before it falls back on looking at the keys, so an empty array survives a round trip. JSON null
 * is a null light userdata in both directions. The module must be opened in a state before the
 * other functions run there, since they fetch the metatables by name.
 */
using System.Buffers;
using System.Text.Json;
using KeraLua;
using LuaHost.Binding;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost.Modules;

/// <summary>
/// The built-in module "rapidjson": encode(value[, options]), decode(text), object([t]), array([t]) and the null
/// sentinel, over System.Text.Json. Tables marked by object()/array() (and decoded ones) keep their JSON kind.
/// </summary>
public static class LuaRapidJson
{
    private const string ObjectMeta = "rapidjson.object";
    private const string ArrayMeta = "rapidjson.array";
    /// <summary>
    /// Bounds table nesting in the encoder, where it also ends the recursion on a table that
    /// contains itself, and JSON nesting in the decoder, whose stack reservation is worked out from
    /// it.
    /// </summary>
    private const int MaxDepth = 64;

    public static readonly LuaNativeFunction Open = OpenModule;

    /// <summary>
    /// Kept in static fields so that the delegates outlive the native pointers that Lua holds to
    /// them.
    /// </summary>
    private static readonly LuaNativeFunction EncodeFunction = Encode;
    private static readonly LuaNativeFunction DecodeFunction = Decode;
    private static readonly LuaNativeFunction ObjectFunction = MarkObject;
    private static readonly LuaNativeFunction ArrayFunction = MarkArray;

    private static int OpenModule(IntPtr pointer) => ScriptFailure.Guard(pointer, "rapidjson", OpenModuleBody);

    private static int OpenModuleBody(LuaState state)
    {
        EnsureMeta(state, ObjectMeta, "object");
        EnsureMeta(state, ArrayMeta, "array");
        state.NewTable();
        state.PushCFunction(EncodeFunction);
        state.SetField(-2, "encode");
        state.PushCFunction(DecodeFunction);
        state.SetField(-2, "decode");
        state.PushCFunction(ObjectFunction);
        state.SetField(-2, "object");
        state.PushCFunction(ArrayFunction);
        state.SetField(-2, "array");
        // A light userdata compares equal by address, so scripts can test a value against
        // rapidjson.null. Unlike nil it can be stored in a table without removing the key.
        state.PushLightUserData(IntPtr.Zero);
        state.SetField(-2, "null");
        return 1;
    }

    private static void EnsureMeta(LuaState state, string name, string kind)
    {
        // NewMetaTable pushes the table whether it made it or found it under that name, so the Pop
        // below is right in both cases and opening the module twice does not set the field again.
        if (state.NewMetaTable(name))
        {
            state.PushString(kind);
            state.SetField(-2, "__jsontype");
        }
        state.Pop(1);
    }

    private static int MarkObject(IntPtr pointer) => ScriptFailure.Guard(pointer, "rapidjson", static state => Mark(state, ObjectMeta));

    private static int MarkArray(IntPtr pointer) => ScriptFailure.Guard(pointer, "rapidjson", static state => Mark(state, ArrayMeta));

    private static int Mark(LuaState state, string meta)
    {
        // Without a table argument a fresh one is marked. Otherwise the caller's own table is
        // marked in place and returned, and a metatable it had before is replaced.
        if (state.Type(1) != LuaType.Table)
        {
            state.SetTop(0);
            state.NewTable();
        }
        state.SetTop(1);
        state.GetMetaTable(meta);
        state.SetMetaTable(1);
        return 1;
    }

    private static int Encode(IntPtr pointer) => ScriptFailure.Guard(pointer, "rapidjson", EncodeBody);

    private static int EncodeBody(LuaState state)
    {
        string? error = null;
        byte[]? json = null;
        try
        {
            bool pretty = false;
            bool sortKeys = false;
            bool emptyAsArray = false;
            // The options have to be read before SetTop(1) below removes them from the stack.
            if (state.Type(2) == LuaType.Table)
            {
                pretty = Flag(state, 2, "pretty");
                sortKeys = Flag(state, 2, "sort_keys");
                emptyAsArray = Flag(state, 2, "empty_table_as_array");
            }
            var buffer = new ArrayBufferWriter<byte>();
            // The writer buffers its output; disposing it at the end of this block flushes the
            // rest, so the buffer must not be read before then.
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = false }))
            {
                // Also pads with nil when no argument was given, so encode() writes null.
                state.SetTop(1);
                WriteValue(state, 1, writer, 0, sortKeys, emptyAsArray);
            }
            json = buffer.WrittenSpan.ToArray();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or InvalidDataException)
        {
            error = ex.Message;
        }
        if (error is not null)
        {
            return ScriptFailure.Push(state, 0, "rapidjson.encode: " + error);
        }
        state.PushBuffer(json!);
        return 1;
    }

    private static bool Flag(LuaState state, int options, string name)
    {
        // Reads without metamethods, and an absent option is nil, which counts as false. The
        // options index has to be absolute, because the pushed name shifts relative ones.
        state.PushString(name);
        state.RawGet(options);
        bool value = state.ToBoolean(-1);
        state.Pop(1);
        return value;
    }

    /// <summary>
    /// The index must be absolute, since nested writes push onto the stack. The stack is left at
    /// the height it had, which the Next loops in WriteTable depend on.
    /// </summary>
    private static void WriteValue(LuaState state, int index, Utf8JsonWriter writer, int depth, bool sortKeys, bool emptyAsArray)
    {
        switch (state.Type(index))
        {
            case LuaType.Nil:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(state.ToBoolean(index));
                break;
            case LuaType.Number:
                // Lua's integer subtype is written as a 64-bit integer, so large values such as
                // 9007199254740993 do not lose digits by passing through a double.
                if (state.IsInteger(index))
                {
                    writer.WriteNumberValue(state.ToInteger(index));
                }
                else
                {
                    double number = state.ToNumber(index);
                    if (double.IsNaN(number) || double.IsInfinity(number))
                    {
                        throw new InvalidDataException("NaN and infinity have no JSON form");
                    }
                    writer.WriteNumberValue(number);
                }
                break;
            case LuaType.String:
                writer.WriteStringValue(state.ToBuffer(index, false));
                break;
            // The guard lets just the null sentinel through; a light userdata with another address
            // falls to the default case and is refused.
            case LuaType.LightUserData when state.ToUserData(index) == IntPtr.Zero:
                writer.WriteNullValue();
                break;
            case LuaType.Table:
                // The outermost table arrives with depth 0, so 64 levels are accepted and the 65th
                // throws.
                if (depth >= MaxDepth)
                {
                    throw new InvalidDataException("tables nest deeper than " + MaxDepth + " (a cycle?)");
                }
                WriteTable(state, index, writer, depth + 1, sortKeys, emptyAsArray);
                break;
            default:
                throw new InvalidDataException("a " + state.TypeName(state.Type(index)) + " has no JSON form");
        }
    }

    private static void WriteTable(LuaState state, int index, Utf8JsonWriter writer, int depth, bool sortKeys, bool emptyAsArray)
    {
        if (!state.CheckStack(6))
        {
            throw new InvalidDataException("Lua stack exhausted");
        }
        string? kind = JsonKind(state, index);
        long count = 0;
        bool sequence = true;
        // First pass: counts the pairs and notes whether every key is an integer of at least 1.
        // Next needs the previous key on top, hence the Pop of the value alone.
        state.PushNil();
        while (state.Next(index))
        {
            count++;
            if (state.Type(-2) != LuaType.Number || !state.IsInteger(-2) || state.ToInteger(-2) < 1)
            {
                sequence = false;
            }
            state.Pop(1);
        }
        // A mark decides before the contents do. Unmarked, {"a","b"} has 2 pairs and length 2 and
        // becomes an array; a table with just keys 1 and 3 has 2 pairs but a length of 1 or 3, so
        // it becomes an object and no value is lost. An empty table follows the option.
        bool asArray = kind switch
        {
            "array" => true,
            "object" => false,
            _ => count == 0 ? emptyAsArray : sequence && state.RawLen(index) == count,
        };
        if (asArray)
        {
            writer.WriteStartArray();
            long length = state.RawLen(index);
            // Runs over positions, not pairs: a gap below the length is written as null, and in a
            // table marked as an array the keys outside 1..length are left out.
            for (long i = 1; i <= length; i++)
            {
                state.RawGetInteger(index, i);
                WriteValue(state, state.GetTop(), writer, depth, sortKeys, emptyAsArray);
                state.Pop(1);
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        if (sortKeys)
        {
            var keys = new List<string>();
            state.PushNil();
            while (state.Next(index))
            {
                keys.Add(KeyText(state, -2));
                state.Pop(1);
            }
            // Ordinal order compares the keys as text, so "10" comes before "2".
            keys.Sort(StringComparer.Ordinal);
            foreach (string key in keys)
            {
                writer.WritePropertyName(key);
                // The list holds the keys as text, so the original key must be found again. For
                // integer key 10 the string "10" finds nil, is popped, and the parsed integer 10
                // then finds the value.
                state.PushString(key);
                state.RawGet(index);
                if (state.IsNil(-1))
                {
                    // an integer key written as text
                    state.Pop(1);
                    state.PushInteger(long.Parse(key, System.Globalization.CultureInfo.InvariantCulture));
                    state.RawGet(index);
                }
                WriteValue(state, state.GetTop(), writer, depth, sortKeys, emptyAsArray);
                state.Pop(1);
            }
        }
        else
        {
            state.PushNil();
            while (state.Next(index))
            {
                writer.WritePropertyName(KeyText(state, -2));
                WriteValue(state, state.GetTop(), writer, depth, sortKeys, emptyAsArray);
                state.Pop(1);
            }
        }
        writer.WriteEndObject();
    }

    private static string KeyText(LuaState state, int index)
    {
        var type = state.Type(index);
        // The type is tested before ToString because Lua converts a number to a string in place,
        // and a key changed on the stack would break the Next loop that is using it.
        if (type == LuaType.String)
        {
            return state.ToString(index, false);
        }
        if (type == LuaType.Number && state.IsInteger(index))
        {
            return state.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidDataException("an object key must be a string, not a " + state.TypeName(type));
    }

    private static string? JsonKind(LuaState state, int index)
    {
        // Nothing is pushed when the table has no metatable, so there is nothing to pop on this
        // path; further down, the Pop(2) takes off both the field and the metatable.
        if (!state.GetMetaTable(index))
        {
            return null;
        }
        state.PushString("__jsontype");
        state.RawGet(-2);
        string? kind = state.Type(-1) == LuaType.String ? state.ToString(-1, false) : null;
        state.Pop(2);
        return kind;
    }

    private static int Decode(IntPtr pointer) => ScriptFailure.Guard(pointer, "rapidjson", DecodeBody);

    private static int DecodeBody(LuaState state)
    {
        if (state.Type(1) != LuaType.String)
        {
            state.PushNil();
            state.PushString("rapidjson.decode: text expected");
            return 2;
        }
        var bytes = state.ToBuffer(1, false);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException ex)
        {
            state.PushNil();
            state.PushString("rapidjson.decode: " + ex.Message);
            return 2;
        }
        // The elements read their text from the document's own memory, so it has to stay
        // undisposed until Push has copied everything into Lua.
        using (document)
        {
            // Reserved once here, as Push does not check for itself. Each open level holds at most
            // its table and one waiting key, so 64 levels take 128 slots, and 8 more cover the
            // innermost value and the metatable.
            if (!state.CheckStack(MaxDepth * 2 + 8))
            {
                state.PushNil();
                state.PushString("rapidjson.decode: Lua stack exhausted");
                return 2;
            }
            Push(state, document.RootElement);
        }
        return 1;
    }

    /// <summary>
    /// Leaves exactly one value on the stack for each element, which is what the RawSet calls after
    /// the recursion count on.
    /// </summary>
    private static void Push(LuaState state, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                state.NewTable();
                foreach (var property in element.EnumerateObject())
                {
                    // Key, then value, then RawSet, which pops both. When a name occurs twice in
                    // the JSON object, the later value overwrites the earlier one.
                    state.PushString(property.Name);
                    Push(state, property.Value);
                    state.RawSet(-3);
                }
                state.GetMetaTable(ObjectMeta);
                state.SetMetaTable(-2);
                break;
            case JsonValueKind.Array:
                state.NewTable();
                long i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Push(state, item);
                    // Lua arrays start at 1, so the counter is raised before it is used. A null
                    // item is stored as the sentinel, so [1,null,2] keeps length 3.
                    state.RawSetInteger(-2, ++i);
                }
                state.GetMetaTable(ArrayMeta);
                state.SetMetaTable(-2);
                break;
            case JsonValueKind.String:
                state.PushString(element.GetString());
                break;
            case JsonValueKind.Number:
                // 12 becomes a Lua integer; 1.5, and whole numbers outside the signed 64-bit range
                // such as 9223372036854775808, become floats.
                if (element.TryGetInt64(out long integer))
                {
                    state.PushInteger(integer);
                }
                else
                {
                    state.PushNumber(element.GetDouble());
                }
                break;
            case JsonValueKind.True:
                state.PushBoolean(true);
                break;
            case JsonValueKind.False:
                state.PushBoolean(false);
                break;
            default:
                state.PushLightUserData(IntPtr.Zero);
                break;
        }
    }
}
