using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic keeps its mesh in local coordinates and rebuilds it only when its
/// rect or its own look changed; each frame the cached mesh is moved to the screen and appended to the draw list.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.white;
    private Vertex[] _local = new Vertex[4];
    private int[] _indices = new int[6];
    private Vertex[] _screen = new Vertex[4];
    private int _vertexCount;
    private int _indexCount;
    private int _builtLayoutVersion = -1;
    private bool _dirty = true;

    public Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    public bool raycastTarget = true;

    /// <summary>Extra margin of the hit area: left, bottom, right, top (negative grows it).</summary>
    public Vector4 raycastPadding;

    public RectTransform rectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>How many times the local mesh has been rebuilt (tests and benchmarks watch it).</summary>
    public int MeshBuildCount { get; private set; }

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fills the local mesh; vertices are in the rect's local coordinates.</summary>
    protected abstract void OnPopulateMesh(MeshBuilder builder);

    /// <summary>The texture the mesh samples; null draws white.</summary>
    protected virtual Texture? MainTexture => null;

    /// <summary>Graphics that draw through the renderer's own path (text) override this instead of building a mesh.</summary>
    protected internal virtual void Draw(DrawList list, float alpha)
    {
        var rt = rectTransform;
        if (_dirty || _builtLayoutVersion != rt.LayoutVersion)
        {
            Rebuild(rt);
        }
        if (_vertexCount == 0)
        {
            return;
        }
        var m = rt.LocalToWorldMatrix;
        if (_screen.Length < _vertexCount)
        {
            _screen = new Vertex[_local.Length];
        }
        for (int i = 0; i < _vertexCount; i++)
        {
            var v = _local[i];
            var p = Vector3.Transform(new Vector3(v.Position, 0f), m);
            v.Position = new Vector2(p.X, p.Y);
            if (alpha < 1f)
            {
                v.Color = new Color32(v.Color.r, v.Color.g, v.Color.b, (byte)(v.Color.a * alpha));
            }
            _screen[i] = v;
        }
        list.AddMesh(MainTexture, _screen.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));
    }

    private void Rebuild(RectTransform rt)
    {
        var builder = new MeshBuilder(this);
        OnPopulateMesh(builder);
        _builtLayoutVersion = rt.LayoutVersion;
        _dirty = false;
        MeshBuildCount++;
    }

    /// <summary>Collects the vertices and triangles of a graphic's mesh into its cached buffers.</summary>
    protected readonly ref struct MeshBuilder
    {
        private readonly Graphic _owner;

        internal MeshBuilder(Graphic owner)
        {
            _owner = owner;
            owner._vertexCount = 0;
            owner._indexCount = 0;
        }

        public int VertexCount => _owner._vertexCount;

        public void AddVertex(Vector2 position, Vector2 uv, Color color)
        {
            var o = _owner;
            if (o._vertexCount == o._local.Length)
            {
                Array.Resize(ref o._local, o._local.Length * 2);
            }
            o._local[o._vertexCount++] = new Vertex(position, uv, color.ToColor32());
        }

        public void AddTriangle(int a, int b, int c)
        {
            var o = _owner;
            if (o._indexCount + 3 > o._indices.Length)
            {
                Array.Resize(ref o._indices, o._indices.Length * 2);
            }
            o._indices[o._indexCount++] = a;
            o._indices[o._indexCount++] = b;
            o._indices[o._indexCount++] = c;
        }

        /// <summary>Adds a quad from a local rect and a texture-coordinate rect.</summary>
        public void AddQuad(Rect r, Rect uv, Color color)
        {
            int start = VertexCount;
            AddVertex(new Vector2(r.xMin, r.yMin), new Vector2(uv.xMin, uv.yMin), color);
            AddVertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.xMin, uv.yMax), color);
            AddVertex(new Vector2(r.xMax, r.yMax), new Vector2(uv.xMax, uv.yMax), color);
            AddVertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.xMax, uv.yMin), color);
            AddTriangle(start, start + 1, start + 2);
            AddTriangle(start + 2, start + 3, start);
        }
    }
}
