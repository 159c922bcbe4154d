using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaHost.Binding;

/// <summary>
/// A Lua function held by C# as a delegate. Calling it is a call from the engine into the scripts: protected, inside
/// the time budget, on the main thread only; a script error comes back as <see cref="LuaScriptError"/>. The function
/// is released (on the environment's next tick) when the delegate is collected.
/// </summary>
internal sealed class ScriptCallback
{
    private readonly LuaEnv _env;
    private readonly int _reference;
    // the arguments of the call under way; a call made while it runs (from the script, or another thread's) takes its own
    private object?[]? _arguments;

    internal ScriptCallback(LuaEnv env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    ~ScriptCallback()
    {
        _env.ReleaseReferenceLater(_reference);
    }

    /// <summary>An array for the arguments of one call, handed back by <see cref="Call"/>.</summary>
    public object?[] Arguments(int count)
    {
        if (count == 0)
        {
            return [];
        }
        return Interlocked.Exchange(ref _arguments, null) is { } free && free.Length == count ? free : new object?[count];
    }

    /// <summary>
    /// Calls the function with arguments from <see cref="Arguments"/> (the result converted to
    /// <paramref name="returns"/>, null for none), then clears the array and keeps it for the next call.
    /// </summary>
    public object? Call(object?[] args, Type? returns)
    {
        try
        {
            return _env.CallReference(_reference, args, returns);
        }
        finally
        {
            Array.Clear(args);
            _arguments = args;
        }
    }

    public static T Result<T>(object? value) => value is T typed ? typed : default!;

    /// <summary>Boxes an integer, sharing one box for each small value (a list's cell index, a count).</summary>
    public static object Box(int value) => (uint)value < (uint)SmallInts.Length ? SmallInts[value] : value;

    public static object Box(bool value) => value ? True : False;

    private static readonly object True = true;
    private static readonly object False = false;
    private static readonly object[] SmallInts = MakeSmallInts(4096);

    private static object[] MakeSmallInts(int count)
    {
        var boxes = new object[count];
        for (int i = 0; i < count; i++)
        {
            boxes[i] = i;
        }
        return boxes;
    }

}

/// <summary>Builds delegates of any delegate type around Lua functions (one compiled factory per type).</summary>
internal static class ScriptDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallback, Delegate>?> Factories = new();
    private static readonly MethodInfo CallMethod = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Call))!;
    private static readonly MethodInfo ArgumentsMethod = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Arguments))!;
    private static readonly MethodInfo BoxInt = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Box), [typeof(int)])!;
    private static readonly MethodInfo BoxBool = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Box), [typeof(bool)])!;
    private static readonly MethodInfo ResultMethod = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Result))!;

    /// <summary>Whether a Lua function can stand for a delegate of that type (no by-reference parameters).</summary>
    internal static bool CanBind(Type type) => typeof(Delegate).IsAssignableFrom(type) && Factory(type) is not null;

    /// <summary>A delegate of that type calling the Lua function at the index.</summary>
    internal static Delegate Create(LuaEnv env, LuaState state, int index, Type type)
    {
        var factory = Factory(type) ?? throw new ArgumentException(type.Name + " cannot be made from a Lua function");
        state.PushCopy(index);
        int reference = state.Ref(LuaRegistry.Index);
        return factory(new ScriptCallback(env, reference));
    }

    private static Func<ScriptCallback, Delegate>? Factory(Type type) => Factories.GetOrAdd(type, Build);

    private static Func<ScriptCallback, Delegate>? Build(Type type)
    {
        if (type.ContainsGenericParameters || type == typeof(Delegate) || type == typeof(MulticastDelegate))
        {
            return null;
        }
        var invoke = type.GetMethod("Invoke");
        if (invoke is null)
        {
            return null;
        }
        var parameters = invoke.GetParameters();
        var arguments = new ParameterExpression[parameters.Length];
        var boxed = new Expression[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType.IsByRef || parameters[i].ParameterType.IsPointer)
            {
                return null;
            }
            arguments[i] = Expression.Parameter(parameters[i].ParameterType, parameters[i].Name);
            var parameterType = parameters[i].ParameterType;
            boxed[i] = parameterType == typeof(int) ? Expression.Call(BoxInt, arguments[i])
                : parameterType == typeof(bool) ? Expression.Call(BoxBool, arguments[i])
                : Expression.Convert(arguments[i], typeof(object));
        }
        var callback = Expression.Parameter(typeof(ScriptCallback), "callback");
        bool returns = invoke.ReturnType != typeof(void);
        // args = callback.Arguments(n); args[i] = (object)argument i; callback.Call(args, returns)
        var args = Expression.Variable(typeof(object?[]), "args");
        var steps = new Expression[parameters.Length + 2];
        steps[0] = Expression.Assign(args, Expression.Call(callback, ArgumentsMethod, Expression.Constant(parameters.Length)));
        for (int i = 0; i < parameters.Length; i++)
        {
            steps[i + 1] = Expression.Assign(Expression.ArrayAccess(args, Expression.Constant(i)), boxed[i]);
        }
        steps[^1] = Expression.Call(callback, CallMethod, args, Expression.Constant(returns ? invoke.ReturnType : null, typeof(Type)));
        Expression body = Expression.Block(typeof(object), [args], steps);
        body = returns ? Expression.Call(ResultMethod.MakeGenericMethod(invoke.ReturnType), body) : Expression.Block(typeof(void), body);
        var inner = Expression.Lambda(type, body, arguments);
        return Expression.Lambda<Func<ScriptCallback, Delegate>>(inner, callback).Compile();
    }
}
