using System.Reflection;
using Engine.Scene;

namespace Engine.Templates;

/// <summary>Finds component types by the names templates use: the full name, or the bare name when it is unique.</summary>
public static class TemplateTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t))
            {
                return t;
            }
            ScanNewAssemblies();
            return ByName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>Registers a type explicitly (types from assemblies loaded later are found by scanning anyway).</summary>
    public static void Register(Type type)
    {
        lock (Gate)
        {
            Add(type);
        }
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = Array.FindAll(ex.Types, x => x is not null)!;
            }
            foreach (var t in types)
            {
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                {
                    Add(t);
                }
            }
        }
    }

    private static void Add(Type t)
    {
        ByName[t.FullName ?? t.Name] = t;
        if (ByName.TryGetValue(t.Name, out var existing) && existing is not null && existing != t)
        {
            // the bare name is ambiguous: templates must use the full name
            ByName[t.Name] = null;
        }
        else if (!ByName.ContainsKey(t.Name))
        {
            ByName[t.Name] = t;
        }
    }
}
