using System.Reflection;
using Engine.Scene;

namespace Engine.Templates;

/// <summary>
/// Finds component types by the names templates use: the full name, or the bare name when it is unique. A full name
/// is looked up directly in the loaded assemblies that can hold components (those built against the engine); only a
/// bare name, or a full name found nowhere that way, makes it read every type of those assemblies.
/// </summary>
public static class TemplateTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly List<Assembly> Candidates = new();
    private static readonly HashSet<string> CandidateNames = new(StringComparer.Ordinal);

    // the names each assembly was built against, read once: an assembly that holds no components is asked again
    // whenever a name is missing, as one loaded later may make it a candidate
    private static readonly Dictionary<Assembly, string[]> ReferenceNames = new();

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t))
            {
                return t;
            }
            UpdateCandidates();
            if (name.Contains('.') || name.Contains('+'))
            {
                var direct = LookUp(name);
                if (direct is not null)
                {
                    ByName[name] = direct;
                    return direct;
                }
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

    /// <summary>The concrete component type of that full name in an assembly that can hold components, or null.</summary>
    private static Type? LookUp(string fullName)
    {
        for (int i = 0; i < Candidates.Count; i++)
        {
            var t = Candidates[i].GetType(fullName, throwOnError: false);
            if (t is not null && IsComponent(t))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Notes the newly loaded assemblies built against the engine, or against one that is.</summary>
    private static void UpdateCandidates()
    {
        var engine = typeof(Component).Assembly;
        if (Seen.Add(engine))
        {
            Candidates.Add(engine);
            CandidateNames.Add(engine.GetName().Name!);
        }
        var pending = new List<Assembly>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!asm.IsDynamic && !Seen.Contains(asm))
            {
                pending.Add(asm);
            }
        }
        // an assembly may be built against one that derives from the engine's types without naming the engine itself
        bool found = true;
        while (found)
        {
            found = false;
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (!ReferencesCandidate(pending[i]))
                {
                    continue;
                }
                Seen.Add(pending[i]);
                Candidates.Add(pending[i]);
                CandidateNames.Add(pending[i].GetName().Name ?? "");
                pending.RemoveAt(i);
                found = true;
            }
        }
    }

    private static bool ReferencesCandidate(Assembly asm)
    {
        if (!ReferenceNames.TryGetValue(asm, out var names))
        {
            var references = asm.GetReferencedAssemblies();
            names = new string[references.Length];
            for (int i = 0; i < references.Length; i++)
            {
                names[i] = references[i].Name ?? "";
            }
            ReferenceNames[asm] = names;
        }
        foreach (string name in names)
        {
            if (CandidateNames.Contains(name))
            {
                return true;
            }
        }
        return false;
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in Candidates)
        {
            if (!Scanned.Add(asm))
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
                if (IsComponent(t))
                {
                    Add(t);
                }
            }
        }
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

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
