using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// How a mesh is shaded: a shader name the renderer knows, a tint colour and named properties (numbers, vectors,
/// colours, arrays, textures). UI graphics bake the tint into their vertex colours; the renderer reads the shader
/// and the properties for effects of its own. <see cref="Version"/> moves on every change. A material loaded from
/// a ".mat" file keeps the file's JSON in <see cref="Bytes"/> and takes its "shader" name from it.
/// </summary>
public sealed class Material : Asset
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    private readonly Dictionary<int, Property> _properties = new();

    /// <summary>The id of the tint colour property.</summary>
    public static readonly int ColorId = PropertyToID("_Color");

    /// <summary>The id of the main texture property.</summary>
    public static readonly int MainTexId = PropertyToID("_MainTex");

    public Material(string shader)
    {
        this.shader = shader;
        Bytes = [];
        SetColor(ColorId, Mathematics.Color.white);
    }

    /// <summary>A material described by a file: its JSON is kept as it is and its "shader" is read when present.</summary>
    public Material(byte[] bytes)
    {
        Bytes = bytes;
        shader = ReadShader(bytes);
        SetColor(ColorId, Mathematics.Color.white);
    }

    /// <summary>A copy of another material: same shader and property values.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        Bytes = source.Bytes;
        foreach (var (id, p) in source._properties)
        {
            _properties[id] = p.Clone();
        }
    }

    public string shader { get; set; }

    /// <summary>The description the material was loaded from; empty for one made in code.</summary>
    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);

    public int Version { get; private set; }

    public Mathematics.Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>A process-wide number for a property name, so hot paths need not hash the name.</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)Names.Count ? Names[id] : "";
        }
    }

    public bool HasProperty(string name) => _properties.ContainsKey(PropertyToID(name));

    public bool HasProperty(int id) => _properties.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        var p = Get(id);
        p.Vector = new Vector4(value, 0f, 0f, 0f);
        Version++;
    }

    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public float GetFloat(int id) => _properties.TryGetValue(id, out var p) ? p.Vector.X : 0f;

    public void SetInt(string name, int value) => SetFloat(PropertyToID(name), value);

    public void SetInt(int id, int value) => SetFloat(id, value);

    public int GetInt(string name) => (int)GetFloat(PropertyToID(name));

    public int GetInt(int id) => (int)GetFloat(id);

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        Get(id).Vector = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(PropertyToID(name));

    public Vector4 GetVector(int id) => _properties.TryGetValue(id, out var p) ? p.Vector : Vector4.Zero;

    public void SetColor(string name, Mathematics.Color value) => SetColor(PropertyToID(name), value);

    public void SetColor(int id, Mathematics.Color value) => SetVector(id, new Vector4(value.r, value.g, value.b, value.a));

    public Mathematics.Color GetColor(string name) => GetColor(PropertyToID(name));

    public Mathematics.Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Mathematics.Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Copies the values into the property's own array (reallocated only when the length changes).</summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(PropertyToID(name), values);

    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        var p = Get(id);
        if (p.Floats is null || p.Floats.Length != values.Length)
        {
            p.Floats = new float[values.Length];
        }
        values.CopyTo(p.Floats);
        Version++;
    }

    public ReadOnlySpan<float> GetFloatArray(string name) => GetFloatArray(PropertyToID(name));

    public ReadOnlySpan<float> GetFloatArray(int id) => _properties.TryGetValue(id, out var p) ? p.Floats : default;

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(PropertyToID(name), values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        var p = Get(id);
        if (p.Vectors is null || p.Vectors.Length != values.Length)
        {
            p.Vectors = new Vector4[values.Length];
        }
        values.CopyTo(p.Vectors);
        Version++;
    }

    public ReadOnlySpan<Vector4> GetVectorArray(string name) => GetVectorArray(PropertyToID(name));

    public ReadOnlySpan<Vector4> GetVectorArray(int id) => _properties.TryGetValue(id, out var p) ? p.Vectors : default;

    public void SetTexture(string name, Texture? value) => SetTexture(PropertyToID(name), value);

    public void SetTexture(int id, Texture? value)
    {
        Get(id).Texture = value;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(PropertyToID(name));

    public Texture? GetTexture(int id) => _properties.TryGetValue(id, out var p) ? p.Texture : null;

    private static string ReadShader(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String
                ? s.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private Property Get(int id)
    {
        if (!_properties.TryGetValue(id, out var p))
        {
            p = new Property();
            _properties[id] = p;
        }
        return p;
    }

    private sealed class Property
    {
        public Vector4 Vector;
        public float[]? Floats;
        public Vector4[]? Vectors;
        public Texture? Texture;

        public Property Clone() => new()
        {
            Vector = Vector,
            Floats = (float[]?)Floats?.Clone(),
            Vectors = (Vector4[]?)Vectors?.Clone(),
            Texture = Texture,
        };
    }
}
