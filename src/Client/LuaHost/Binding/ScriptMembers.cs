using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaHost.Binding;

/// <summary>What a member name of a type means to scripts, resolved once per type and name.</summary>
internal enum SlotKind
{
    Missing,
    Denied,
    Method,
    Accessor,
    Constant,
}

internal readonly record struct MemberSlot(SlotKind Kind, int Id = 0, object? Constant = null);

/// <summary>A property or a field that scripts read or set.</summary>
internal sealed class ScriptAccessor
{
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    internal ScriptAccessor(int id, MemberInfo member, string display)
    {
        Id = id;
        Display = display;
        _property = member as PropertyInfo;
        _field = member as FieldInfo;
        ValueType = _property?.PropertyType ?? _field!.FieldType;
        CanRead = _property is null || _property.GetMethod is { IsPublic: true };
        CanWrite = _property is null ? !_field!.IsInitOnly && !_field.IsLiteral : _property.SetMethod is { IsPublic: true };
        IsStatic = _property is null ? _field!.IsStatic : (_property.GetMethod ?? _property.SetMethod)!.IsStatic;
    }

    internal int Id { get; }

    internal string Display { get; }

    internal Type ValueType { get; }

    internal bool CanRead { get; }

    internal bool CanWrite { get; }

    internal bool IsStatic { get; }

    internal object? Get(object? target) => _property is not null ? _property.GetValue(target) : _field!.GetValue(target);

    internal void Set(object? target, object? value)
    {
        if (_property is not null)
        {
            _property.SetValue(target, value);
        }
        else
        {
            _field!.SetValue(target, value);
        }
    }
}

/// <summary>One callable overload with what the binding needs to match Lua arguments against it.</summary>
internal sealed class ScriptOverload
{
    internal ScriptOverload(MethodBase method, bool extension)
    {
        Method = method;
        var parameters = method.GetParameters();
        Parameters = parameters;
        Types = new Type[parameters.Length];
        IsOut = new bool[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef)
            {
                type = type.GetElementType()!;
                IsOut[i] = parameters[i].IsOut && !parameters[i].IsIn;
                HasByRef = true;
            }
            Types[i] = type;
        }
        ParamsElement = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute), false)
            ? parameters[^1].ParameterType.GetElementType()
            : null;
        Extension = extension;
        Returns = method is MethodInfo info && info.ReturnType != typeof(void) ? info.ReturnType : null;
    }

    // the argument array of the last call that finished, for the next; a call under way holds its own
    private object?[]? _spare;

    /// <summary>An array for one call's arguments, given back with <see cref="Return"/> once the call's results are read.</summary>
    internal object?[] Rent() => Types.Length == 0 ? [] : Interlocked.Exchange(ref _spare, null) ?? new object?[Types.Length];

    internal void Return(object?[] args)
    {
        if (args.Length > 0)
        {
            Array.Clear(args);
            _spare = args;
        }
    }

    internal MethodBase Method { get; }

    internal ParameterInfo[] Parameters { get; }

    /// <summary>The parameter types, by-reference ones as their element type.</summary>
    internal Type[] Types { get; }

    /// <summary>Out parameters take no Lua argument; their values come back after the return value.</summary>
    internal bool[] IsOut { get; }

    internal bool HasByRef { get; }

    internal Type? ParamsElement { get; }

    /// <summary>An extension method: the object before ':' is its first parameter.</summary>
    internal bool Extension { get; }

    internal Type? Returns { get; }
}

/// <summary>The overloads of one method name (or the constructors) of one type.</summary>
internal sealed class ScriptMethodGroup
{
    internal ScriptMethodGroup(int id, string display, bool needsTarget, ScriptOverload[] overloads)
    {
        Id = id;
        Display = display;
        NeedsTarget = needsTarget;
        Overloads = overloads;
    }

    internal int Id { get; }

    internal string Display { get; }

    /// <summary>Instance methods take the object as their first Lua argument.</summary>
    internal bool NeedsTarget { get; }

    internal ScriptOverload[] Overloads { get; }
}

/// <summary>What the binding knows about one C# type that reached a script: its members, resolved on first use.</summary>
internal sealed class ScriptTypeInfo
{
    private readonly Dictionary<string, MemberSlot> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberSlot> _static = new(StringComparer.Ordinal);

    internal ScriptTypeInfo(int id, Type type, bool exposed)
    {
        Id = id;
        Type = type;
        Exposed = exposed;
        Display = type.FullName ?? type.Name;
    }

    internal int Id { get; }

    internal Type Type { get; }

    internal bool Exposed { get; }

    internal string Display { get; }

    internal ScriptMethodGroup? Constructors { get; set; }

    internal bool ConstructorsResolved { get; set; }

    internal ScriptMethodGroup? Getter { get; set; }

    internal ScriptMethodGroup? Setter { get; set; }

    internal bool IndexersResolved { get; set; }

    internal Dictionary<string, MemberSlot> Slots(bool isStatic) => isStatic ? _static : _instance;
}

/// <summary>Finds what a name means on a type, inside the whitelist's rules.</summary>
internal static class ScriptMemberResolver
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    internal static MethodInfo[] Methods(Type type, string name, bool isStatic)
    {
        var list = new List<MethodInfo>();
        foreach (var method in type.GetMethods(isStatic ? Static : Instance))
        {
            if (method.Name == name && !method.ContainsGenericParameters)
            {
                list.Add(method);
            }
        }
        return list.ToArray();
    }

    /// <summary>Extension methods of that name in the exposed static classes whose first parameter takes the type.</summary>
    internal static MethodInfo[] Extensions(Type type, string name)
    {
        var list = new List<MethodInfo>();
        foreach (var entry in ScriptTypes.Entries)
        {
            var holder = entry.Type;
            if (!holder.IsAbstract || !holder.IsSealed || !holder.IsDefined(typeof(ExtensionAttribute), false))
            {
                continue;
            }
            foreach (var method in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (method.Name != name || method.ContainsGenericParameters || !method.IsDefined(typeof(ExtensionAttribute), false))
                {
                    continue;
                }
                var first = method.GetParameters();
                if (first.Length > 0 && first[0].ParameterType.IsAssignableFrom(type))
                {
                    list.Add(method);
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>The most derived readable property or field of that name (properties with index parameters excluded).</summary>
    internal static MemberInfo? Accessor(Type type, string name, bool isStatic)
    {
        PropertyInfo? best = null;
        foreach (var property in type.GetProperties(isStatic ? Static : Instance))
        {
            if (property.Name != name || property.GetIndexParameters().Length > 0)
            {
                continue;
            }
            if (best is null || (property.DeclaringType is { } d && best.DeclaringType is { } b && d.IsSubclassOf(b)))
            {
                best = property;
            }
        }
        if (best is not null)
        {
            return best;
        }
        FieldInfo? field = null;
        foreach (var candidate in type.GetFields(isStatic ? Static : Instance))
        {
            if (candidate.Name == name && (field is null || (candidate.DeclaringType is { } d && field.DeclaringType is { } b && d.IsSubclassOf(b))))
            {
                field = candidate;
            }
        }
        return field;
    }

    internal static Type? NestedType(Type type, string name) => type.GetNestedType(name, BindingFlags.Public);

    /// <summary>The one-parameter get_Item / two-parameter set_Item overloads (this[key]).</summary>
    internal static (MethodInfo[] Get, MethodInfo[] Set) Indexers(Type type)
    {
        var get = new List<MethodInfo>();
        var set = new List<MethodInfo>();
        foreach (var method in type.GetMethods(Instance))
        {
            if (method.ContainsGenericParameters)
            {
                continue;
            }
            int count = method.GetParameters().Length;
            if (method.Name == "get_Item" && count == 1)
            {
                get.Add(method);
            }
            else if (method.Name == "set_Item" && count == 2)
            {
                set.Add(method);
            }
        }
        return (get.ToArray(), set.ToArray());
    }
}
