/*
 * Turns a parsed template into a live object tree, using one short-lived builder per call. Build
 * makes the root and Fill walks the JSON recursively, creating objects and components. ApplyFields
 * matches JSON names to members by reflection and hands each value to Convert, which works from
 * the member's type. Values containing a reference are queued instead, and Build converts them
 * once Fill has returned, because only then does every object they may name exist. A failure along
 * the way destroys the partial tree and reaches the caller as an exception.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Templates;

/// <summary>
/// Builds scene objects from a template. The tree is built under an inactive root, every component added and every
/// field set, and only then activated, so components wake with their fields and references in place.
/// Object format: "name", "active", "transform" {position, scale, rotationZ} or "rect" {anchorMin, anchorMax, pivot,
/// anchoredPosition, sizeDelta}, "components" [{ "type", "fields" }], "children" [...]. A field value
/// {"ref": "A/B"} (also inside arrays and records) names an object of the template by its path from the root ("" is the root), and the field's type
/// picks the object or its component; {"asset": "path"} loads an asset of the field's type.
/// </summary>
public sealed class TemplateInstantiator
{
    private readonly ResourceSystem _resources;
    private readonly string _path;
    /// <summary>
    /// Field values held back by ApplyFields, in the order met; Build replays them after Fill.
    /// </summary>
    private readonly List<(Component Target, MemberInfo Member, JsonElement Value)> _deferredRefs = new();
    private SceneObject? _root;

    private TemplateInstantiator(ResourceSystem resources, string path)
    {
        _resources = resources;
        _path = path;
    }

    /// <summary>Instantiates the template at a resource path; throws an error naming the path when it is missing or bad.</summary>
    public static SceneObject Instantiate(string path, Transform? parent = null)
    {
        var runtime = EngineRuntime.Current;
        var template = runtime.Resources.Load<SceneTemplate>(path) ?? throw new ResourceNotFoundException(path, typeof(SceneTemplate));
        return Instantiate(template, parent);
    }

    /// <summary>
    /// Each call gets its own builder, so the queued references and the root that paths start from
    /// belong to one instance, even when a template is instantiated many times.
    /// </summary>
    public static SceneObject Instantiate(SceneTemplate template, Transform? parent = null)
    {
        var builder = new TemplateInstantiator(EngineRuntime.Current.Resources, template.Path);
        return builder.Build(template.Root, parent);
    }

    private SceneObject Build(JsonElement rootNode, Transform? parent)
    {
        var root = new SceneObject(Str(rootNode, "name") ?? "Template");
        // Done before the parent is set, so the root does not join an active parent while still
        // empty.
        root.SetActive(false);
        _root = root;
        try
        {
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            Fill(root, rootNode);
            // Paths may point forward, to a sibling or component that comes later in the JSON, so
            // this loop must stay after Fill and before activation.
            foreach (var (target, member, value) in _deferredRefs)
            {
                SetMember(target, member, Convert(value, MemberType(member)));
            }
            // Only a literal false keeps the root inactive; a missing "active", null or the string
            // "false" all activate it.
            bool active = !rootNode.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            root.SetActive(active);
            return root;
        }
        catch
        {
            // Removes what was built so far, under the parent too, then rethrows the same
            // exception.
            SceneObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>
    /// Applies one JSON node to an object that already exists and has its parent. Children are
    /// filled before this node's components are added, so the deepest components are created first.
    /// </summary>
    private void Fill(SceneObject obj, JsonElement node)
    {
        // The mere presence of "rect" asks for a RectTransform, and only an object value sets its
        // fields. This runs first, so the steps below and the children work with the transform it
        // leaves in place.
        if (node.TryGetProperty("rect", out var rect))
        {
            var rt = obj.UseTransform<RectTransform>();
            if (rect.ValueKind == JsonValueKind.Object)
            {
                ApplyFields(rt, rect);
            }
        }
        if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
        {
            if (tr.TryGetProperty("position", out var p))
            {
                obj.Transform.LocalPosition = (Vector3)Convert(p, typeof(Vector3))!;
            }
            if (tr.TryGetProperty("scale", out var s))
            {
                obj.Transform.LocalScale = (Vector3)Convert(s, typeof(Vector3))!;
            }
            if (tr.TryGetProperty("rotationZ", out var r))
            {
                obj.Transform.LocalEulerZ = r.GetSingle();
            }
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            obj.Layer = layer.GetInt32();
        }
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var childNode in children.EnumerateArray())
            {
                var child = new SceneObject(Str(childNode, "name") ?? "Child");
                child.Transform.SetParent(obj.Transform, worldPositionStays: false);
                // The child's own flag is set before it is filled, and as for the root only a
                // literal false counts.
                if (childNode.TryGetProperty("active", out var ca) && ca.ValueKind == JsonValueKind.False)
                {
                    child.SetActive(false);
                }
                Fill(child, childNode);
            }
        }
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                // Both errors name the object, as the JSON has no other handle by which to find
                // the faulty component.
                string typeName = Str(c, "type") ?? throw new TemplateException(_path, $"a component of '{obj.Name}' has no type");
                var type = TemplateTypeRegistry.Find(typeName) ?? throw new TemplateException(_path, $"unknown component type '{typeName}' on '{obj.Name}'");
                var component = obj.AddComponent(type);
                if (c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False)
                {
                    // Switched off before its fields are applied, so setters run on a component
                    // that is already disabled.
                    component.Enabled = false;
                }
                if (c.TryGetProperty("fields", out var fields))
                {
                    ApplyFields(component, fields);
                }
            }
        }
    }

    private void ApplyFields(Component target, JsonElement fields)
    {
        foreach (var f in fields.EnumerateObject())
        {
            var member = FindMember(target.GetType(), f.Name) ?? throw new TemplateException(_path, $"'{target.GetType().Name}' has no field '{f.Name}'");
            // The whole value is queued even if just one element inside is a reference: [{"ref":
            // "A"}, {"ref": "B"}] makes one entry. Such members are therefore set after the plain
            // ones, whatever their order in the JSON.
            if (HasRef(f.Value))
            {
                _deferredRefs.Add((target, member, f.Value));
                continue;
            }
            SetMember(target, member, Convert(f.Value, MemberType(member)));
        }
    }

    /// <summary>
    /// Walks from the type up to its bases, one level at a time, because reflection does not return
    /// a base class's private members from the derived type. The most derived usable match wins, a
    /// field before a property on the same level, and names are case-sensitive. Non-public fields
    /// and setters count only with TemplateFieldAttribute.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (field is not null && (field.IsPublic || field.IsDefined(typeof(TemplateFieldAttribute))))
            {
                return field;
            }
            var prop = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (prop is not null && prop.CanWrite && (prop.SetMethod!.IsPublic || prop.IsDefined(typeof(TemplateFieldAttribute))))
            {
                return prop;
            }
        }
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    /// <summary>
    /// The member's type decides what the path yields: a SceneObject member takes the object
    /// itself, a component member the matching component on it. A missing object, a missing
    /// component or any other member type throws.
    /// </summary>
    private object? ResolveRef(JsonElement node, Type type)
    {
        string refPath = node.GetProperty("ref").GetString() ?? "";
        var obj = FindByPath(refPath) ?? throw new TemplateException(_path, $"reference to a missing object '{refPath}'");
        if (type == typeof(SceneObject))
        {
            return obj;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return obj.GetComponent(type) ?? throw new TemplateException(_path, $"'{refPath}' has no {type.Name}");
        }
        throw new TemplateException(_path, $"a reference cannot fill a field of type {type.Name}");
    }

    /// <summary>
    /// Follows names downward from the root, whose own name is not part of the path: "A/B" finds A
    /// under the root, then B under A. Returns null as soon as a step has no match.
    /// </summary>
    private SceneObject? FindByPath(string path)
    {
        var current = _root;
        if (current is null || path.Length == 0 || path == ".")
        {
            return current;
        }
        foreach (var part in path.Split('/'))
        {
            var next = current.Transform.Find(part);
            if (next is null)
            {
                return null;
            }
            current = next.SceneObject;
        }
        return current;
    }

    /// <summary>
    /// Converts one JSON value to the given type, calling itself for array elements, list items and
    /// record fields. The order of the tests matters: null, then references and assets, then the
    /// type itself, with special cases ahead of general ones.
    /// </summary>
    private object? Convert(JsonElement v, Type type)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        // An int? member is converted as int; reflection accepts the boxed int for it.
        if (underlying is not null)
        {
            type = underlying;
        }
        // Tested before "asset" and before the record case, which would look for a member called
        // "ref". Component fields get here only in the deferred pass, since ApplyFields queues
        // them.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _))
        {
            return ResolveRef(v, type);
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetPath))
        {
            string p = assetPath.GetString() ?? "";
            // Checked before loading, so a wrong member type is reported as such and not as a
            // missing asset.
            if (!typeof(Asset).IsAssignableFrom(type))
            {
                throw new TemplateException(_path, $"an asset cannot fill a field of type {type.Name}");
            }
            return _resources.Load(p, type) ?? throw new TemplateException(_path, $"asset not found: \"{p}\" ({type.Name})");
        }
        // Failures of the JSON readers and parsers below are turned into errors with the
        // template's path. A TemplateException from a nested call passes the filter untouched, so
        // the message names the innermost bad value: for [1, "x"] into int[] it is "x", not the
        // array.
        try
        {
            if (type == typeof(string))
            {
                // A value that is not a string keeps its JSON text, so 12 becomes "12" and true
                // becomes "true".
                return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            }
            if (type == typeof(bool))
            {
                return v.GetBoolean();
            }
            if (type == typeof(int))
            {
                return v.GetInt32();
            }
            if (type == typeof(long))
            {
                return v.GetInt64();
            }
            if (type == typeof(float))
            {
                return v.GetSingle();
            }
            if (type == typeof(double))
            {
                return v.GetDouble();
            }
            if (type.IsEnum)
            {
                // Accepts a member name, matched with its exact case, or the number behind it.
                return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt32());
            }
            if (type == typeof(Vector2))
            {
                return new Vector2(Num(v, 0), Num(v, 1));
            }
            if (type == typeof(Vector3))
            {
                // The third number is optional: [3, 4] gives (3, 4, 0). Fewer than two is an
                // error, and numbers past the third are ignored.
                return new Vector3(Num(v, 0), Num(v, 1), v.GetArrayLength() > 2 ? Num(v, 2) : 0f);
            }
            if (type == typeof(Vector4))
            {
                return new Vector4(Num(v, 0), Num(v, 1), Num(v, 2), Num(v, 3));
            }
            if (type == typeof(Rect))
            {
                return new Rect(Num(v, 0), Num(v, 1), Num(v, 2), Num(v, 3));
            }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String)
                {
                    return Color.TryParseHtml(v.GetString()!, out var c) ? c : throw new TemplateException(_path, $"bad colour '{v.GetString()}'");
                }
                // Alpha may be left out and is then 1, so [1, 0, 0] is an opaque colour.
                return new Color(Num(v, 0), Num(v, 1), Num(v, 2), v.GetArrayLength() > 3 ? Num(v, 3) : 1f);
            }
            // Must stay ahead of the general array case, which asks for the array length and would
            // fail on a string.
            if (type == typeof(char[]) && v.ValueKind == JsonValueKind.String)
            {
                // a text fills a character buffer (the character skin texts of role templates are kept so)
                return v.GetString()!.ToCharArray();
            }
            if (type.IsArray)
            {
                var elementType = type.GetElementType()!;
                var array = Array.CreateInstance(elementType, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    array.SetValue(Convert(e, elementType), i++);
                }
                return array;
            }
            // Matches List<T> itself only; a member declared as an interface such as IList<T> does
            // not take this branch.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elementType = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var e in v.EnumerateArray())
                {
                    list.Add(Convert(e, elementType));
                }
                return list;
            }
            // Component and asset types are kept out, so an object lacking "ref" or "asset" is
            // rejected for them below instead of being created as a loose instance.
            if (v.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type))
            {
                // a plain record of values, filled field by field
                object value = Activator.CreateInstance(type)!;
                foreach (var f in v.EnumerateObject())
                {
                    var member = FindMember(type, f.Name) ?? throw new TemplateException(_path, $"'{type.Name}' has no field '{f.Name}'");
                    // The value is held as object, so a struct is boxed once and each set changes
                    // that same box. Fields the JSON leaves out keep what the constructor gave
                    // them.
                    SetMember(value, member, Convert(f.Value, MemberType(member)));
                }
                return value;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw new TemplateException(_path, $"value {v.GetRawText()} does not fit {type.Name}: {ex.Message}");
        }
        // Reached when no case above takes the pair of value and type, such as a plain number for
        // a component field.
        throw new TemplateException(_path, $"value {v.GetRawText()} does not fit {type.Name}");
    }

    /// <summary>Whether a value names an object of the template anywhere inside it (it is then set once every object exists).</summary>
    private static bool HasRef(JsonElement v)
    {
        // Searches depth first, and the key alone decides, whatever its value: {"items":
        // [{"target": {"ref": "A"}}]} gives true through object, array and object.
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                if (v.TryGetProperty("ref", out _))
                {
                    return true;
                }
                foreach (var f in v.EnumerateObject())
                {
                    if (HasRef(f.Value))
                    {
                        return true;
                    }
                }
                return false;
            case JsonValueKind.Array:
                foreach (var e in v.EnumerateArray())
                {
                    if (HasRef(e))
                    {
                        return true;
                    }
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// A missing index or an element that is not a number throws, which Convert reports as a value
    /// that does not fit.
    /// </summary>
    private static float Num(JsonElement array, int index) => array[index].GetSingle();

    /// <summary>
    /// A value of another kind counts as missing, so "name": 5 falls back to the caller's default
    /// name.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static string Format(float f) => f.ToString(CultureInfo.InvariantCulture);
}
