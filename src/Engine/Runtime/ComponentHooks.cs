/*
 * Finds by reflection which of Component's virtual hooks a type overrides and keeps the answer per
 * type, so the search is not repeated at each activation. The runtime asks Of when it switches a
 * component on and lists the component just for the hooks found.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scene;

namespace Engine;

/// <summary>Which per-frame and application hooks a component type overrides, so only those are called.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Update { get; private init; }

    public bool LateUpdate { get; private init; }

    public bool FixedUpdate { get; private init; }

    public bool AppEvents { get; private init; }

    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks
    {
        Update = Overrides(t, "Update", Type.EmptyTypes),
        LateUpdate = Overrides(t, "LateUpdate", Type.EmptyTypes),
        FixedUpdate = Overrides(t, "FixedUpdate", Type.EmptyTypes),
        AppEvents = Overrides(t, "OnApplicationPause", BoolArg) || Overrides(t, "OnApplicationFocus", BoolArg) || Overrides(t, "OnApplicationQuit", Type.EmptyTypes),
    });

    private static readonly Type[] BoolArg = [typeof(bool)];

    private static bool Overrides(Type t, string name, Type[] args)
    {
        // The base definition must belong to Component, so a method that merely hides or shares
        // the name does not count; an override inherited from an intermediate class does.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
