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

    internal ScriptCallback(LuaEnv env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    ~ScriptCallback()
    {
        _env.ReleaseReferenceLater(_reference);
    }

    /// <summary>Calls the function with the arguments; the result converted to <paramref name="returns"/> (null for none).</summary>
    public object? Invoke(object?[] args, Type? returns) => _env.CallReference(_reference, args, returns);

    public static T Result<T>(object? value) => value is T typed ? typed : default!;
}

/// <summary>Builds delegates of any delegate type around Lua functions (one compiled factory per type).</summary>
internal static class ScriptDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallback, Delegate>?> Factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Invoke))!;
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
            boxed[i] = Expression.Convert(arguments[i], typeof(object));
        }
        var callback = Expression.Parameter(typeof(ScriptCallback), "callback");
        bool returns = invoke.ReturnType != typeof(void);
        Expression body = Expression.Call(
            callback,
            InvokeMethod,
            Expression.NewArrayInit(typeof(object), boxed),
            Expression.Constant(returns ? invoke.ReturnType : null, typeof(Type)));
        body = returns ? Expression.Call(ResultMethod.MakeGenericMethod(invoke.ReturnType), body) : Expression.Block(typeof(void), body);
        var inner = Expression.Lambda(type, body, arguments);
        return Expression.Lambda<Func<ScriptCallback, Delegate>>(inner, callback).Compile();
    }
}
