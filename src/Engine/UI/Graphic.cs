using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic keeps its mesh in local coordinates and rebuilds it (through
/// <see cref="OnPopulateMesh"/> and the mesh effects on its object) only when its rect's shape or its own look
/// changed; each frame the cached mesh is moved to the screen, tinted by its material and cross-fade colour and the
/// branch's alpha, and appended to the draw list. It is also what pointer raycasts hit.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly VertexHelper SharedHelper = new();

    // a raycaster's walk over its graphics is one pass: the filters above a node answer once for the whole pass
    private static int s_passes;
    [ThreadStatic] private static int t_pass;
    [ThreadStatic] private static Vector2 t_passPoint;
    [ThreadStatic] private static Camera? t_passCamera;
    [ThreadStatic] private static List<(Transform Node, bool IgnoreGroups)>? t_path;

    private Color _color = Color.white;
    private Material? _material;
    private Vertex[] _local = new Vertex[4];
    private int[] _indices = new int[6];
    private Vertex[] _screen = new Vertex[4];
    private int _vertexCount;
    private int _indexCount;
    private int _builtRectVersion = -1;
    private bool _dirty = true;

    // what the canvas's last hit check saw of this graphic
    private RectTransform? _seenRect;
    private int _seenLayout = -1;
    private bool _seenTarget;
    private Vector4 _seenPadding;

    private Canvas? _drawCanvas;
    private int _drawPass;
    private int _depth;

    private Color _fadeFrom = Color.white;
    private Color _fadeTo = Color.white;
    private double _fadeStart;
    private float _fadeDuration;
    private bool _fadeUnscaled;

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

    /// <summary>The material drawn with; its tint multiplies the vertex colours at draw time, without a rebuild.</summary>
    public Material? material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The texture the mesh samples; null draws white.</summary>
    public virtual Texture? mainTexture => null;

    public bool raycastTarget = true;

    /// <summary>Margin of the hit area: left, bottom, right, top; positive values shrink it, negative ones grow it.</summary>
    public Vector4 raycastPadding;

    public RectTransform rectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>The nearest canvas above (or on) this graphic's object.</summary>
    public Canvas? canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Position in its canvas's last draw (higher is in front); -1 when the last draw did not reach it.</summary>
    public int depth => _drawCanvas is not null && _drawCanvas.DrawPass == _drawPass && _drawCanvas.IsAlive ? _depth : -1;

    /// <summary>Whether the last draw left it out because it lies wholly outside its rect mask.</summary>
    public bool culled { get; internal set; }

    /// <summary>How many times the local mesh has been rebuilt (tests and benchmarks watch it).</summary>
    public int MeshBuildCount { get; private set; }

    /// <summary>The cross-fade tint now: what colour transitions fade to, multiplied in at draw time.</summary>
    public Color crossFadeColor
    {
        get
        {
            if (_fadeDuration <= 0f)
            {
                return _fadeTo;
            }
            var time = SceneObject.Runtime.Time;
            double now = _fadeUnscaled ? time.UnscaledTime : time.Time;
            float t = (float)((now - _fadeStart) / _fadeDuration);
            if (t >= 1f)
            {
                _fadeDuration = 0f;
                return _fadeTo;
            }
            return Color.Lerp(_fadeFrom, _fadeTo, t);
        }
    }

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fades the tint to a colour; without <paramref name="useAlpha"/> the present alpha is kept.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        var current = crossFadeColor;
        if (!useAlpha)
        {
            target.a = current.a;
        }
        StartFade(current, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha, keeping its colour.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var current = crossFadeColor;
        var target = current;
        target.a = alpha;
        StartFade(current, target, duration, ignoreTimeScale);
    }

    /// <summary>
    /// Whether a hit at this screen point counts: the raycast filters on the way up (canvas groups, rect masks and
    /// other filters) may refuse it. The walk stops above a canvas that sorts on its own.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        int pass = t_pass != 0 && t_passPoint == screenPoint && ReferenceEquals(t_passCamera, eventCamera) ? t_pass : NextPass();
        var path = t_path ??= new List<(Transform, bool)>(64);
        path.Clear();
        bool answer = FiltersLetThrough(screenPoint, eventCamera, pass, path);
        // every node walked answers the same for the rest of the pass, given how it was entered
        for (int i = 0; i < path.Count; i++)
        {
            path[i].Node.RememberFilterAnswer(pass, path[i].IgnoreGroups, answer);
        }
        path.Clear();
        return answer;
    }

    /// <summary>Starts a raycaster's pass at one point: the walks of its graphics share the answers of common ancestors.</summary>
    internal static void BeginRaycastPass(Vector2 screenPoint, Camera? eventCamera)
    {
        t_pass = NextPass();
        t_passPoint = screenPoint;
        t_passCamera = eventCamera;
    }

    internal static void EndRaycastPass()
    {
        t_pass = 0;
        t_passCamera = null;
    }

    private static int NextPass() => Interlocked.Increment(ref s_passes);

    private bool FiltersLetThrough(Vector2 screenPoint, Camera? eventCamera, int pass, List<(Transform, bool)> path)
    {
        bool ignoreGroups = false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.RecallFilterAnswer(pass, ignoreGroups, out bool known))
            {
                return known;
            }
            path.Add((t, ignoreGroups));
            var obj = t.SceneObject;
            bool stopAbove = false;
            int n = obj.ComponentCount;
            for (int i = 0; i < n; i++)
            {
                var c = obj.GetComponentAt(i);
                if (c is Canvas { overrideSorting: true })
                {
                    stopAbove = true;
                }
                if (c is not ICanvasRaycastFilter filter || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups)
                    {
                        continue;
                    }
                    if (group.ignoreParentGroups)
                    {
                        ignoreGroups = true;
                    }
                    if (!group.blocksRaycasts)
                    {
                        return false;
                    }
                    continue;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
            if (stopAbove)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Rebuilds the local mesh now, whether or not anything changed.</summary>
    public void Rebuild() => Rebuild(rectTransform);

    /// <summary>Fills the local mesh; vertices are in the rect's local coordinates.</summary>
    protected abstract void OnPopulateMesh(MeshBuilder builder);

    /// <summary>Graphics that draw through the renderer's own path (text) override this instead of building a mesh.</summary>
    protected internal virtual void Draw(DrawList list, float alpha)
    {
        var rt = rectTransform;
        if (_dirty || _builtRectVersion != rt.RectVersion)
        {
            Rebuild(rt);
        }
        if (_vertexCount == 0)
        {
            return;
        }
        var tint = crossFadeColor;
        if (_material is not null)
        {
            tint *= _material.color;
        }
        tint.a *= alpha;
        bool tinted = tint != Color.white;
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
            if (tinted)
            {
                v.Color = Multiply(v.Color, tint);
            }
            _screen[i] = v;
        }
        var effect = MaterialEffects.EffectOf(_material);
        if (MaterialEffects.ReadsPosition(effect))
        {
            // canvas content lies in screen pixels, so its world space is the screen's
            var space = MaterialEffects.SpaceFor(effect, rt, Matrix4x4.Identity);
            list.AddMesh(mainTexture, _material, _screen.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount), space);
            return;
        }
        list.AddMesh(mainTexture, _material, _screen.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));
    }

    /// <summary>Whether its place, size or hit settings changed since the last call.</summary>
    internal bool HitStateChanged()
    {
        var rt = rectTransform;
        int layout = rt.LayoutVersion;
        if (ReferenceEquals(rt, _seenRect) && layout == _seenLayout && raycastTarget == _seenTarget && raycastPadding == _seenPadding)
        {
            return false;
        }
        _seenRect = rt;
        _seenLayout = layout;
        _seenTarget = raycastTarget;
        _seenPadding = raycastPadding;
        return true;
    }

    internal void SetDrawState(Canvas canvas, int pass, int depth)
    {
        _drawCanvas = canvas;
        _drawPass = pass;
        _depth = depth;
    }

    private void StartFade(Color from, Color to, float duration, bool unscaled)
    {
        _fadeFrom = from;
        _fadeTo = to;
        _fadeUnscaled = unscaled;
        if (duration <= 0f)
        {
            _fadeDuration = 0f;
            return;
        }
        var time = SceneObject.Runtime.Time;
        _fadeStart = unscaled ? time.UnscaledTime : time.Time;
        _fadeDuration = duration;
    }

    private void Rebuild(RectTransform rt)
    {
        var vh = SharedHelper;
        vh.Clear();
        OnPopulateMesh(new MeshBuilder(vh));
        var obj = SceneObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is IMeshModifier modifier and Component { IsActiveAndEnabled: true })
            {
                modifier.ModifyMesh(vh);
            }
        }
        vh.CopyTo(ref _local, ref _indices, out _vertexCount, out _indexCount);
        vh.Clear();
        _builtRectVersion = rt.RectVersion;
        _dirty = false;
        MeshBuildCount++;
    }

    private static Color32 Multiply(Color32 c, Color tint) => new(
        (byte)Math.Clamp((int)(c.r * tint.r + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * tint.g + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * tint.b + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * tint.a + 0.5f), 0, 255));

    /// <summary>Collects the vertices and triangles of a graphic's mesh.</summary>
    protected readonly ref struct MeshBuilder
    {
        internal MeshBuilder(VertexHelper helper) => Helper = helper;

        /// <summary>The underlying mesh, for graphics that build from UI vertices.</summary>
        public VertexHelper Helper { get; }

        public int VertexCount => Helper.currentVertCount;

        public void AddVertex(Vector2 position, Vector2 uv, Color color) => Helper.AddVert(new Vector3(position, 0f), color.ToColor32(), uv);

        public void AddTriangle(int a, int b, int c) => Helper.AddTriangle(a, b, c);

        /// <summary>Adds a quad from a local rect and a texture-coordinate rect.</summary>
        public void AddQuad(Rect r, Rect uv, Color color)
        {
            int start = VertexCount;
            var c = color.ToColor32();
            Helper.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(uv.xMin, uv.yMin));
            Helper.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(uv.xMin, uv.yMax));
            Helper.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(uv.xMax, uv.yMax));
            Helper.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(uv.xMax, uv.yMin));
            AddTriangle(start, start + 1, start + 2);
            AddTriangle(start + 2, start + 3, start);
        }
    }
}
