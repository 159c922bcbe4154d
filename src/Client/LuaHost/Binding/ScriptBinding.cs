using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost.Binding;

/// <summary>
/// The binding layer's guard over one environment: every C# object reaches Lua with a metatable built here, so only
/// types of the whitelist answer member access and no member leads to reflection; then the sandbox takes away
/// assembly loading, files, processes, native and binary-chunk loading.
/// </summary>
internal sealed class ScriptBinding
{
    private const string GuardFactory = """
        local get_member, set_member, member_ok = ...
        local error, tostring, type = error, tostring, type
        local fakenil = {}
        local function guarded(cache, allowed, key, display)
          local function check(name)
            local ok = allowed[name]
            if ok == nil then
              ok = member_ok(key, name)
              allowed[name] = ok
            end
            if not ok then
              error("'" .. tostring(name) .. "' of " .. display .. " is not exposed to scripts", 3)
            end
          end
          local function index(obj, name)
            if type(name) ~= "string" then
              return (get_member(obj, name))
            end
            local cached = cache[name]
            if cached ~= nil then
              if cached == fakenil then return nil end
              return cached
            end
            check(name)
            local value, cacheable = get_member(obj, name)
            if cacheable then
              if value == nil then cache[name] = fakenil else cache[name] = value end
            end
            return value
          end
          local function newindex(obj, name, value)
            if type(name) == "string" then check(name) end
            set_member(obj, name, value)
          end
          return index, newindex
        end
        local function denied(display)
          local function deny()
            error(display .. " is not exposed to scripts", 2)
          end
          return deny, deny
        end
        return guarded, denied
        """;

    private const string Sandbox = """
        local out, load_js = ...
        local G = _G
        local select, tostring, concat, rawload, type, rawgetmt = select, tostring, table.concat, load, type, getmetatable

        G.print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          out(concat(parts, "\t"))
        end
        G.typeof = luanet.ctype

        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = function(name)
          local text, path = load_js(name)
          if text == nil then
            return "\n\tno script file for '" .. name .. "'" .. (path and (": " .. path) or "")
          end
          local fn, err = rawload(text, "@" .. path, "t")
          if fn == nil then
            error("error loading module '" .. name .. "' from file '" .. path .. "':\n\t" .. err, 0)
          end
          return fn, path
        end
        package.path = ""
        package.cpath = ""
        package.loadlib = nil
        package.searchpath = nil

        G.io = nil
        package.loaded.io = nil
        for _, k in ipairs({ "execute", "remove", "rename", "exit", "getenv", "tmpname", "setlocale" }) do os[k] = nil end
        G.dofile = nil
        G.loadfile = nil
        G.load = function(chunk, name, mode, env) return rawload(chunk, name, "t", env) end
        string.dump = nil

        local traceback = debug.traceback
        for k in pairs(debug) do debug[k] = nil end
        debug.traceback = traceback

        G.luanet = nil
        package.loaded.luanet = nil
        G.getmetatable = function(v)
          if type(v) == "userdata" then return nil end
          return rawgetmt(v)
        end
        """;

    private static readonly LuaNativeFunction RegistryIndexFunction = RegistryIndex;
    private static readonly LuaNativeFunction MemberOkFunction = MemberOk;

    private readonly Dictionary<string, Type?> _types = new(StringComparer.Ordinal);
    private IntPtr _tag;
    private int _guardedRef;
    private int _deniedRef;

    private ScriptBinding()
    {
    }

    /// <summary>Installs the guard, the exposed types and the sandbox on a fresh environment.</summary>
    internal static void Install(NLua.Lua lua, GCHandle owner, LuaNativeFunction print, LuaNativeFunction loadJs, out GCHandle bindingHandle)
    {
        var binding = new ScriptBinding();
        bindingHandle = GCHandle.Alloc(binding);
        var state = lua.State;
        binding.FindTag(lua, state);
        binding.LoadFactories(state, GCHandle.ToIntPtr(bindingHandle));

        // every metatable NLua asks the registry for by type name is built by the guard
        state.NewTable();
        state.PushLightUserData(GCHandle.ToIntPtr(bindingHandle));
        state.PushCClosure(RegistryIndexFunction, 1);
        state.SetField(-2, "__index");
        state.SetMetaTable((int)LuaRegistry.Index);

        ImportTypes(lua);

        var sandbox = Encoding.UTF8.GetBytes(Sandbox);
        Check(state, state.LoadBuffer(sandbox, "sandbox", "t"));
        state.PushCFunction(print);
        state.PushLightUserData(GCHandle.ToIntPtr(owner));
        state.PushCClosure(loadJs, 1);
        Check(state, state.PCall(2, 0, 0));
    }

    private static void ImportTypes(NLua.Lua lua)
    {
        var code = new StringBuilder();
        code.Append("local load, import = luanet.load_assembly, luanet.import_type\n");
        var assemblies = new HashSet<string>(StringComparer.Ordinal);
        var entries = ScriptTypes.Entries;
        foreach (var entry in entries)
        {
            string? assembly = entry.Type.Assembly.GetName().Name;
            if (assembly is not null && IsPlain(assembly, "._-") && assemblies.Add(assembly))
            {
                code.Append("load('").Append(assembly).Append("')\n");
            }
        }
        foreach (var entry in entries)
        {
            string? full = entry.Type.FullName;
            if (full is null || !IsPlain(full, ".+`") || !IsIdentifier(entry.Name))
            {
                EngineLog.Warning("[Lua] cannot expose " + entry.Type + " as " + entry.Name);
                continue;
            }
            code.Append(entry.Name).Append(" = import('").Append(full).Append("')\n");
        }
        lua.DoString(code.ToString(), "types");
    }

    private void FindTag(NLua.Lua lua, LuaState state)
    {
        // NLua marks the metatables of its objects with a private tag; guarded metatables must carry the same one
        var probe = new object();
        lua.Push(probe);
        state.GetMetaTable(-1);
        state.PushNil();
        while (state.Next(-2))
        {
            if (state.Type(-2) == LuaType.LightUserData)
            {
                _tag = state.ToUserData(-2);
            }
            state.Pop(1);
        }
        state.Pop(2);
        state.PushNil();
        state.SetField((int)LuaRegistry.Index, typeof(object).AssemblyQualifiedName!);
        if (_tag == IntPtr.Zero)
        {
            throw new InvalidOperationException("the binding layer's object tag was not found");
        }
    }

    private void LoadFactories(LuaState state, IntPtr self)
    {
        Check(state, state.LoadBuffer(Encoding.UTF8.GetBytes(GuardFactory), "guard", "t"));
        state.PushCFunction(MetaFunctions.IndexFunction);
        state.PushCFunction(MetaFunctions.NewIndexFunction);
        state.PushLightUserData(self);
        state.PushCClosure(MemberOkFunction, 1);
        Check(state, state.PCall(3, 2, 0));
        _deniedRef = state.Ref(LuaRegistry.Index);
        _guardedRef = state.Ref(LuaRegistry.Index);
    }

    private static void Check(LuaState state, LuaStatus status)
    {
        if (status != LuaStatus.OK)
        {
            string message = state.ToString(-1, false) ?? status.ToString();
            state.Pop(1);
            throw new InvalidOperationException("binding layer set-up failed: " + message);
        }
    }

    private static ScriptBinding Self(LuaState state) =>
        (ScriptBinding)GCHandle.FromIntPtr(state.ToUserData(LuaState.UpValueIndex(1))).Target!;

    private static int RegistryIndex(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        if (state.Type(2) != LuaType.String)
        {
            state.PushNil();
            return 1;
        }
        string key = state.ToString(2, false);
        // NLua asks by assembly-qualified name; other registry names are not types
        if (!key.Contains(", ", StringComparison.Ordinal))
        {
            state.PushNil();
            return 1;
        }
        try
        {
            Self(state).BuildMetatable(state, key);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[Lua] metatable for " + key);
            state.SetTop(2);
            state.PushNil();
        }
        return 1;
    }

    private static int MemberOk(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        bool ok = false;
        try
        {
            var type = Self(state).Resolve(state.ToString(1, false));
            ok = type is not null && (state.Type(2) != LuaType.String || ScriptTypes.IsMemberExposed(type, state.ToString(2, false)));
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[Lua] member check");
        }
        state.PushBoolean(ok);
        return 1;
    }

    private Type? Resolve(string key)
    {
        if (!_types.TryGetValue(key, out var type))
        {
            try
            {
                type = Type.GetType(key, throwOnError: false);
            }
            catch (Exception)
            {
                type = null;
            }
            _types[key] = type;
        }
        return type;
    }

    private void BuildMetatable(LuaState state, string key)
    {
        var type = Resolve(key);
        bool exposed = type is not null && ScriptTypes.IsExposed(type);
        string display = type?.FullName ?? key[..key.IndexOf(',')];

        state.NewTable();
        int mt = state.GetTop();
        state.PushString(key);
        state.SetField(mt, "__name");
        state.PushLightUserData(_tag);
        state.PushNumber(1);
        state.RawSet(mt);
        state.PushCFunction(MetaFunctions.GcFunction);
        state.SetField(mt, "__gc");
        state.PushCFunction(MetaFunctions.ToStringFunction);
        state.SetField(mt, "__tostring");
        // a delegate handed to a script may be called; its members stay closed
        if (type is not null && typeof(Delegate).IsAssignableFrom(type))
        {
            state.PushCFunction(MetaFunctions.CallDelegateFunction);
            state.SetField(mt, "__call");
        }

        if (exposed)
        {
            state.RawGetInteger(LuaRegistry.Index, _guardedRef);
            state.NewTable();
            state.PushCopy(-1);
            state.SetField(mt, "cache");
            state.NewTable();
            state.PushString(key);
            state.PushString(display);
            state.Call(4, 2);
            state.SetField(mt, "__newindex");
            state.SetField(mt, "__index");
            AddOperators(state, mt, type!);
        }
        else
        {
            state.NewTable();
            state.SetField(mt, "cache");
            state.RawGetInteger(LuaRegistry.Index, _deniedRef);
            state.PushString(display);
            state.Call(1, 2);
            state.SetField(mt, "__newindex");
            state.SetField(mt, "__index");
        }
        state.PushString(key);
        state.PushCopy(mt);
        state.RawSet((int)LuaRegistry.Index);
    }

    private static void AddOperators(LuaState state, int mt, Type type)
    {
        AddOperator(state, mt, type, "op_Addition", "__add", MetaFunctions.AddFunction);
        AddOperator(state, mt, type, "op_Subtraction", "__sub", MetaFunctions.SubtractFunction);
        AddOperator(state, mt, type, "op_Multiply", "__mul", MetaFunctions.MultiplyFunction);
        AddOperator(state, mt, type, "op_Division", "__div", MetaFunctions.DivisionFunction);
        AddOperator(state, mt, type, "op_Modulus", "__mod", MetaFunctions.ModulosFunction);
        AddOperator(state, mt, type, "op_UnaryNegation", "__unm", MetaFunctions.UnaryNegationFunction);
        AddOperator(state, mt, type, "op_Equality", "__eq", MetaFunctions.EqualFunction);
        AddOperator(state, mt, type, "op_LessThan", "__lt", MetaFunctions.LessThanFunction);
        AddOperator(state, mt, type, "op_LessThanOrEqual", "__le", MetaFunctions.LessThanOrEqualFunction);
    }

    private static void AddOperator(LuaState state, int mt, Type type, string method, string metamethod, LuaNativeFunction function)
    {
        if (type.GetMember(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Length > 0)
        {
            state.PushCFunction(function);
            state.SetField(mt, metamethod);
        }
    }

    private static bool IsPlain(string text, string extra)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && extra.IndexOf(c) < 0)
            {
                return false;
            }
        }
        return text.Length > 0;
    }

    private static bool IsIdentifier(string name) => name.Length > 0 && !char.IsAsciiDigit(name[0]) && IsPlain(name, "");
}
