using System.Collections.Concurrent;
using System.Reflection;
using Engine.Assets;
using Engine.Templates;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// Copies a live scene object and its children: names, active flags, placement and every component with what a
/// template could set on it (public fields and properties, and members marked <see cref="TemplateFieldAttribute"/>).
/// Plain values, texts and assets are copied as they stand; references to objects and components inside the copied
/// tree point to their copies, references outside it stay; anything else (lists, events, delegates) starts fresh,
/// so a copy never shares listeners or state with its original. The copy is built inactive and then activated, so
/// its components wake with their values in place.
/// </summary>
public static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"the scene object '{original.Name}' has been destroyed");
        }
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = Copy(original, map, pairs, isRoot: true);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
            CopyPlacement(original.Transform, root.Transform);
        }
        for (int i = 0; i < pairs.Count; i++)
        {
            CopyMembers(pairs[i].From, pairs[i].To, map);
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject Copy(SceneObject from, Dictionary<object, object> map, List<(Component, Component)> pairs, bool isRoot)
    {
        var transform = (Transform)Activator.CreateInstance(from.Transform.GetType())!;
        var copy = new SceneObject(from.Name, transform)
        {
            HideFlags = from.HideFlags,
            Layer = from.Layer,
            Tag = from.Tag,
        };
        // the root waits inactive until every member is set; children keep their own flags below it
        copy.SetActive(isRoot ? false : from.ActiveSelf);
        map[from] = copy;
        map[from.Transform] = copy.Transform;
        for (int i = 0; i < from.ComponentCount; i++)
        {
            var c = from.GetComponentAt(i);
            if (c is Transform || !c.IsAlive)
            {
                continue;
            }
            var made = copy.AddComponent(c.GetType());
            made.Enabled = c.Enabled;
            map[c] = made;
            pairs.Add((c, made));
        }
        CopyPlacement(from.Transform, copy.Transform);
        for (int i = 0; i < from.Transform.ChildCount; i++)
        {
            var child = Copy(from.Transform.GetChild(i).SceneObject, map, pairs, isRoot: false);
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
            CopyPlacement(from.Transform.GetChild(i), child.Transform);
        }
        return copy;
    }

    private static void CopyPlacement(Transform from, Transform to)
    {
        if (from is RectTransform a && to is RectTransform b)
        {
            b.anchorMin = a.anchorMin;
            b.anchorMax = a.anchorMax;
            b.pivot = a.pivot;
            b.sizeDelta = a.sizeDelta;
            b.anchoredPosition = a.anchoredPosition;
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        var members = Members.GetOrAdd(from.GetType(), Collect);
        for (int i = 0; i < members.Length; i++)
        {
            switch (members[i])
            {
                case FieldInfo f:
                    if (TryMap(f.GetValue(from), f.FieldType, map, out var fv))
                    {
                        f.SetValue(to, fv);
                    }
                    break;
                case PropertyInfo p:
                    if (TryMap(p.GetValue(from), p.PropertyType, map, out var pv))
                    {
                        p.SetValue(to, pv);
                    }
                    break;
            }
        }
    }

    private static bool TryMap(object? value, Type declared, Dictionary<object, object> map, out object? result)
    {
        result = value;
        if (value is null)
        {
            return !declared.IsValueType || Nullable.GetUnderlyingType(declared) is not null;
        }
        if (value is SceneObject or Component)
        {
            if (map.TryGetValue(value, out var inside))
            {
                result = inside;
            }
            return true;
        }
        var type = value.GetType();
        return type.IsValueType || value is string || value is Asset;
    }

    private static MemberInfo[] Collect(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<MemberInfo>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            chain.Add(t);
        }
        // base classes first, in declaration order, so a derived setter sees the base's values in place
        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var t = chain[c];
            foreach (var f in t.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute))))
                {
                    list.Add(f);
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is not null && p.SetMethod is not null
                    && ((p.GetMethod.IsPublic && p.SetMethod.IsPublic) || p.IsDefined(typeof(TemplateFieldAttribute))))
                {
                    list.Add(p);
                }
            }
        }
        return list.ToArray();
    }
}
