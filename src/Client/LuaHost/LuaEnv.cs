using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using KeraLua;
using LuaHost.Binding;
using NLua;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using LuaNativeFunction = KeraLua.LuaFunction;

namespace LuaHost;

/// <summary>
/// One Lua environment: the interpreter (UTF-8 strings) with the binding layer, the guard over exposed types, the
/// sandbox, the loaders that require consults and the built-in modules. Main thread only.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    /// <summary>A loader: gets the module name, returns the file's bytes and sets the name to the file's path.</summary>
    public delegate byte[]? CustomLoader(ref string filepath);

    private const string Handler = """
        local traceback, slot = debug.traceback, {}
        return function(e) slot[1] = traceback(nil, 2) return e end, slot
        """;

    private static readonly LuaNativeFunction PrintFunction = Print;
    private static readonly LuaNativeFunction LoadJsFunction = LoadJs;

    private readonly List<CustomLoader> _loaders = new();
    private readonly ConcurrentQueue<IDisposable> _releases = new();
    private NLua.Lua? _lua;
    private LuaState? _state;
    private GCHandle _self;
    private GCHandle _binding;
    private int _handlerRef;
    private int _slotRef;

    public LuaEnv()
    {
        _lua = new NLua.Lua();
        _state = _lua.State;
        _state.Encoding = Encoding.UTF8;
        _self = GCHandle.Alloc(this);
        try
        {
            ScriptBinding.Install(_lua, _self, PrintFunction, LoadJsFunction, out _binding);
            var state = _state;
            if (state.LoadBuffer(Encoding.UTF8.GetBytes(Handler), "handler", "t") != LuaStatus.OK || state.PCall(0, 2, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException("error handler set-up failed: " + state.ToString(-1, false));
            }
            _slotRef = state.Ref(LuaRegistry.Index);
            _handlerRef = state.Ref(LuaRegistry.Index);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public bool IsDisposed => _lua is null;

    /// <summary>The binding layer's interpreter, for code that converts values (tables, functions) itself.</summary>
    public NLua.Lua Lua => _lua ?? throw new ObjectDisposedException(nameof(LuaEnv));

    internal LuaState State => _state ?? throw new ObjectDisposedException(nameof(LuaEnv));

    /// <summary>Adds a loader that require asks after the built-in modules, in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>Registers a native module that require finds by name (its opener returns the module's table).</summary>
    public void AddBuildin(string name, LuaNativeFunction opener)
    {
        var state = State;
        state.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        state.PushCFunction(opener);
        state.SetField(-2, name);
        state.Pop(1);
    }

    /// <summary>Runs text (never a binary chunk) as a chunk of that name and returns what it returns.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        var state = State;
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        if (state.LoadBuffer(Encoding.UTF8.GetBytes(chunk), chunkName, "t") != LuaStatus.OK)
        {
            var compile = ErrorAt(state, -1, withTrace: false);
            state.SetTop(top);
            throw compile;
        }
        if (state.PCall(0, -1, top + 1) != LuaStatus.OK)
        {
            var error = ErrorAt(state, -1, withTrace: true);
            state.SetTop(top);
            throw error;
        }
        int count = state.GetTop() - (top + 1);
        var results = new object?[count];
        for (int i = 0; i < count; i++)
        {
            state.PushCopy(top + 2 + i);
            results[i] = _lua!.Pop();
        }
        state.SetTop(top);
        return results;
    }

    /// <summary>The table's field as a bound function, or null when the field is not a function.</summary>
    public LuaCallable? GetCallable(LuaTable table, string name)
    {
        var state = State;
        int top = state.GetTop();
        _lua!.Push(table);
        state.GetField(-1, name);
        if (state.Type(-1) != LuaType.Function)
        {
            state.SetTop(top);
            return null;
        }
        int reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return new LuaCallable(this, reference);
    }

    /// <summary>The per-frame housekeeping: releases the Lua references that C# owners gave up since the last tick.</summary>
    public void Tick()
    {
        while (_releases.TryDequeue(out var reference))
        {
            reference.Dispose();
        }
    }

    /// <summary>Hands a Lua reference back; it is released on the next tick, on the main thread.</summary>
    public void ReleaseLater(IDisposable reference) => _releases.Enqueue(reference);

    /// <summary>A full collection of the environment's unreferenced Lua objects.</summary>
    public void FullGc()
    {
        if (_state is not null)
        {
            _state.GarbageCollector(LuaGC.Collect, 0);
        }
    }

    public void Dispose()
    {
        if (_lua is null)
        {
            return;
        }
        var lua = _lua;
        _lua = null;
        _state = null;
        _releases.Clear();
        _loaders.Clear();
        lua.Dispose();
        if (_binding.IsAllocated)
        {
            _binding.Free();
        }
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    internal void Invoke(int reference, int argumentCount, bool argument)
    {
        var state = _state!;
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        state.RawGetInteger(LuaRegistry.Index, reference);
        if (argumentCount == 1)
        {
            state.PushBoolean(argument);
        }
        if (state.PCall(argumentCount, 0, top + 1) != LuaStatus.OK)
        {
            var error = ErrorAt(state, -1, withTrace: true);
            state.SetTop(top);
            throw error;
        }
        state.SetTop(top);
    }

    internal void Unref(int reference)
    {
        _state?.Unref(LuaRegistry.Index, reference);
    }

    private LuaScriptError ErrorAt(LuaState state, int index, bool withTrace)
    {
        string? trace = null;
        if (withTrace)
        {
            state.RawGetInteger(LuaRegistry.Index, _slotRef);
            state.RawGetInteger(-1, 1);
            trace = state.ToString(-1, false);
            state.Pop(1);
            state.PushNil();
            state.RawSetInteger(-2, 1);
            state.Pop(1);
        }
        if (state.Type(index) == LuaType.String)
        {
            return new LuaScriptError(state.ToString(index, false), trace);
        }
        state.PushCopy(index);
        object? error = _lua!.Pop();
        if (error is LuaScriptException wrapped)
        {
            var inner = wrapped.InnerException;
            // a C# exception raised inside a call from Lua: its own message, where in the script it happened
            return inner is not null
                ? new LuaScriptError(wrapped.Source + inner.GetType().Name + ": " + inner.Message, trace, inner)
                : new LuaScriptError(wrapped.Message, trace, wrapped);
        }
        return new LuaScriptError(error?.ToString() ?? "error object is nil", trace);
    }

    private static int Print(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        EngineLog.Info("[Lua] " + state.ToString(1, false));
        return 0;
    }

    private static int LoadJs(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        try
        {
            var env = (LuaEnv)GCHandle.FromIntPtr(state.ToUserData(LuaState.UpValueIndex(1))).Target!;
            string name = state.ToString(1, false) ?? "";
            foreach (var loader in env._loaders)
            {
                string path = name;
                var bytes = loader(ref path);
                if (bytes is not null)
                {
                    state.PushBuffer(bytes);
                    state.PushString(path);
                    return 2;
                }
            }
            return 0;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[Lua] script loader");
            state.PushNil();
            state.PushString("the script loader failed: " + ex.Message);
            return 2;
        }
    }
}
