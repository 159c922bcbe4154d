/*
 * Shortens common work on scene trees, components, number text, maps, sequences and lists used as
 * stacks, and keeps no state between calls. The scene lookups check liveness first and return null
 * for an object that is not live, while RemoveChildrenAll throws instead. FindChild is a name test
 * run through the recursive FindChildWithCondition, and the component overloads work on the owning
 * scene object.
 */
using System.Globalization;
using Engine.Scene;

namespace Plinthar.Core;

/// <summary>Extension methods of the service framework over scene objects, maps, sequences and lists.</summary>
public static class PlintharExtension
{
    /// <summary>A predicate over a scene object.</summary>
    public delegate bool Condition(SceneObject obj);

    /// <summary>The first descendant (not the object itself) for which the condition holds, depth first.</summary>
    public static SceneObject? FindChildWithCondition(this SceneObject? t, Condition c)
    {
        if (!SceneObject.IsLive(t))
        {
            return null;
        }
        var transform = t!.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (c(child))
            {
                return child;
            }
            // The whole subtree of one child is searched before its next sibling is tested, so a
            // deep match under child 0 wins over child 1 itself.
            var found = child.FindChildWithCondition(c);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Names must match exactly, including case; among duplicates the first in depth-first order is
    /// returned.
    /// </summary>
    public static SceneObject? FindChild(this SceneObject? t, string n) => t.FindChildWithCondition(o => o.Name == n);

    /// <summary>Destroys every direct child (they go at the end of the frame).</summary>
    public static void RemoveChildrenAll(this SceneObject t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!t.IsAlive)
        {
            throw new InvalidOperationException("the object has been destroyed");
        }
        var transform = t.Transform;
        // Counting upwards relies on destruction being deferred: if children left the list at
        // once, the indexes would shift and every second child would be skipped.
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SceneObject.Destroy(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Parses a whole number: white space, a sign on either side, "," thousands and a zero-only fraction allowed; 0 otherwise.</summary>
    public static int ToInt(this string? s)
    {
        const NumberStyles styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign
            | NumberStyles.AllowTrailingSign | NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint;
        // " 1,234.0 " gives 1234 and "5-" gives -5, but "1.5", null and "3000000000" (beyond int)
        // give 0, so callers can't tell a failure from a real zero.
        return int.TryParse(s, styles, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public static T? GetComponentSafe<T>(this SceneObject? t) where T : class => SceneObject.IsLive(t) ? t!.GetComponent<T>() : null;

    public static T? GetComponentSafe<T>(this Component? t) where T : class => Component.IsLive(t) ? t!.SceneObject.GetComponent<T>() : null;

    public static T? GetOrCreateComponent<T>(this SceneObject? t) where T : Component, new()
    {
        if (!SceneObject.IsLive(t))
        {
            return null;
        }
        return t!.GetComponent<T>() ?? t.AddComponent<T>();
    }

    public static T? GetOrCreateComponent<T>(this Component? t) where T : Component, new() => Component.IsLive(t) ? t!.SceneObject.GetOrCreateComponent<T>() : null;

    /// <summary>
    /// The fallback covers a null map or an absent key; a key stored with a null value returns that
    /// null.
    /// </summary>
    public static V GetDefault<K, V>(this IDictionary<K, V>? d, K k, V v) => d is not null && d.TryGetValue(k, out var found) ? found : v;

    public static bool IsContains<T>(this IEnumerable<T>? c, T e)
    {
        if (c is null)
        {
            return false;
        }
        var comparer = EqualityComparer<T>.Default;
        foreach (var item in c)
        {
            if (comparer.Equals(item, e))
            {
                return true;
            }
        }
        return false;
    }

    public static List<T> ToListEnumerable<T>(this IEnumerable<T> c) => new(c);

    /// <summary>The 0-based position of the first equal element, or -1 when there is none.</summary>
    public static int IndexOfEnumerable<T>(this IEnumerable<T> collection, T element)
    {
        // Default equality compares by reference unless the type defines its own. Unlike
        // IsContains, a null sequence throws here.
        var comparer = EqualityComparer<T>.Default;
        int index = 0;
        foreach (var item in collection)
        {
            if (comparer.Equals(item, element))
            {
                return index;
            }
            index++;
        }
        return -1;
    }

    /// <summary>
    /// On a null list the value is silently dropped, whereas Pop throws.
    /// </summary>
    public static void Push<T>(this List<T>? l, T v) => l?.Add(v);

    public static T Pop<T>(this List<T>? l)
    {
        if (l is null || l.Count == 0)
        {
            throw new InvalidOperationException("The Stack is empty.");
        }
        // The list's end is the stack's top, so nothing shifts on removal: pushing 1, 2, 3 and
        // popping returns 3 and leaves 1, 2.
        var last = l[^1];
        l.RemoveAt(l.Count - 1);
        return last;
    }
}
