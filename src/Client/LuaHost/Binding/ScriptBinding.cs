/*
 * Gives the scripts of one Lua state their view of C# types through metatables and class tables.
 * Install loads the Lua prelude, keeps registry references to the functions it returns, puts an
 * __index handler on the registry, then creates the class globals and the sandbox. When the
 * binding layer later asks the registry for a type's metatable and finds none, RegistryIndex
 * builds and stores it. Member access starts in a prelude function, which calls a C# entry with a
 * numeric type, method or accessor id and caches what the answer allows. Those ids are positions
 * in this object's lists, so entries must keep their place while the state lives.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost.Binding;

/// <summary>
/// The binding between one environment's scripts and the exposed C# types. Objects keep the binding layer's
/// representation (so C# code can pass them through its tables and globals), but every metatable, class, method,
/// constructor, operator and conversion scripts reach is built here: only types of the whitelist answer, no member
/// leads to reflection, and no C# function that Lua calls ever raises a Lua error. Each returns its failure as a
/// value (<see cref="ScriptFailure"/>) and a small Lua wrapper raises it, so an error never unwinds through a C#
/// frame, which the .NET runtime does not survive.
/// </summary>
internal sealed partial class ScriptBinding
{
    // array slots of every object metatable: the member cache, the setter cache and the type id
    private const int CacheSlot = 1;
    /// <summary>
    /// The prelude reads this slot as the literal 2, so both must change together. It maps a key to
    /// the id that pset takes, and is filled only when set answers with a non-nil id.
    /// </summary>
    private const int SettersSlot = 2;
    /// <summary>
    /// Read by the prelude as the literal 3 and passed to get and set as their first argument; it
    /// holds a position in _types.
    /// </summary>
    private const int TypeSlot = 3;

    /// <summary>
    /// The kind that get and sget return decides what lookup caches. 1 is a method id, wrapped in a
    /// function; 2 is a value kept as it is; 3 keeps an accessor id and returns extra as the result
    /// of this first read; 4 keeps MISSING, since a Lua table cannot hold nil. Other kinds are
    /// returned uncached. A number found in a cache is taken for an accessor id, so a plain number
    /// must not come back as kind 2. Errors use level 2, and pass and lookup are tail-called, so
    /// the message points at the script's line.
    /// </summary>
    private const string Prelude = """
        local C, FAIL, budget_message, hook_count, async = ...
        local error, type, select, rawget, setmetatable, rawgetmt = error, type, select, rawget, setmetatable, getmetatable
        local get, pget, set, pset, invoke = C.get, C.pget, C.set, C.pset, C.invoke
        local construct, sget, sset, tostr, opr, tyof, call, over = C.construct, C.sget, C.sset, C.tostring, C.operator, C.typeof, C.call, C.over
        local MISSING = {}
        local shared = {}

        local function pass(...)
          if ... == FAIL then error((select(2, ...)), 2) end
          return ...
        end
        shared.pass = pass

        local wrappers = {}
        local function method(id)
          local f = wrappers[id]
          if f == nil then
            f = function(...) return pass(invoke(id, ...)) end
            wrappers[id] = f
          end
          return f
        end

        local function lookup(cache, key, kind, value, extra)
          if kind == FAIL then error(value, 2) end
          if kind == 1 then
            value = method(value)
            cache[key] = value
          elseif kind == 2 then
            cache[key] = value
          elseif kind == 3 then
            cache[key] = value
            return extra
          elseif kind == 4 then
            cache[key] = MISSING
            return nil
          end
          return value
        end

        function shared.index(obj, key)
          local mt = rawgetmt(obj)
          local cache = rawget(mt, 1)
          local hit = cache[key]
          if hit ~= nil then
            if type(hit) == "number" then
              local value, message = pget(hit, obj)
              if value == FAIL then error(message, 2) end
              return value
            elseif hit == MISSING then
              return nil
            end
            return hit
          end
          return lookup(cache, key, get(rawget(mt, 3), obj, key))
        end

        function shared.newindex(obj, key, value)
          local mt = rawgetmt(obj)
          local setters = rawget(mt, 2)
          local id = setters[key]
          local r, message
          if id ~= nil then
            r, message = pset(id, obj, value)
          else
            r, message = set(rawget(mt, 3), obj, key, value)
            if r ~= FAIL and r ~= nil then setters[key] = r end
          end
          if r == FAIL then error(message, 2) end
        end

        function shared.tostring(obj) return pass(tostr(obj)) end
        function shared.call(d, ...) return pass(call(d, ...)) end
        shared.ops = {}
        for i = 1, 9 do
          shared.ops[i] = function(a, b) return pass(opr(i, a, b)) end
        end

        local classes, class_of = {}, {}
        shared.classes, shared.class_of = classes, class_of
        function shared.class(cid, name)
          local cache = {}
          local t = {}
          setmetatable(t, {
            __index = function(_, key)
              local hit = cache[key]
              if hit ~= nil then
                if type(hit) == "number" then
                  local value, message = pget(hit, nil)
                  if value == FAIL then error(message, 2) end
                  return value
                elseif hit == MISSING then
                  return nil
                end
                return hit
              end
              return lookup(cache, key, sget(cid, key))
            end,
            __newindex = function(_, key, value)
              local r, message = sset(cid, key, value)
              if r == FAIL then error(message, 2) end
            end,
            __call = function(_, ...) return pass(construct(cid, ...)) end,
            __tostring = function() return name end,
            __name = name,
            __metatable = false,
          })
          classes[cid] = t
          class_of[t] = cid
          return t
        end

        function shared.typeof(cls)
          local cid = class_of[cls]
          if cid == nil then error("typeof expects a type exposed to scripts, got " .. type(cls), 2) end
          return pass(tyof(cid))
        end

        -- the time budget: the hook asks whether the call ran over (every thousand instructions, or only once the
        -- watchdog saw the call run long); once it did, every instruction fails, so no pcall of the script's own
        -- can swallow the stop
        local sethook = debug.sethook
        local idle = async and 0 or hook_count
        local function hook()
          if over() then
            sethook(hook, "", 1)
            error(budget_message, 0)
          end
          -- a late stop for a call that already ended
          if async then sethook(hook, "", 0) end
        end
        sethook(hook, "", async and 0x3FFFFFFF or hook_count)
        function shared.rearm() sethook(hook, "", idle) end
        function shared.hooked(co) sethook(co, hook, "", idle) return co end
        if async then
          -- the watchdog sets the hook on every thread of the running call
          local coresume, enter, leave = coroutine.resume, C.enter, C.leave
          local function resumed(...) leave() return ... end
          coroutine.resume = function(co, ...)
            if type(co) ~= "thread" then return coresume(co, ...) end
            enter(co)
            return resumed(coresume(co, ...))
          end
        end
        return shared
        """;

    /// <summary>
    /// These delegates sit in static fields because Lua holds only their native function pointers,
    /// which do not keep a delegate alive. A delegate created on the spot could be collected while
    /// Lua can still call it.
    /// </summary>
    private static readonly LuaNativeFunction RegistryIndexFunction = RegistryIndex;
    private static readonly LuaNativeFunction GetFunction = GetEntry;
    private static readonly LuaNativeFunction PGetFunction = PGetEntry;
    private static readonly LuaNativeFunction SetFunction = SetEntry;
    private static readonly LuaNativeFunction PSetFunction = PSetEntry;
    private static readonly LuaNativeFunction InvokeFunction = InvokeEntry;
    private static readonly LuaNativeFunction ConstructFunction = ConstructEntry;
    private static readonly LuaNativeFunction SGetFunction = SGetEntry;
    private static readonly LuaNativeFunction SSetFunction = SSetEntry;
    private static readonly LuaNativeFunction ToStringFunction = ToStringEntry;
    private static readonly LuaNativeFunction OperatorFunction = OperatorEntry;
    private static readonly LuaNativeFunction TypeOfFunction = TypeOfEntry;
    private static readonly LuaNativeFunction CallFunction = CallEntry;
    /// <summary>
    /// Called by the prelude's count hook without arguments. A true answer sets the hook to fire on
    /// each instruction from then on.
    /// </summary>
    private static readonly LuaNativeFunction OverFunction = OverEntry;
    /// <summary>
    /// Called with the coroutine just before it is resumed and paired with leave after the resume
    /// returns, also when the coroutine failed, as resume reports errors as values. Used only when
    /// the budget is asynchronous.
    /// </summary>
    private static readonly LuaNativeFunction EnterFunction = EnterEntry;
    private static readonly LuaNativeFunction LeaveFunction = LeaveEntry;

    /// <summary>
    /// The order ties three places together: entry i belongs to OperatorEvents[i] and to ops[i + 1]
    /// of the prelude. For example op_Multiply, at 2, goes with "__mul" and ops[3], which calls the
    /// operator entry with 3. The prelude makes nine such functions, so a tenth name also needs a
    /// higher loop bound there.
    /// </summary>
    private static readonly string[] OperatorNames =
    {
        "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_Modulus", "op_UnaryNegation",
        "op_Equality", "op_LessThan", "op_LessThanOrEqual",
    };

    /// <summary>
    /// Lua has no events for ~=, &gt; and &gt;=: it negates __eq and swaps the operands of __lt and
    /// __le. For __unm it passes the operand twice, so the same two-argument function serves it.
    /// </summary>
    private static readonly string[] OperatorEvents = { "__add", "__sub", "__mul", "__div", "__mod", "__unm", "__eq", "__lt", "__le" };

    /// <summary>
    /// Private members of the binding layer are looked up by name once, when the class is first
    /// used. If one is absent, the exception stops the binding from being used at all rather than
    /// failing at some later push or read.
    /// </summary>
    private static readonly FieldInfo ObjectsField = typeof(ObjectTranslator).GetField("_objects", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the binding layer's object table was not found");

    /// <summary>
    /// An open instance delegate: its first argument is the translator to push with, so one
    /// delegate serves all environments and a push avoids the cost of a reflection call.
    /// </summary>
    private static readonly Action<ObjectTranslator, LuaState, object?> PushObject = (Action<ObjectTranslator, LuaState, object?>)
        (typeof(ObjectTranslator).GetMethod("Push", BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(LuaState), typeof(object) })
            ?? throw new InvalidOperationException("the binding layer's push was not found"))
        .CreateDelegate(typeof(Action<ObjectTranslator, LuaState, object?>));

    private static readonly PropertyInfo TranslatorProperty = typeof(NLua.Lua).GetProperty("Translator", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the binding layer's translator was not found");

    private readonly LuaEnv _env;
    private readonly NLua.Lua _lua;
    private readonly ObjectTranslator _translator;
    /// <summary>
    /// The translator's own dictionary, not a copy, so objects it adds or drops are seen here at
    /// once. The key is the integer stored in an object's userdata.
    /// </summary>
    private readonly Dictionary<int, object> _objects;
    /// <summary>
    /// The address used as a light userdata key to mark the metatables of binding-layer objects;
    /// RawObject accepts no userdata whose metatable lacks it.
    /// </summary>
    private readonly IntPtr _tag;
    /// <summary>
    /// Failed lookups are remembered too, as null, so a name that cannot be loaded is tried once.
    /// </summary>
    private readonly Dictionary<string, Type?> _resolved = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ScriptTypeInfo> _typesByType = new();
    /// <summary>
    /// A type's id is its index here. The null in slot 0 makes the first id 1, which leaves 0, the
    /// result of reading a non-number as an integer, free to mean no type.
    /// </summary>
    private readonly List<ScriptTypeInfo> _types = new() { null! };
    private readonly List<ScriptMethodGroup> _groups = new() { null! };
    private readonly List<ScriptAccessor> _accessors = new() { null! };
    private readonly Dictionary<(Type, int), ScriptMethodGroup?> _operators = new();
    private readonly Dictionary<Type, ScriptMethodGroup> _delegateCalls = new();
    /// <summary>
    /// A normal handle, so it also keeps the binding alive until Release. Its pointer is the first
    /// upvalue of the C closures made here, which is how the static entries get back to the
    /// instance.
    /// </summary>
    private GCHandle _handle;
    /// <summary>
    /// This and the references below are integer keys in the Lua registry, set by LoadPrelude. They
    /// keep the prelude's functions and tables from being collected after the shared table leaves
    /// the stack.
    /// </summary>
    private int _indexRef;
    private int _newIndexRef;
    private int _toStringRef;
    private int _callRef;
    private int _opsRef;
    private int _classesRef;
    private int _classOfRef;
    private int _passRef;

    private ScriptBinding(LuaEnv env, NLua.Lua lua)
    {
        _env = env;
        _lua = lua;
        _translator = (ObjectTranslator)TranslatorProperty.GetValue(lua)!;
        _objects = (Dictionary<int, object>)ObjectsField.GetValue(_translator)!;
        _tag = _translator.Tag;
    }

    /// <summary>
    /// Refers to the function that sets the hook back to its idle count. A call that ran over
    /// leaves the hook firing on each instruction, which would go on into later calls without this.
    /// </summary>
    internal int RearmRef { get; private set; }

    /// <summary>
    /// Can be read only while a hook is active. That is why the prelude starts with a huge count in
    /// asynchronous mode: a count of 0 with an empty mask turns the hook off and leaves no function
    /// to fetch.
    /// </summary>
    internal IntPtr HookFunction { get; private set; }

    /// <summary>
    /// Refers to the function that sets the hook on a coroutine and returns that coroutine. Lua
    /// keeps hooks per thread, so the main thread's hook does not cover it.
    /// </summary>
    internal int HookedRef { get; private set; }

    internal int PassRef => _passRef;

    /// <summary>The protected call gsub makes for a function or table replacement.</summary>
    internal int GsubCallRef { get; private set; }

    /// <summary>Installs the binding, the exposed types and the sandbox on a fresh environment.</summary>
    internal static ScriptBinding Install(LuaEnv env, NLua.Lua lua, LuaNativeFunction print, LuaNativeFunction loadJs, IntPtr owner)
    {
        var binding = new ScriptBinding(env, lua);
        // Must come before LoadPrelude, which stores the handle's pointer in the closures it
        // creates.
        binding._handle = GCHandle.Alloc(binding);
        try
        {
            var state = lua.State;
            // Runs before the registry gets its handler, because BuildMetatable copies the
            // references set here into the metatables it makes.
            binding.LoadPrelude(state);

            // every metatable the binding layer asks the registry for by type name is built here
            state.NewTable();
            state.PushLightUserData(GCHandle.ToIntPtr(binding._handle));
            state.PushCClosure(RegistryIndexFunction, 1);
            state.SetField(-2, "__index");
            // From here a registry read that is not raw and finds no value goes to RegistryIndex.
            // Names already present never reach it, so a metatable has to be absent to be built
            // here.
            state.SetMetaTable((int)LuaRegistry.Index);
            // Removes any metatable already stored for object, so that the next request for it
            // misses and is answered by RegistryIndex.
            state.PushNil();
            state.SetField((int)LuaRegistry.Index, typeof(object).AssemblyQualifiedName!);

            binding.ImportTypes(state);
            binding.GsubCallRef = ScriptSandbox.Install(binding, state, print, loadJs, owner);
        }
        catch
        {
            // The caller receives no binding to release when set-up fails, so the handle is freed
            // here before the exception goes on.
            binding.Release();
            throw;
        }
        return binding;
    }

    /// <summary>Frees the handle the C functions find the binding by; after the state is closed.</summary>
    internal void Release()
    {
        // Makes a second call do nothing. Once the handle is freed, the pointer in the closures
        // leads nowhere, so none of them may run afterwards.
        if (_handle.IsAllocated)
        {
            _handle.Free();
        }
    }

    private void LoadPrelude(LuaState state)
    {
        // Mode "t" accepts source text only. The loaded chunk stays on the stack beneath the
        // function table and the other arguments until PCall takes them all.
        Check(state, state.LoadBuffer(Encoding.UTF8.GetBytes(Prelude), "binding", "t"));
        state.NewTable();
        AddFunction(state, "get", GetFunction);
        AddFunction(state, "pget", PGetFunction);
        AddFunction(state, "set", SetFunction);
        AddFunction(state, "pset", PSetFunction);
        AddFunction(state, "invoke", InvokeFunction);
        AddFunction(state, "construct", ConstructFunction);
        AddFunction(state, "sget", SGetFunction);
        AddFunction(state, "sset", SSetFunction);
        AddFunction(state, "tostring", ToStringFunction);
        AddFunction(state, "operator", OperatorFunction);
        AddFunction(state, "typeof", TypeOfFunction);
        AddFunction(state, "call", CallFunction);
        AddFunction(state, "over", OverFunction);
        AddFunction(state, "enter", EnterFunction);
        AddFunction(state, "leave", LeaveFunction);
        // The pushes from here on follow the order of the prelude's first line: C, FAIL,
        // budget_message, hook_count, async. With the function table they make the 5 given to
        // PCall; a new argument has to be added in all three places.
        state.PushLightUserData(ScriptFailure.Marker);
        state.PushString(_env.Budget.Message);
        state.PushInteger(ScriptBudget.HookCount);
        state.PushBoolean(_env.Budget.Asynchronous);
        Check(state, state.PCall(5, 1, 0));
        // the debug library's hook function, for the watchdog to set
        HookFunction = LuaNative.GetHook(state.Handle);
        // An absolute index, so it stays right while values are pushed and popped above the shared
        // table.
        int shared = state.GetTop();
        _indexRef = FieldRef(state, shared, "index");
        _newIndexRef = FieldRef(state, shared, "newindex");
        _toStringRef = FieldRef(state, shared, "tostring");
        _callRef = FieldRef(state, shared, "call");
        _opsRef = FieldRef(state, shared, "ops");
        _classesRef = FieldRef(state, shared, "classes");
        _classOfRef = FieldRef(state, shared, "class_of");
        _passRef = FieldRef(state, shared, "pass");
        RearmRef = FieldRef(state, shared, "rearm");
        HookedRef = FieldRef(state, shared, "hooked");
        state.GetField(shared, "typeof");
        state.SetGlobal("typeof");
        state.GetField(shared, "class");
        // Parked in the registry only until ImportTypes has made the class tables; ImportTypes
        // then removes it.
        state.SetField((int)LuaRegistry.Index, "plinthar.class");
        state.SetTop(shared - 1);
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there. The handle becomes upvalue
    /// 1, where Self looks for it.
    /// </summary>
    private void AddFunction(LuaState state, string name, LuaNativeFunction function)
    {
        state.PushLightUserData(GCHandle.ToIntPtr(_handle));
        state.PushCClosure(function, 1);
        state.SetField(-2, name);
    }

    /// <summary>
    /// Ref pops the field it stores, so the stack ends as it began. A name the table lacks yields
    /// the nil reference and no error, so names must match the prelude's exactly.
    /// </summary>
    private static int FieldRef(LuaState state, int table, string name)
    {
        state.GetField(table, name);
        return state.Ref(LuaRegistry.Index);
    }

    private void ImportTypes(LuaState state)
    {
        foreach (var entry in ScriptTypes.Entries)
        {
            // The name becomes a global, so it must be one a script can write. Such an entry is
            // skipped with a warning and the other types are still exposed.
            if (!IsIdentifier(entry.Name) || entry.Type.FullName is null)
            {
                EngineLog.Warning("[Lua] cannot expose " + entry.Type + " as " + entry.Name);
                continue;
            }
            var info = TypeInfo(entry.Type);
            state.GetField((int)LuaRegistry.Index, "plinthar.class");
            state.PushInteger(info.Id);
            state.PushString(entry.Name);
            // Calls the prelude's class(cid, name), which leaves the new class table for
            // SetGlobal. A type listed under two names gets two tables with one id: class_of knows
            // both, classes keeps the later.
            Check(state, state.PCall(2, 1, 0));
            state.SetGlobal(entry.Name);
        }
        state.PushNil();
        state.SetField((int)LuaRegistry.Index, "plinthar.class");
    }

    internal static void Check(LuaState state, LuaStatus status)
    {
        if (status != LuaStatus.OK)
        {
            // Lua leaves the error value on top of the stack. One that is neither string nor
            // number reads as null, and the status name takes its place.
            string message = state.ToString(-1, false) ?? status.ToString();
            state.Pop(1);
            throw new InvalidOperationException("binding layer set-up failed: " + message);
        }
    }

    private static bool IsIdentifier(string name)
    {
        // The length test must come first, as name[0] throws on an empty string. "List_1" passes;
        // "1st" and "a.b" do not.
        if (name.Length == 0 || char.IsAsciiDigit(name[0]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private ScriptTypeInfo TypeInfo(Type type)
    {
        if (!_typesByType.TryGetValue(type, out var info))
        {
            // The id is the list's count before the Add that follows, so the two must stay in this
            // order. The first type sees a count of 1, the null slot, gets id 1 and lands at index
            // 1. Whether it is exposed is decided here once.
            info = new ScriptTypeInfo(_types.Count, type, ScriptTypes.IsExposed(type));
            _types.Add(info);
            _typesByType[type] = info;
        }
        return info;
    }

    private ScriptTypeInfo? TypeById(LuaState state, int index)
    {
        long id = state.ToInteger(index);
        // The id is compared as a long before the cast, so a huge number is rejected instead of
        // wrapping onto a valid index. With three types the count is 4 and ids 1 to 3 are
        // accepted.
        return id > 0 && id < _types.Count ? _types[(int)id] : null;
    }

    /// <summary>
    /// Works only inside a closure pushed with the handle as its first upvalue, and only until
    /// Release.
    /// </summary>
    private static ScriptBinding Self(LuaState state) =>
        (ScriptBinding)GCHandle.FromIntPtr(state.ToUserData(LuaState.UpValueIndex(1))).Target!;

    /// <summary>The C# object of a binding-layer userdata at the index; null for any other value.</summary>
    internal object? RawObject(LuaState state, int index)
    {
        // The checks run from cheap to costly: a full userdata of exactly four bytes, then a
        // metatable, then the tag in it. Only after that are the bytes read as an object key,
        // since other libraries' userdata may have the same size.
        if (state.Type(index) != LuaType.UserData || state.RawLen(index) != sizeof(int))
        {
            return null;
        }
        if (!state.GetMetaTable(index))
        {
            return null;
        }
        state.PushLightUserData(_tag);
        // RawGet replaces the pushed key with its value, leaving metatable and value, which the
        // Pop(2) below removes. Being raw, it runs no metamethod.
        bool tagged = state.RawGet(-2) != LuaType.Nil;
        state.Pop(2);
        if (!tagged)
        {
            return null;
        }
        int key = Marshal.ReadInt32(state.ToUserData(index));
        // A key the translator no longer holds gives null, like a value that was never a C#
        // object.
        return _objects.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Pushes a C# value as the binding layer does (numbers, strings, tables, functions, objects).</summary>
    internal void Push(LuaState state, object? value) => PushObject(_translator, state, value);

    // ---- the registry hook: metatables of objects, built with the C API only ----

    private static int RegistryIndex(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        var self = Self(state);
        self._env.Memory.EnterManaged();
        try
        {
            // As an __index handler this gets the registry at 1 and the key at 2. The type is
            // tested before ToString because reading a number as a string would convert it in
            // place.
            if (state.Type(2) != LuaType.String)
            {
                state.PushNil();
                return 1;
            }
            string key = state.ToString(2, false);
            // the binding layer asks by assembly-qualified name; other registry names are not types
            if (!key.Contains(", ", StringComparison.Ordinal))
            {
                // For example "FILE*", the name of Lua's own file handles, has no comma and stays
                // nil, while an assembly-qualified name puts ", " between type and assembly.
                state.PushNil();
                return 1;
            }
            self.BuildMetatable(state, key);
            return 1;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[Lua] metatable");
            // never nil for a type: the binding layer would build one of its own
            state.SetTop(2);
            // This empty table is returned but not stored in the registry, so the next request for
            // the same name tries the build again.
            state.NewTable();
            return 1;
        }
        finally
        {
            self._env.Memory.LeaveManaged();
        }
    }

    private Type? Resolve(string key)
    {
        if (!_resolved.TryGetValue(key, out var type))
        {
            try
            {
                // Even with throwOnError off, GetType can throw, for instance when an assembly
                // fails to load; the catch treats that like a type not found.
                type = Type.GetType(key, throwOnError: false);
            }
            catch (Exception)
            {
                type = null;
            }
            _resolved[key] = type;
        }
        return type;
    }

    /// <summary>
    /// Leaves the new metatable on top of the stack, where RegistryIndex returns it to the binding
    /// layer.
    /// </summary>
    private void BuildMetatable(LuaState state, string key)
    {
        var info = TypeInfo(Resolve(key) ?? typeof(Unresolved));
        state.NewTable();
        int mt = state.GetTop();
        state.PushString(key);
        state.SetField(mt, "__name");
        state.PushLightUserData(_tag);
        state.PushNumber(1);
        state.RawSet(mt);
        // Has to be in place before the metatable is given to a userdata: Lua marks an object for
        // finalization only if __gc is already there at that moment.
        state.PushCFunction(MetaFunctions.GcFunction);
        state.SetField(mt, "__gc");
        SetRef(state, mt, "__tostring", _toStringRef);
        SetRef(state, mt, "__index", _indexRef);
        SetRef(state, mt, "__newindex", _newIndexRef);
        // The cache belongs to the metatable and so is shared by all objects of the type. What
        // goes into it must hold for any of them, which is why properties are kept as accessor ids
        // and not as values.
        state.NewTable();
        state.RawSetInteger(mt, CacheSlot);
        state.NewTable();
        state.RawSetInteger(mt, SettersSlot);
        state.PushInteger(info.Id);
        state.RawSetInteger(mt, TypeSlot);
        // a delegate handed to a script may be called; its members stay closed
        if (typeof(Delegate).IsAssignableFrom(info.Type))
        {
            SetRef(state, mt, "__call", _callRef);
        }
        if (info.Exposed)
        {
            state.RawGetInteger(LuaRegistry.Index, _opsRef);
            for (int i = 0; i < OperatorNames.Length; i++)
            {
                // Only the existence of the operator matters here, inherited ones included.
                // Without a match the event stays unset, so == falls back to Lua's own identity
                // test and arithmetic raises Lua's usual error.
                if (info.Type.GetMember(OperatorNames[i], BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy).Length > 0)
                {
                    state.RawGetInteger(-1, i + 1);
                    state.SetField(mt, OperatorEvents[i]);
                }
            }
            state.Pop(1);
        }
        state.PushString(key);
        // The copy is consumed by RawSet and the original remains as the result. Storing it under
        // the key makes later lookups succeed without coming back here.
        state.PushCopy(mt);
        state.RawSet((int)LuaRegistry.Index);
    }

    /// <summary>
    /// The table must be given as an absolute index: the push on the next line would make a
    /// relative one such as -1 point at the pushed value.
    /// </summary>
    private static void SetRef(LuaState state, int table, string field, int reference)
    {
        state.RawGetInteger(LuaRegistry.Index, reference);
        state.SetField(table, field);
    }

    /// <summary>Stands for a type name that names no loadable type: its objects answer nothing.</summary>
    private sealed class Unresolved
    {
    }
}
