/*
 * Gives Lua scripts a registry of Protocol Buffers types, with functions to load schemas into it,
 * look types up and convert between tables and wire bytes. Host code registers compiled schemas
 * either built or as factories; factories queue up and run under the shared lock when something
 * next needs the known types. Native callbacks pass through ScriptFailure.Guard into a body
 * method, which checks its Lua arguments, finds the descriptor by full name, leaves its results on
 * the Lua stack and returns their count. The conversion itself is PbCodec's work and runs outside
 * the lock, on a descriptor already looked up. A schema has to be registered or loaded before the
 * script call that names its types.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaHost.Binding;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost.Modules;

/// <summary>
/// The built-in module "pb": Protocol Buffers for scripts over Google.Protobuf descriptors. load(descriptor set),
/// encode(type, table), decode(type, bytes), enum(type, name or number), type(name) and clear().
/// </summary>
public static class LuaPb
{
    public static readonly LuaNativeFunction Open = OpenModule;

    /// <summary>
    /// These delegates are held in static fields because Lua keeps just a native function pointer,
    /// which the garbage collector does not see; a delegate made on the spot could be collected
    /// while scripts can still call it.
    /// </summary>
    private static readonly LuaNativeFunction LoadFunction = Load;
    private static readonly LuaNativeFunction EncodeFunction = Encode;
    private static readonly LuaNativeFunction DecodeFunction = Decode;
    private static readonly LuaNativeFunction EnumFunction = EnumValue;
    private static readonly LuaNativeFunction TypeFunction = TypeOf;
    private static readonly LuaNativeFunction ClearFunction = Clear;

    /// <summary>
    /// Guards the two dictionaries, the built-in set and the pending queue together. It is
    /// re-entrant, so a schema factory run by BuildPending may register another schema on the same
    /// thread.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    /// <summary>
    /// Full names of message types that came from compiled schemas; Clear consults it to decide
    /// what stays.
    /// </summary>
    private static readonly HashSet<string> _builtin = new(StringComparer.Ordinal);

    // compiled schemas whose descriptors are built when scripts first use the module, in the order registered
    private static readonly Queue<Func<FileDescriptor>> _pending = new();

    /// <summary>Makes a compiled schema known to scripts; these types survive pb.clear().</summary>
    public static void Register(FileDescriptor file)
    {
        lock (Gate)
        {
            // Earlier lazy registrations go in first, so that the order of registration decides
            // which schema wins when two define the same full name: the later one overwrites.
            BuildPending();
            Add(file, builtin: true);
        }
    }

    /// <summary>The same for a schema whose descriptor is built only when a script first needs one.</summary>
    public static void Register(Func<FileDescriptor> file)
    {
        lock (Gate)
        {
            // Nothing is built here, which keeps registration cheap at startup; a faulty schema
            // therefore shows itself at the first lookup, load or clear, not at this call.
            _pending.Enqueue(file);
        }
    }

    internal static MessageDescriptor? FindMessage(string name)
    {
        lock (Gate)
        {
            BuildPending();
            // Lookup is by full name and case-sensitive. Leading dots are dropped, so
            // ".game.Player", the form that pb.type returns, finds the same entry as
            // "game.Player".
            return _messages.TryGetValue(name.TrimStart('.'), out var descriptor) ? descriptor : null;
        }
    }

    /// <summary>Builds the schemas registered for later, before anything reads or changes the known types.</summary>
    private static void BuildPending()
    {
        // The caller must hold Gate. Each factory leaves the queue before it runs, so one that
        // throws is not tried again, while those behind it stay queued for the next call.
        while (_pending.Count > 0)
        {
            Add(_pending.Dequeue()(), builtin: true);
        }
    }

    private static void Add(FileDescriptor file, bool builtin)
    {
        // Takes the types declared in this file alone; the files it imports are not followed and
        // have to be registered or loaded themselves.
        foreach (var message in file.MessageTypes)
        {
            AddMessage(message, builtin);
        }
        foreach (var e in file.EnumTypes)
        {
            _enums[e.FullName] = e;
        }
    }

    private static void AddMessage(MessageDescriptor message, bool builtin)
    {
        _messages[message.FullName] = message;
        if (builtin)
        {
            _builtin.Add(message.FullName);
        }
        // Nested types are reached by recursion and stored under their full name, such as
        // "game.Player.Item", as are enums declared inside a message.
        foreach (var nested in message.NestedTypes)
        {
            AddMessage(nested, builtin);
        }
        foreach (var e in message.EnumTypes)
        {
            _enums[e.FullName] = e;
        }
    }

    private static int OpenModule(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", OpenModuleBody);

    private static int OpenModuleBody(LuaState state)
    {
        state.NewTable();
        Set(state, "load", LoadFunction);
        Set(state, "encode", EncodeFunction);
        Set(state, "decode", DecodeFunction);
        Set(state, "enum", EnumFunction);
        Set(state, "type", TypeFunction);
        Set(state, "clear", ClearFunction);
        return 1;
    }

    private static void Set(LuaState state, string name, LuaNativeFunction function)
    {
        state.PushCFunction(function);
        // The function just pushed is on top and the module table right below it, hence -2;
        // SetField pops the function, leaving the table on top for the next call.
        state.SetField(-2, name);
    }

    private static int Load(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", LoadBody);

    private static int LoadBody(LuaState state)
    {
        // Bad input to load comes back to the script as false plus a message, whereas encode and
        // decode hand theirs to ScriptFailure.Push.
        if (state.Type(1) != LuaType.String)
        {
            state.PushBoolean(false);
            state.PushString("pb.load: descriptor set bytes expected");
            return 2;
        }
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(state.ToBuffer(1, false));
            var blobs = new List<ByteString>(set.File.Count);
            foreach (var file in set.File)
            {
                // BuildFromByteStrings wants every file as its own serialized blob, so the parsed
                // set is split up again. The set's order is kept, because a file has to come after
                // the files it imports.
                blobs.Add(file.ToByteString());
            }
            var files = FileDescriptor.BuildFromByteStrings(blobs);
            // Parsing and building are finished before the lock is taken, so a malformed set
            // leaves the known types as they were and does not hold up other threads.
            lock (Gate)
            {
                // a loaded type replaces a built-in one of the same name, as if the built-ins had come first
                BuildPending();
                foreach (var file in files)
                {
                    Add(file, builtin: false);
                }
            }
            state.PushBoolean(true);
            return 1;
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            state.PushBoolean(false);
            state.PushString("pb.load: " + ex.Message);
            return 2;
        }
    }

    private static int Clear(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", ClearBody);

    private static int ClearBody(LuaState state)
    {
        lock (Gate)
        {
            BuildPending();
            // The names are collected first and removed afterwards, so that the dictionary is not
            // changed while its keys are being enumerated.
            var loaded = new List<string>();
            foreach (var name in _messages.Keys)
            {
                if (!_builtin.Contains(name))
                {
                    loaded.Add(name);
                }
            }
            foreach (var name in loaded)
            {
                _messages.Remove(name);
            }
        }
        return 0;
    }

    private static int TypeOf(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", TypeOfBody);

    private static int TypeOfBody(LuaState state)
    {
        var message = state.Type(1) == LuaType.String ? FindMessage(state.ToString(1, false)) : null;
        if (message is null)
        {
            state.PushNil();
            return 1;
        }
        // A message Player in package game gives ".game.Player", "Player" and "message"; an
        // unknown name or a non-string argument gives a single nil.
        state.PushString("." + message.FullName);
        state.PushString(message.Name);
        state.PushString("message");
        return 3;
    }

    private static int EnumValue(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", EnumValueBody);

    private static int EnumValueBody(LuaState state)
    {
        EnumDescriptor? descriptor = null;
        if (state.Type(1) == LuaType.String)
        {
            // Enums have their own dictionary, which FindMessage does not search, so this lookup
            // takes the lock and builds the pending schemas itself.
            lock (Gate)
            {
                BuildPending();
                _enums.TryGetValue(state.ToString(1, false).TrimStart('.'), out descriptor);
            }
        }
        if (descriptor is null)
        {
            state.PushNil();
            return 1;
        }
        // The type of the second argument picks the direction: with a value B = 3, the number 3
        // gives "B" and the string "B" gives 3. Unknown values and other argument types give nil.
        if (state.Type(2) == LuaType.Number)
        {
            var value = descriptor.FindValueByNumber((int)state.ToInteger(2));
            if (value is null)
            {
                state.PushNil();
            }
            else
            {
                state.PushString(value.Name);
            }
        }
        else
        {
            var value = state.Type(2) == LuaType.String ? descriptor.FindValueByName(state.ToString(2, false)) : null;
            if (value is null)
            {
                state.PushNil();
            }
            else
            {
                state.PushInteger(value.Number);
            }
        }
        return 1;
    }

    private static int Encode(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", EncodeBody);

    private static int EncodeBody(LuaState state)
    {
        string? error = null;
        byte[]? bytes = null;
        try
        {
            var message = state.Type(1) == LuaType.String ? FindMessage(state.ToString(1, false)) : null;
            if (message is null)
            {
                error = "unknown message type " + (state.Type(1) == LuaType.String ? state.ToString(1, false) : "(not a name)");
            }
            else if (state.Type(2) != LuaType.Table)
            {
                error = "a table is expected for " + message.FullName;
            }
            else
            {
                // Drops surplus arguments, so the codec starts from a known stack with the table
                // at absolute index 2.
                state.SetTop(2);
                bytes = PbCodec.Encode(state, 2, message);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
        }
        if (error is not null)
        {
            return ScriptFailure.Push(state, 0, "pb.encode: " + error);
        }
        state.PushBuffer(bytes!);
        return 1;
    }

    private static int Decode(IntPtr pointer) => ScriptFailure.Guard(pointer, "pb", DecodeBody);

    private static int DecodeBody(LuaState state)
    {
        string? error = null;
        try
        {
            var message = state.Type(1) == LuaType.String ? FindMessage(state.ToString(1, false)) : null;
            if (message is null)
            {
                error = "unknown message type " + (state.Type(1) == LuaType.String ? state.ToString(1, false) : "(not a name)");
            }
            else
            {
                // A missing or non-string second argument is read as zero bytes, which is a valid
                // message with no fields set, so the result is an empty table, not an error.
                byte[] data = state.Type(2) == LuaType.String ? state.ToBuffer(2, false) : Array.Empty<byte>();
                state.SetTop(2);
                PbCodec.Decode(state, data, message);
                // The codec has left the decoded table on top of the stack, and that is the one
                // result returned. Reaching the end of the method instead means that error was
                // set.
                return 1;
            }
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
        }
        return ScriptFailure.Push(state, 0, "pb.decode: " + error);
    }
}
