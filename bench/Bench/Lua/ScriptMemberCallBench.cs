using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaHost;
using LuaHost.Binding;

namespace Bench.Lua;

/// <summary>
/// A script calling an exposed C# member (a static method and an object's method and property) through the binding,
/// beside its floor: the same loop calling a bare C function of the same work on the same state. Each invocation
/// runs the loop 1,000 times.
/// </summary>
[MemoryDiagnoser]
public class ScriptMemberCallBench
{
    private const int Calls = 1000;

    private static readonly KeraLua.LuaFunction RawAdd = Add;

    private LuaEnv _env = null!;
    private LuaCallable _floor = null!;
    private LuaCallable _static = null!;
    private LuaCallable _method = null!;
    private LuaCallable _property = null!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptTypes.Expose(typeof(BenchTarget));
        _env = new LuaEnv();
        _env.State.PushCFunction(RawAdd);
        _env.State.SetGlobal("raw_add");
        var table = (NLua.LuaTable)_env.DoString("""
            local target = BenchTarget()
            local add, raw = BenchTarget.Add, raw_add
            return {
              floor = function() local s = 0 for i = 1, 1000 do s = raw(s, i) end return s end,
              static = function() local s = 0 for i = 1, 1000 do s = add(s, i) end return s end,
              method = function() local s = 0 for i = 1, 1000 do s = target:Step(i) end return s end,
              property = function() local s = 0 for i = 1, 1000 do s = s + target.Count end return s end,
            }
            """)[0]!;
        _floor = _env.GetCallable(table, "floor")!;
        _static = _env.GetCallable(table, "static")!;
        _method = _env.GetCallable(table, "method")!;
        _property = _env.GetCallable(table, "property")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawCFunction() => _floor.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethod() => _static.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ObjectMethod() => _method.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ObjectProperty() => _property.Call();

    private static int Add(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        state.PushInteger(state.ToInteger(1) + state.ToInteger(2));
        return 1;
    }
}

/// <summary>The exposed type the member-call benchmark calls.</summary>
public sealed class BenchTarget
{
    public int Count { get; private set; } = 1;

    public static long Add(long a, long b) => a + b;

    public long Step(long by)
    {
        Count++;
        return Count + by;
    }
}
