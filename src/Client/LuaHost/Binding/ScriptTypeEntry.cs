namespace LuaHost.Binding;

/// <summary>One row of the script type table: the type, the global name scripts know it by, and whether subclasses count.</summary>
public readonly record struct ScriptTypeEntry(Type Type, string Name, bool WithDerived);
