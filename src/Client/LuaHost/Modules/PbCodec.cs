/*
 * Translates between Lua tables on the stack and Protocol Buffers bytes by walking a message
 * descriptor, without generated message classes. Encoding goes through the schema's fields in
 * number order, fetches each from the table and writes it as a map, a repeated or a single field;
 * nested parts are built in a buffer of their own, because their length precedes them. Decoding
 * follows the tags in the data instead and fills a new table that it leaves on top of the stack.
 * Table positions are passed as absolute indexes, and the helpers keep the stack balanced around
 * them. Bad values, deep nesting and unsupported types throw exceptions, which the caller has to
 * turn into a script error.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaHost.Modules;

/// <summary>
/// Encodes Lua tables to the Protocol Buffers wire format and back, driven by message descriptors. Field names are
/// the schema's; enums decode to their names; implicit-presence fields holding their default are not written.
/// </summary>
internal static class PbCodec
{
    private const int MaxDepth = 64;

    /// <summary>
    /// The table argument must be an absolute stack index, as the writer pushes keys and values
    /// above it.
    /// </summary>
    internal static byte[] Encode(LuaState state, int table, MessageDescriptor message)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        WriteMessage(state, table, message, output, 0);
        // The output stream keeps bytes in its own buffer; without this Flush, ToArray would miss
        // the last of them. The nested writers below flush for the same reason.
        output.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Pushes one new table with the result and leaves it there for the caller.
    /// </summary>
    internal static void Decode(LuaState state, byte[] data, MessageDescriptor message)
    {
        ReadMessage(state, data, message, 0);
    }

    private static void WriteMessage(LuaState state, int table, MessageDescriptor message, CodedOutputStream output, int depth)
    {
        // The outermost message has depth 0. The check covers two limits, the nesting depth and
        // the room on the Lua stack, and reserves 8 slots for this level's keys and values.
        if (depth > MaxDepth || !state.CheckStack(8))
        {
            throw new InvalidDataException("messages nest deeper than " + MaxDepth);
        }
        // The schema drives the loop, not the table, so table keys that the message does not
        // define are ignored without an error.
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            // a script's table may carry metamethods: read its own fields only
            state.PushString(field.Name);
            state.RawGet(table);
            int value = state.GetTop();
            if (!state.IsNil(value))
            {
                if (field.IsMap)
                {
                    WriteMap(state, value, field, output, depth);
                }
                else if (field.IsRepeated)
                {
                    WriteRepeated(state, value, field, output, depth);
                }
                else if (field.HasPresence || !IsDefault(state, value, field))
                {
                    WriteField(state, value, field, output, depth);
                }
            }
            state.Pop(1);
        }
    }

    private static void WriteMap(LuaState state, int map, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        Expect(state, map, LuaType.Table, field);
        // On the wire a map is a repeated message whose field 1 is the key and field 2 the value,
        // so every pair is written as one such entry.
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        state.PushNil();
        while (state.Next(map))
        {
            int top = state.GetTop();
            // Each pair needs a buffer of its own, since its length goes before it. Key and value
            // skip the IsDefault test and are written even when they are zero.
            using var stream = new MemoryStream();
            var inner = new CodedOutputStream(stream);
            WriteField(state, top - 1, keyField, inner, depth + 1);
            WriteField(state, top, valueField, inner, depth + 1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(stream.ToArray()));
            // Removes the value and keeps the key, from which Next finds the following pair.
            state.Pop(1);
        }
    }

    private static void WriteRepeated(LuaState state, int list, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        Expect(state, list, LuaType.Table, field);
        // Covers positions 1 to the raw length, so keys outside that range are not written. An
        // empty list writes nothing, and decoding then leaves the field nil.
        long count = state.RawLen(list);
        if (count == 0)
        {
            return;
        }
        // Packed elements share one tag and one length: {1, 2, 300} in an int32 field numbered 4
        // becomes 22 04 01 02 AC 02 in hex, where 04 is the payload's byte count and 300 takes two
        // bytes.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var stream = new MemoryStream();
            var inner = new CodedOutputStream(stream);
            for (long i = 1; i <= count; i++)
            {
                state.RawGetInteger(list, i);
                WriteScalar(state, state.GetTop(), field, inner);
                state.Pop(1);
            }
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(stream.ToArray()));
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            state.RawGetInteger(list, i);
            // Unpacked elements repeat the tag before every value; strings and messages come this
            // way too, since they cannot be packed.
            WriteField(state, state.GetTop(), field, output, depth);
            state.Pop(1);
        }
    }

    private static void WriteField(LuaState state, int value, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Message:
                Expect(state, value, LuaType.Table, field);
                // The nested message is completed first, as its byte length has to be known before
                // it goes out. An empty table still writes a tag and a zero length, so the reader
                // sees the field as set.
                using (var stream = new MemoryStream())
                {
                    var inner = new CodedOutputStream(stream);
                    WriteMessage(state, value, field.MessageType, inner, depth + 1);
                    inner.Flush();
                    output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                    output.WriteBytes(ByteString.CopyFrom(stream.ToArray()));
                }
                break;
            case FieldType.Group:
                throw new InvalidDataException("groups are not supported (" + field.FullName + ")");
            default:
                output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
                WriteScalar(state, value, field, output);
                break;
        }
    }

    /// <summary>
    /// Writes the bare value; the tag is the caller's job, which is what lets packed lists reuse
    /// this method.
    /// </summary>
    private static void WriteScalar(LuaState state, int value, FieldDescriptor field, CodedOutputStream output)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(Number(state, value, field)); break;
            case FieldType.Float: output.WriteFloat((float)Number(state, value, field)); break;
            case FieldType.Int64: output.WriteInt64(Integer(state, value, field)); break;
            // Lua integers are signed 64-bit, so the upper half of the unsigned range appears as
            // negative numbers: -1 stands for 18446744073709551615, and PushValue turns it back
            // into -1.
            case FieldType.UInt64: output.WriteUInt64((ulong)Integer(state, value, field)); break;
            case FieldType.Int32: output.WriteInt32((int)Integer(state, value, field)); break;
            case FieldType.Fixed64: output.WriteFixed64((ulong)Integer(state, value, field)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Integer(state, value, field)); break;
            case FieldType.UInt32: output.WriteUInt32((uint)Integer(state, value, field)); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Integer(state, value, field)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(state, value, field)); break;
            case FieldType.SInt32: output.WriteSInt32((int)Integer(state, value, field)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(state, value, field)); break;
            // Follows Lua's truth rule and does not check the type: nil and false are false,
            // anything else is true, the number 0 included.
            case FieldType.Bool: output.WriteBool(state.ToBoolean(value)); break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(state, value, field)); break;
            case FieldType.String:
            case FieldType.Bytes:
                // both are length-delimited bytes on the wire; Lua strings are bytes already
                Expect(state, value, LuaType.String, field);
                output.WriteBytes(ByteString.CopyFrom(state.ToBuffer(value, false)));
                break;
            default:
                throw new InvalidDataException("unsupported field type " + field.FieldType + " (" + field.FullName + ")");
        }
    }

    /// <summary>
    /// A value of the wrong type reports false here, so it goes on to WriteField, where the type
    /// check raises the error instead of the field silently vanishing. For enums, an unknown name
    /// already throws in this method.
    /// </summary>
    private static bool IsDefault(LuaState state, int value, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Message:
                return false;
            case FieldType.Bool:
                return !state.ToBoolean(value);
            case FieldType.String:
            case FieldType.Bytes:
                return state.Type(value) == LuaType.String && state.RawLen(value) == 0;
            case FieldType.Enum:
                return state.Type(value) == LuaType.Number ? state.ToInteger(value) == 0 : EnumNumber(state, value, field) == 0;
            case FieldType.Double:
            case FieldType.Float:
                // Negative zero equals 0 but has different bits, so it is not treated as the
                // default and keeps its sign on the wire.
                return state.Type(value) == LuaType.Number && state.ToNumber(value) == 0 && !double.IsNegative(state.ToNumber(value));
            default:
                return state.Type(value) == LuaType.Number && state.IsInteger(value) && state.ToInteger(value) == 0;
        }
    }

    private static void ReadMessage(LuaState state, byte[] data, MessageDescriptor message, int depth)
    {
        if (depth > MaxDepth || !state.CheckStack(8))
        {
            throw new InvalidDataException("messages nest deeper than " + MaxDepth);
        }
        // Starts empty, and just the fields found in the data are set: an absent field stays nil
        // and is not filled in with its default.
        state.NewTable();
        int table = state.GetTop();
        var input = new CodedInputStream(data);
        uint tag;
        // ReadTag returns 0 at the end of the data, which is not a valid tag, so it can end the
        // loop.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field is null || field.FieldType == FieldType.Group)
            {
                // Fields that the schema does not know are stepped over, so data from a newer
                // schema still decodes. The skip has to consume the value, or the next ReadTag
                // would start in the middle of it.
                input.SkipLastField();
                continue;
            }
            if (field.IsMap)
            {
                var entry = input.ReadBytes().ToByteArray();
                ChildTable(state, table, field.Name);
                ReadMapEntry(state, entry, field.MessageType, depth);
                state.Pop(1);
            }
            else if (field.IsRepeated)
            {
                ChildTable(state, table, field.Name);
                int list = state.GetTop();
                // The wire type decides, not the schema's packed option, so both forms are
                // accepted, even mixed within one field. A length-delimited string or message is a
                // single element, which is why IsPackable is asked as well.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushValue(state, packed, field, depth);
                        state.RawSetInteger(list, state.RawLen(list) + 1);
                    }
                }
                else
                {
                    PushValue(state, input, field, depth);
                    // Appends after what is already there. ChildTable returns the same list for
                    // every occurrence of the field, so elements spread over several tags end up
                    // in one list in wire order.
                    state.RawSetInteger(list, state.RawLen(list) + 1);
                }
                state.Pop(1);
            }
            else
            {
                PushValue(state, input, field, depth);
                state.SetField(table, field.Name);
            }
        }
    }

    private static void ReadMapEntry(LuaState state, byte[] data, MessageDescriptor entry, int depth)
    {
        // The caller must have the map table on top of the stack; its position is taken before
        // anything else is pushed.
        int map = state.GetTop();
        // The entry is decoded as an ordinary message into a temporary table, which the last Pop
        // removes. The depth counts the entry as a level, as WriteMap does.
        ReadMessage(state, data, entry, depth + 1);
        int pair = state.GetTop();
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        state.GetField(pair, keyField.Name);
        // Writers may leave out a key or value that equals its default. In a map from int32 to
        // int32, the entry bytes 10 05 hold just field 2 with value 5, so the key becomes 0 and
        // the result is map[0] = 5.
        if (state.IsNil(-1))
        {
            state.Pop(1);
            PushDefault(state, keyField);
        }
        state.GetField(pair, valueField.Name);
        if (state.IsNil(-1))
        {
            state.Pop(1);
            if (valueField.FieldType == FieldType.Message)
            {
                // A missing message value becomes an empty table, so the key still shows up in the
                // map; storing nil would leave it out.
                state.NewTable();
            }
            else
            {
                PushDefault(state, valueField);
            }
        }
        state.RawSet(map);
        state.Pop(1);
    }

    /// <summary>
    /// Pushes exactly one value and consumes exactly one from the input; the callers store it
    /// straight away and rely on both.
    /// </summary>
    private static void PushValue(LuaState state, CodedInputStream input, FieldDescriptor field, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: state.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: state.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: state.PushInteger(input.ReadInt64()); break;
            case FieldType.UInt64: state.PushInteger((long)input.ReadUInt64()); break;
            case FieldType.Int32: state.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: state.PushInteger((long)input.ReadFixed64()); break;
            // Unsigned 32-bit values fit in a Lua integer, so 4294967295 stays positive here,
            // unlike large 64-bit ones.
            case FieldType.Fixed32: state.PushInteger(input.ReadFixed32()); break;
            case FieldType.UInt32: state.PushInteger(input.ReadUInt32()); break;
            case FieldType.SFixed32: state.PushInteger(input.ReadSFixed32()); break;
            case FieldType.SFixed64: state.PushInteger(input.ReadSFixed64()); break;
            case FieldType.SInt32: state.PushInteger(input.ReadSInt32()); break;
            case FieldType.SInt64: state.PushInteger(input.ReadSInt64()); break;
            case FieldType.Bool: state.PushBoolean(input.ReadBool()); break;
            case FieldType.Enum:
                int number = input.ReadEnum();
                var known = field.EnumType.FindValueByNumber(number);
                // A number the schema has no name for is passed on as a number, not dropped.
                // EnumNumber accepts numbers, so encoding the table again restores it.
                if (known is null)
                {
                    state.PushInteger(number);
                }
                else
                {
                    state.PushString(known.Name);
                }
                break;
            case FieldType.String:
            case FieldType.Bytes:
                // Pushed as raw bytes with no text decoding, so string fields reach the script
                // unchanged, whatever bytes they hold.
                state.PushBuffer(input.ReadBytes().ToByteArray());
                break;
            case FieldType.Message:
                ReadMessage(state, input.ReadBytes().ToByteArray(), field.MessageType, depth + 1);
                break;
            default:
                throw new InvalidDataException("unsupported field type " + field.FieldType + " (" + field.FullName + ")");
        }
    }

    private static void PushDefault(LuaState state, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.String:
            case FieldType.Bytes:
                state.PushString("");
                break;
            case FieldType.Bool:
                state.PushBoolean(false);
                break;
            case FieldType.Double:
            case FieldType.Float:
                state.PushNumber(0);
                break;
            case FieldType.Enum:
                // An enum default is given by name, in the same form that PushValue yields; the
                // number 0 is used if the schema names no zero value.
                var zero = field.EnumType.FindValueByNumber(0);
                if (zero is null)
                {
                    state.PushInteger(0);
                }
                else
                {
                    state.PushString(zero.Name);
                }
                break;
            default:
                state.PushInteger(0);
                break;
        }
    }

    private static void ChildTable(LuaState state, int table, string name)
    {
        state.GetField(table, name);
        if (state.IsNil(-1))
        {
            state.Pop(1);
            state.NewTable();
            // SetField pops the value it stores, so a copy is stored and the table itself stays on
            // top. Either way the caller finds the child table there and has to pop it.
            state.PushCopy(-1);
            state.SetField(table, name);
        }
    }

    private static void Expect(LuaState state, int index, LuaType type, FieldDescriptor field)
    {
        // Compares the exact Lua type, without Lua's own conversions: the string "5" is refused
        // for a number field, and the number 5 for a string field.
        if (state.Type(index) != type)
        {
            throw new InvalidDataException(field.FullName + ": " + state.TypeName(type) + " expected, got " + state.TypeName(state.Type(index)));
        }
    }

    private static double Number(LuaState state, int index, FieldDescriptor field)
    {
        Expect(state, index, LuaType.Number, field);
        return state.ToNumber(index);
    }

    private static long Integer(LuaState state, int index, FieldDescriptor field)
    {
        Expect(state, index, LuaType.Number, field);
        if (state.IsInteger(index))
        {
            return state.ToInteger(index);
        }
        double number = state.ToNumber(index);
        // Floats with a whole value are accepted, so 3.0 gives 3 while 3.5 is refused. NaN fails
        // the first comparison, as it is not equal to itself; infinity equals its own floor and
        // needs the second test.
        if (number != Math.Floor(number) || double.IsInfinity(number))
        {
            throw new InvalidDataException(field.FullName + ": an integer is expected, got " + number);
        }
        return (long)number;
    }

    private static int EnumNumber(LuaState state, int index, FieldDescriptor field)
    {
        // Scripts may give an enum as a number, which is not checked against the schema, or as a
        // name, which must match a declared value exactly.
        if (state.Type(index) == LuaType.Number)
        {
            return (int)Integer(state, index, field);
        }
        Expect(state, index, LuaType.String, field);
        string name = state.ToString(index, false);
        var value = field.EnumType.FindValueByName(name) ?? throw new InvalidDataException(field.FullName + ": unknown enum value " + name);
        return value.Number;
    }

    /// <summary>
    /// Packing needs elements whose end can be told from the value itself; strings, bytes and
    /// messages carry their own length, and groups are delimited by tags.
    /// </summary>
    private static bool IsPackable(FieldType type) => type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Must agree with what WriteScalar writes for the same type, or readers would misjudge where
    /// the value ends. The last arm covers the integer types of variable length, bool and enum;
    /// groups do not get here, because WriteField throws for them first.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };
}
