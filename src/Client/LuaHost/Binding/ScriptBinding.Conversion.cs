/*
 * Picks the C# overload that best fits a range of Lua stack slots and turns those slots into its
 * argument array. Choose asks ScoreOverload about each candidate, which adds up Score for the
 * single arguments; ConvertArguments then walks the winner's parameters once more and calls
 * Convert on each. The two walks share their rules for out, params and optional parameters, and
 * Convert relies on Score having accepted the value, so a change on one side needs its match on
 * the other.
 */
using System.Text;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace LuaHost.Binding;

/// <summary>Matching Lua arguments to C# parameters and converting them, without raising a Lua error on a mismatch.</summary>
internal sealed partial class ScriptBinding
{
    /// <summary>How well the Lua value at the index fits a parameter of that type: 0 not at all, 4 exactly.</summary>
    internal int Score(LuaState state, int index, Type type)
    {
        var luaType = state.Type(index);
        if (luaType == LuaType.None)
        {
            return 0;
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // A nullable takes nil with the same 2 a reference type gets below; for other values
            // it is scored as its underlying type, so 5 fits int? as well as it fits int.
            if (luaType == LuaType.Nil)
            {
                return 2;
            }
            type = underlying;
        }
        if (type == typeof(object))
        {
            // Object takes any value that is present, nil included, at the lowest passing score,
            // so an overload with a more specific parameter wins.
            return 1;
        }
        switch (luaType)
        {
            case LuaType.Nil:
                return type.IsValueType ? 0 : 2;
            case LuaType.Boolean:
                return type == typeof(bool) ? 4 : 0;
            case LuaType.Number:
                if (IsNumeric(type))
                {
                    // The Lua number's own subtype decides: 3 scores 4 for int and 3 for double,
                    // while 3.0 scores 3 for int and 4 for double.
                    return IsIntegral(type) == state.IsInteger(index) ? 4 : 3;
                }
                if (type.IsEnum)
                {
                    // Reached because IsNumeric leaves enums out; a number therefore prefers a
                    // numeric overload to an enum one.
                    return 2;
                }
                return type == typeof(string) ? 1 : 0;
            case LuaType.String:
                if (type == typeof(string))
                {
                    return 4;
                }
                // IsNumber also accepts a string Lua can read as a number, so "12" fits an int at
                // 1, well behind a string parameter at 4.
                return IsNumeric(type) && state.IsNumber(index) ? 1 : 0;
            case LuaType.Table:
                if (type == typeof(LuaTable))
                {
                    return 4;
                }
                // A class table can stand for its C# type where a Type is wanted; other tables fit
                // just LuaTable or object.
                return type == typeof(Type) && ClassOf(state, index) is not null ? 3 : 0;
            case LuaType.Function:
                if (type == typeof(NLua.LuaFunction))
                {
                    return 4;
                }
                return ScriptDelegates.CanBind(type) ? 3 : 0;
            case LuaType.UserData:
                var value = RawObject(state, index);
                if (value is null)
                {
                    return 0;
                }
                if (value.GetType() == type)
                {
                    return 4;
                }
                // A derived class or an implementation of the interface scores 3, below the exact
                // type, so the overload nearest to the object's own class is preferred.
                return type.IsInstanceOfType(value) ? 3 : 0;
            default:
                return 0;
        }
    }

    /// <summary>The Lua value at the index as a C# value of that type; call after <see cref="Score"/> accepted it.</summary>
    internal object? Convert(LuaState state, int index, Type type)
    {
        var luaType = state.Type(index);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (luaType == LuaType.Nil)
            {
                return null;
            }
            type = underlying;
        }
        switch (luaType)
        {
            case LuaType.Nil:
            case LuaType.None:
                return null;
            case LuaType.Boolean:
                return ScriptCallback.Box(state.ToBoolean(index));
            case LuaType.Number:
                if (type == typeof(object))
                {
                    return state.IsInteger(index) ? state.ToInteger(index) : state.ToNumber(index);
                }
                if (type.IsEnum)
                {
                    // An enum is built from a whole number, so 2.7 is cut to 2 before the
                    // conversion.
                    return Enum.ToObject(type, state.IsInteger(index) ? state.ToInteger(index) : (long)state.ToNumber(index));
                }
                if (type == typeof(string))
                {
                    return ScriptStrings.Read(state, index);
                }
                return Number(state, index, type);
            case LuaType.String:
                if (type == typeof(string) || type == typeof(object))
                {
                    return ScriptStrings.Read(state, index);
                }
                return Number(state, index, type);
            case LuaType.Table:
                if (type == typeof(Type))
                {
                    return ClassOf(state, index);
                }
                // Ref pops the value it stores, so a copy is pushed first and the argument keeps
                // its place on the stack for later reads.
                state.PushCopy(index);
                return new LuaTable(state.Ref(LuaRegistry.Index), _lua);
            case LuaType.Function:
                if (type == typeof(NLua.LuaFunction) || type == typeof(object))
                {
                    state.PushCopy(index);
                    return new NLua.LuaFunction(state.Ref(LuaRegistry.Index), _lua);
                }
                return ScriptDelegates.Create(_env, state, index, type);
            case LuaType.UserData:
                return RawObject(state, index);
            default:
                return null;
        }
    }

    /// <summary>
    /// Reads the slot both as double and as long, then narrows to the parameter's type. Numeric
    /// strings come here too, since ToNumber converts them.
    /// </summary>
    private static object Number(LuaState state, int index, Type type)
    {
        double real = state.ToNumber(index);
        // NaN and the infinities have no whole value and become 0 for integral types.
        long whole = state.IsInteger(index) ? state.ToInteger(index) : double.IsFinite(real) ? (long)real : 0;
        // Narrowing wraps instead of throwing, so 300 becomes 44 as a byte. Decimal and double
        // share no implicit conversion, so the arms have no common type and each result is boxed
        // as its own type.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => unchecked((sbyte)whole),
            TypeCode.Byte => unchecked((byte)whole),
            TypeCode.Int16 => unchecked((short)whole),
            TypeCode.UInt16 => unchecked((ushort)whole),
            TypeCode.Int32 => unchecked((int)whole),
            TypeCode.UInt32 => unchecked((uint)whole),
            TypeCode.Int64 => whole,
            TypeCode.UInt64 => unchecked((ulong)whole),
            TypeCode.Char => unchecked((char)whole),
            TypeCode.Single => (float)real,
            TypeCode.Decimal => (decimal)real,
            _ => real,
        };
    }

    /// <summary>
    /// Depends on the order of TypeCode, where Char to Decimal is an unbroken run of numeric types.
    /// An enum reports the code of its underlying type and so has to be excluded by hand.
    /// </summary>
    private static bool IsNumeric(Type type)
    {
        var code = Type.GetTypeCode(type);
        return !type.IsEnum && code >= TypeCode.Char && code <= TypeCode.Decimal;
    }

    /// <summary>
    /// The same run cut off at UInt64, which drops Single, Double and Decimal. Score calls it after
    /// IsNumeric has ruled out enums.
    /// </summary>
    private static bool IsIntegral(Type type)
    {
        var code = Type.GetTypeCode(type);
        return code >= TypeCode.Char && code <= TypeCode.UInt64;
    }

    /// <summary>The C# type of an exposed class table at the index, or null.</summary>
    private Type? ClassOf(LuaState state, int index)
    {
        // The pushes below would shift what a negative index points to, so it is made absolute
        // first.
        int absolute = state.AbsIndex(index);
        state.RawGetInteger(LuaRegistry.Index, _classOfRef);
        state.PushCopy(absolute);
        state.RawGet(-2);
        // RawGet has replaced the key copy with the id stored for that table; a table that is no
        // class gives nil here and so id 0.
        long id = state.IsInteger(-1) ? state.ToInteger(-1) : 0;
        // Removes the looked-up value and the lookup table, leaving the stack as the caller had
        // it.
        state.Pop(2);
        return id > 0 && id < _types.Count ? _types[(int)id].Type : null;
    }

    /// <summary>The overload that fits the arguments first..top best; null with the reason when none does.</summary>
    private ScriptOverload? Choose(LuaState state, ScriptMethodGroup group, int first, int top, out string? why)
    {
        ScriptOverload? best = null;
        int bestScore = 0;
        foreach (var overload in group.Overloads)
        {
            int score = ScoreOverload(state, overload, first, top);
            // The comparison is strict, so among equal scores the overload listed first is kept.
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        why = best is null ? "no overload of '" + group.Display + "' takes (" + DescribeArguments(state, first, top) + ")" : null;
        return best;
    }

    private int ScoreOverload(LuaState state, ScriptOverload overload, int first, int top)
    {
        int argument = first;
        // Starting at 1 lets a call without arguments score above 0, which Choose reads as no fit.
        // For (int, string), the arguments 5 and "a" give 1 + 4 + 4 = 9.
        int score = 1;
        var types = overload.Types;
        for (int p = 0; p < types.Length; p++)
        {
            if (overload.IsOut[p])
            {
                // An out parameter takes no Lua argument, so the argument position stays where it
                // is.
                continue;
            }
            if (p == types.Length - 1 && overload.ParamsElement is { } element)
            {
                // A single remaining argument that fits the array type itself is passed as the
                // array; nil counts as such and becomes a null array. Otherwise the rest are
                // scored one by one as elements, and none at all is fine.
                if (argument == top && Score(state, argument, types[p]) is > 0 and var whole)
                {
                    return score + whole;
                }
                for (; argument <= top; argument++)
                {
                    int one = Score(state, argument, element);
                    if (one == 0)
                    {
                        return 0;
                    }
                    score += one;
                }
                return score;
            }
            if (argument > top)
            {
                if (overload.Parameters[p].IsOptional)
                {
                    continue;
                }
                return 0;
            }
            int fit = Score(state, argument, types[p]);
            if (fit == 0)
            {
                return 0;
            }
            score += fit;
            argument++;
        }
        // Arguments left over after the last parameter rule the overload out.
        return argument <= top ? 0 : score;
    }

    private object?[] ConvertArguments(LuaState state, ScriptOverload overload, int first, int top)
    {
        var types = overload.Types;
        // The array belongs to the overload; callers give it back with Return after the call.
        // Positions of out parameters are left alone here for the invoked method to fill.
        var args = overload.Rent();
        int argument = first;
        for (int p = 0; p < types.Length; p++)
        {
            if (overload.IsOut[p])
            {
                continue;
            }
            if (p == types.Length - 1 && overload.ParamsElement is { } element)
            {
                if (argument == top && Score(state, argument, types[p]) > 0)
                {
                    args[p] = Convert(state, argument, types[p]);
                    break;
                }
                // With no arguments left, argument is top + 1 and the length 0, so the method
                // receives an empty array.
                var rest = Array.CreateInstance(element, Math.Max(0, top - argument + 1));
                for (int i = 0; argument <= top; argument++, i++)
                {
                    rest.SetValue(Convert(state, argument, element), i);
                }
                args[p] = rest;
                break;
            }
            if (argument > top)
            {
                // ScoreOverload has let through missing arguments for optional parameters alone,
                // so a declared default is the usual case here.
                args[p] = overload.Parameters[p].HasDefaultValue ? overload.Parameters[p].DefaultValue : Type.Missing;
                continue;
            }
            args[p] = Convert(state, argument, types[p]);
            argument++;
        }
        return args;
    }

    /// <summary>
    /// Lists Lua type names for the error text, such as "number, string"; an empty range gives an
    /// empty string.
    /// </summary>
    private static string DescribeArguments(LuaState state, int first, int top)
    {
        var text = new StringBuilder();
        for (int i = first; i <= top; i++)
        {
            if (i > first)
            {
                text.Append(", ");
            }
            text.Append(state.TypeName(state.Type(i)));
        }
        return text.ToString();
    }
}
