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
/// One Lua environment: the interpreter (UTF-8 strings) with the script binding, the sandbox, the loaders that
/// require consults and the built-in modules, held to a time budget per call from the engine and to a memory cap
/// (<see cref="LuaLimits"/>). Main thread only.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    /// <summary>A loader: gets the module name, returns the file's bytes and sets the name to the file's path.</summary>
    public delegate byte[]? CustomLoader(ref string filepath);

    // a built-in module's functions return failures as values; the module table the script sees raises them
    private const string ModuleWrapper = """
        local pass = ...
        local pairs, type = pairs, type
        return function(opener)
          return function(...)
            local m = pass(opener(...))
            for k, v in pairs(m) do
              if type(v) == "function" then m[k] = function(...) return pass(v(...)) end end
            end
            return m
          end
        end
        """;

    private const int LuaMaskCount = 1 << 3;

    private static readonly LuaNativeFunction PrintFunction = Print;
    private static readonly LuaNativeFunction LoadJsFunction = LoadJs;
    private static readonly LuaNativeFunction HandlerFunction = Handler;

    private static readonly ConcurrentDictionary<IntPtr, LuaEnv> Environments = new();
    private static readonly System.Reflection.FieldInfo? InterpreterField =
        typeof(LuaBase).GetField("_lua", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    private readonly List<CustomLoader> _loaders = new();
    private readonly ConcurrentQueue<IDisposable> _releases = new();
    private readonly ConcurrentQueue<int> _references = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private NLua.Lua? _lua;
    private LuaState? _state;
    private GCHandle _self;
    private ScriptBinding? _binding;
    private LuaMemory? _memory;
    private int _handlerRef;
    private int _moduleWrapperRef;
    private string? _trace;
    private int _pendingReleases;
    private IntPtr _handle;
    private IntPtr _handlerPointer;
    private IntPtr _hookFunction;
    private readonly List<IntPtr> _threads = new();

    public LuaEnv()
    {
        Budget = new ScriptBudget(LuaLimits.TimeBudget);
        _lua = new NLua.Lua();
        _state = _lua.State;
        _state.Encoding = Encoding.UTF8;
        _self = GCHandle.Alloc(this);
        try
        {
            var state = _state;
            _memory = LuaMemory.Install(state.Handle, LuaLimits.MemoryCap);
            Environments[state.Handle] = this;
            _binding = ScriptBinding.Install(this, _lua, PrintFunction, LoadJsFunction, GCHandle.ToIntPtr(_self));
            state.PushLightUserData(GCHandle.ToIntPtr(_self));
            state.PushCClosure(HandlerFunction, 1);
            _handlerRef = state.Ref(LuaRegistry.Index);
            ScriptBinding.Check(state, state.LoadBuffer(Encoding.UTF8.GetBytes(ModuleWrapper), "modules", "t"));
            state.RawGetInteger(LuaRegistry.Index, _binding.PassRef);
            ScriptBinding.Check(state, state.PCall(1, 1, 0));
            _moduleWrapperRef = state.Ref(LuaRegistry.Index);

            // the budget's hook as the debug library set it; with the watchdog it stays off until a call runs long
            _handle = state.Handle;
            _hookFunction = _binding.HookFunction;
            if (Budget.Asynchronous)
            {
                LuaNative.SetHook(_handle, IntPtr.Zero, 0, 0);
                Budget.Watch(Interrupt);
            }

            // the message handler stays at the bottom of the main stack, so a call from the engine only pushes its function
            state.SetTop(0);
            state.RawGetInteger(LuaRegistry.Index, _handlerRef);
            _handlerPointer = LuaNativeFast.ToCFunction(_handle, 1);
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

    /// <summary>Bytes the scripts' heap holds now.</summary>
    public long MemoryUsed => _memory?.Used ?? 0;

    internal LuaState State => _state ?? throw new ObjectDisposedException(nameof(LuaEnv));

    internal LuaMemory Memory => _memory!;

    internal ScriptBudget Budget { get; }

    internal ScriptBinding Binding => _binding!;

    internal int GsubCallRef => _binding!.GsubCallRef;

    /// <summary>Adds a loader that require asks after the built-in modules, in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>
    /// Registers a native module that require finds by name. Its opener returns the module's table; the opener and the
    /// module's functions report failures with <see cref="ScriptFailure"/> values, which the script sees as errors.
    /// </summary>
    public void AddBuildin(string name, LuaNativeFunction opener)
    {
        var state = State;
        int top = state.GetTop();
        state.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        state.RawGetInteger(LuaRegistry.Index, _moduleWrapperRef);
        state.PushCFunction(opener);
        ScriptBinding.Check(state, state.PCall(1, 1, 0));
        state.SetField(-2, name);
        state.SetTop(top);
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
        if (Call(state, 0, -1, top + 1) != LuaStatus.OK)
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

    /// <summary>The table's own field as a bound function (no metamethod runs), or null when it is not a function.</summary>
    public LuaCallable? GetCallable(LuaTable table, string name)
    {
        var state = State;
        int top = state.GetTop();
        _lua!.Push(table);
        state.PushString(name);
        if (state.RawGet(-2) != LuaType.Function)
        {
            state.SetTop(top);
            return null;
        }
        int reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return new LuaCallable(this, reference);
    }

    /// <summary>Sets a field of a script table without running its metamethods.</summary>
    internal void RawSet(LuaTable table, string name, object? value)
    {
        var state = State;
        int top = state.GetTop();
        _lua!.Push(table);
        state.PushString(name);
        _binding!.Push(state, value);
        state.RawSet(-3);
        state.SetTop(top);
    }

    /// <summary>The per-frame housekeeping: releases the Lua references that C# owners gave up since the last tick.</summary>
    public void Tick()
    {
        if (Volatile.Read(ref _pendingReleases) == 0)
        {
            return;
        }
        Interlocked.Exchange(ref _pendingReleases, 0);
        while (_releases.TryDequeue(out var reference))
        {
            reference.Dispose();
        }
        while (_references.TryDequeue(out int reference))
        {
            _state?.Unref(LuaRegistry.Index, reference);
        }
    }

    /// <summary>Hands a Lua reference back; it is released on the next tick, on the main thread.</summary>
    public void ReleaseLater(IDisposable reference)
    {
        _releases.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    internal void ReleaseReferenceLater(int reference)
    {
        if (_lua is not null)
        {
            _references.Enqueue(reference);
            Interlocked.Increment(ref _pendingReleases);
        }
    }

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
        // no interrupt runs once this returns: the watchdog never touches a closed state
        Budget.Dispose();
        var lua = _lua;
        if (_state is not null)
        {
            Environments.TryRemove(_state.Handle, out _);
        }
        _lua = null;
        _state = null;
        _releases.Clear();
        _references.Clear();
        _loaders.Clear();
        lua.Dispose();
        _memory?.Dispose();
        _memory = null;
        _binding?.Release();
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    internal void Invoke(int reference, int argumentCount, bool argument)
    {
        var state = _state!;
        IntPtr handle = _handle;
        int handler = 1;
        int top = -1;
        // inside a call from a script the stack's bottom belongs to the calling C function: push the handler there
        if (Budget.InCall || LuaNativeFast.ToCFunction(handle, 1) != _handlerPointer)
        {
            top = state.GetTop();
            state.RawGetInteger(LuaRegistry.Index, _handlerRef);
            handler = top + 1;
        }
        LuaNativeFast.RawGetI(handle, LuaNativeFast.RegistryIndex, reference);
        if (argumentCount == 1)
        {
            LuaNativeFast.PushBoolean(handle, argument ? 1 : 0);
        }
        if (Call(state, argumentCount, 0, handler) != LuaStatus.OK)
        {
            var error = ErrorAt(state, -1, withTrace: true);
            if (top >= 0)
            {
                state.SetTop(top);
            }
            else
            {
                state.Pop(1);
            }
            throw error;
        }
        if (top >= 0)
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// Calls a bound function with <paramref name="integers"/> integer arguments (a, b, c in turn) and, when
    /// <paramref name="flag"/> is 0 or 1, a boolean after them, without allocating; with <paramref name="wantResult"/>
    /// its first result comes back as Lua truth and as a number (0 when it is no number).
    /// </summary>
    internal void InvokeValues(int reference, int integers, long a, long b, long c, int flag, bool wantResult, out bool truth, out double number)
    {
        var state = _state!;
        IntPtr handle = _handle;
        int handler = 1;
        int top = -1;
        if (Budget.InCall || LuaNativeFast.ToCFunction(handle, 1) != _handlerPointer)
        {
            top = state.GetTop();
            state.RawGetInteger(LuaRegistry.Index, _handlerRef);
            handler = top + 1;
        }
        LuaNativeFast.RawGetI(handle, LuaNativeFast.RegistryIndex, reference);
        int arguments = 0;
        if (integers > 0)
        {
            state.PushInteger(a);
            arguments++;
        }
        if (integers > 1)
        {
            state.PushInteger(b);
            arguments++;
        }
        if (integers > 2)
        {
            state.PushInteger(c);
            arguments++;
        }
        if (flag is 0 or 1)
        {
            LuaNativeFast.PushBoolean(handle, flag);
            arguments++;
        }
        int results = wantResult ? 1 : 0;
        if (Call(state, arguments, results, handler) != LuaStatus.OK)
        {
            var error = ErrorAt(state, -1, withTrace: true);
            if (top >= 0)
            {
                state.SetTop(top);
            }
            else
            {
                state.Pop(1);
            }
            throw error;
        }
        truth = false;
        number = 0;
        if (wantResult)
        {
            truth = state.ToBoolean(-1);
            number = state.Type(-1) == LuaType.Number ? state.ToNumber(-1) : 0;
        }
        if (top >= 0)
        {
            state.SetTop(top);
        }
        else if (wantResult)
        {
            state.Pop(1);
        }
    }

    /// <summary>Calls a held Lua function for a C# delegate; null after a release (the call does nothing then).</summary>
    internal object? CallReference(int reference, object?[] args, Type? returns)
    {
        if (_lua is null)
        {
            return null;
        }
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("a script callback was called off the main thread");
        }
        var state = _state!;
        int top = state.GetTop();
        state.CheckStack(args.Length + 4);
        state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        state.RawGetInteger(LuaRegistry.Index, reference);
        foreach (var argument in args)
        {
            _binding!.Push(state, argument);
        }
        if (Call(state, args.Length, returns is null ? 0 : 1, top + 1) != LuaStatus.OK)
        {
            var error = ErrorAt(state, -1, withTrace: true);
            state.SetTop(top);
            throw error;
        }
        object? result = null;
        if (returns is not null)
        {
            int at = state.GetTop();
            result = _binding!.Score(state, at, returns) > 0 ? _binding.Convert(state, at, returns) : null;
        }
        state.SetTop(top);
        return result;
    }

    /// <summary>
    /// A protected call made from C# code that a script called (the function and its arguments on top of the stack):
    /// null on success with the results on the stack, else the error's message with the stack as it was.
    /// </summary>
    internal string? ProtectedCall(int arguments, int results)
    {
        var state = _state!;
        int saved = _memory!.SuspendManaged();
        LuaStatus status;
        try
        {
            status = state.PCall(arguments, results, 0);
        }
        finally
        {
            _memory.ResumeManaged(saved);
        }
        if (status == LuaStatus.OK)
        {
            return null;
        }
        string message = state.Type(-1) == LuaType.String ? state.ToString(-1, false) : "error object is a " + state.TypeName(state.Type(-1)) + " value";
        state.Pop(1);
        return message;
    }

    internal void Unref(int reference)
    {
        _state?.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Every call from the engine into the scripts: protected, inside the memory cap and the time budget.</summary>
    private LuaStatus Call(LuaState state, int arguments, int results, int handler)
    {
        Budget.Enter();
        int saved = _memory!.SuspendManaged();
        LuaStatus status;
        try
        {
            status = state.PCall(arguments, results, handler);
        }
        finally
        {
            _memory.ResumeManaged(saved);
            if (Budget.Leave())
            {
                Rearm(state);
            }
            if (!Budget.InCall && _threads.Count > 0)
            {
                lock (_threads)
                {
                    _threads.Clear();
                }
            }
        }
        return status;
    }

    /// <summary>After a call ran over its budget the hook checks every instruction; this puts it back to its pace.</summary>
    private void Rearm(LuaState state)
    {
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _binding!.RearmRef);
        int saved = _memory!.SuspendManaged();
        try
        {
            state.PCall(0, 0, 0);
        }
        finally
        {
            _memory.ResumeManaged(saved);
        }
        state.SetTop(top);
    }

    /// <summary>A coroutine resumes inside the running call: the watchdog stops it too; if the call is over already, now.</summary>
    internal void EnterThread(IntPtr thread)
    {
        lock (_threads)
        {
            _threads.Add(thread);
        }
        if (Budget.Over() && _hookFunction != IntPtr.Zero)
        {
            LuaNative.SetHook(thread, _hookFunction, LuaMaskCount, 1);
        }
    }

    internal void LeaveThread()
    {
        lock (_threads)
        {
            if (_threads.Count > 0)
            {
                _threads.RemoveAt(_threads.Count - 1);
            }
        }
    }

    /// <summary>
    /// The watchdog's stop, on its own thread, under the budget's lock: sets the hook on the running threads. Lua makes
    /// setting a hook safe from a signal handler; from another thread it is so on x86-64 (stores are seen in order),
    /// with one more condition the allocator keeps: no call record is freed while the hook walks their chain.
    /// </summary>
    private void Interrupt()
    {
        if (_lua is null || _hookFunction == IntPtr.Zero)
        {
            return;
        }
        _memory!.BeginWalk();
        try
        {
            LuaNative.SetHook(_handle, _hookFunction, LuaMaskCount, 1);
            lock (_threads)
            {
                foreach (var thread in _threads)
                {
                    LuaNative.SetHook(thread, _hookFunction, LuaMaskCount, 1);
                }
            }
        }
        finally
        {
            _memory.EndWalk();
        }
    }

    private LuaScriptError ErrorAt(LuaState state, int index, bool withTrace)
    {
        string? trace = null;
        if (withTrace)
        {
            trace = _trace;
            _trace = null;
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
            return inner is not null
                ? new LuaScriptError(wrapped.Source + inner.GetType().Name + ": " + inner.Message, trace, inner)
                : new LuaScriptError(wrapped.Message, trace, wrapped);
        }
        return new LuaScriptError(error?.ToString() ?? "error object is nil", trace);
    }

    /// <summary>The environment a state (or one of its coroutines) belongs to.</summary>
    internal static LuaEnv? Of(LuaState state) =>
        Environments.TryGetValue((state.MainThread ?? state).Handle, out var env) ? env : null;

    /// <summary>The environment a table (or function) of the binding layer lives in; null once it is released.</summary>
    internal static LuaEnv? Of(LuaBase value) =>
        InterpreterField?.GetValue(value) is NLua.Lua { State: { } state } ? Of(state) : null;

    private static LuaEnv Owner(LuaState state) => (LuaEnv)GCHandle.FromIntPtr(state.ToUserData(LuaState.UpValueIndex(1))).Target!;

    /// <summary>The message handler of the host's protected calls: keeps the traceback where the error was raised.</summary>
    private static int Handler(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        try
        {
            var env = Owner(state);
            env._memory!.EnterManaged();
            try
            {
                state.Traceback(state, 1);
                env._trace = state.ToString(-1, false);
            }
            finally
            {
                env._memory.LeaveManaged();
            }
        }
        catch (Exception)
        {
            // the error itself still reaches the caller
        }
        state.SetTop(1);
        return 1;
    }

    private static int Print(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        try
        {
            EngineLog.Info("[Lua] " + state.ToString(1, false));
        }
        catch (Exception)
        {
            // the log is not the script's concern
        }
        return 0;
    }

    private static int LoadJs(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaEnv? owner = null;
        try
        {
            var env = Owner(state);
            owner = env;
            env._memory!.EnterManaged();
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
        finally
        {
            owner?._memory?.LeaveManaged();
        }
    }
}
