using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic is building: vertices and triangles, in the graphic's local coordinates. Mesh effects read it
/// as a triangle stream (three vertices per triangle) and may write a new stream back.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<Vector3> _positions = new(64);
    private readonly List<Color32> _colors = new(64);
    private readonly List<Vector2> _uv0 = new(64);
    private readonly List<int> _indices = new(96);

    public int currentVertCount => _positions.Count;

    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uv0.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = _positions[i];
        vertex.color = _colors[i];
        vertex.uv0 = _uv0[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        _positions[i] = vertex.position;
        _colors[i] = vertex.color;
        _uv0[i] = vertex.uv0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0);
    }

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right order) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = currentVertCount;
        for (int i = 0; i < 4; i++)
        {
            AddVert(quad[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the mesh by vertices and indices into them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        Clear();
        for (int i = 0; i < verts.Count; i++)
        {
            AddVert(verts[i]);
        }
        _indices.AddRange(indices);
    }

    /// <summary>Appends a triangle stream: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        int start = currentVertCount;
        for (int i = 0; i < verts.Count; i++)
        {
            AddVert(verts[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Writes the mesh as a triangle stream into the list (cleared first).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++)
        {
            int v = _indices[i];
            stream.Add(new UIVertex(_positions[v], _colors[v], _uv0[v]));
        }
    }

    /// <summary>Copies the mesh into a graphic's buffers, growing them when needed.</summary>
    internal void CopyTo(ref Vertex[] vertices, ref int[] indices, out int vertexCount, out int indexCount)
    {
        vertexCount = _positions.Count;
        indexCount = _indices.Count;
        if (vertices.Length < vertexCount)
        {
            vertices = new Vertex[Math.Max(vertexCount, vertices.Length * 2)];
        }
        if (indices.Length < indexCount)
        {
            indices = new int[Math.Max(indexCount, indices.Length * 2)];
        }
        for (int i = 0; i < vertexCount; i++)
        {
            var p = _positions[i];
            vertices[i] = new Vertex(new Vector2(p.X, p.Y), _uv0[i], _colors[i]);
        }
        for (int i = 0; i < indexCount; i++)
        {
            indices[i] = _indices[i];
        }
    }
}
