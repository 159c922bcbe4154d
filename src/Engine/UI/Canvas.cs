using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A screen-space canvas. A root canvas covers the screen: its rect is the screen size divided by the scale factor
/// of its <see cref="CanvasScaler"/>, scaled back up, so canvas content is laid out in world units equal to screen
/// pixels (y up). It draws its graphics in hierarchy order, clipped by rect masks, and canvases draw by sorting
/// order. Every graphic it reaches gets a depth (its draw position) that the raycaster uses to order hits.
/// A nested canvas draws its own branch, in its own order when it overrides sorting.
/// </summary>
public class Canvas : Component, IDrawSource
{
    private readonly List<Graphic> _drawn = new(64);
    private readonly List<Component> _filters = new(8);
    private readonly List<Vector4> _filterStates = new(8);
    private CanvasScaler? _scaler;
    private int _drawCount;
    private int _filterCount;
    private bool _drawChanged;
    private bool _unknownFilters;
    private int _drawVersion;

    // what the last hit check saw; see HitVersion
    private long _hitVersion;
    private int _seenDrawVersion = -1;
    private long _seenActivations = -1;
    private int _seenOrder;
    private int _seenLayer;
    private int _seenRenderOrder;
    private RenderMode _seenMode;
    private float _seenDistance;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas: it orders this canvas's hits against other cameras'.</summary>
    public Rendering.Camera? worldCamera;

    /// <summary>Distance of the canvas plane from its camera; reported as the distance of its hits.</summary>
    public float planeDistance = 100f;

    public int sortingOrder;

    public int sortingLayerID;

    /// <summary>Whether a nested canvas draws in its own <see cref="sortingOrder"/> instead of its root's.</summary>
    public bool overrideSorting;

    public int SortingOrder => overrideSorting || isRootCanvas ? sortingOrder : rootCanvas.sortingOrder;

    public float scaleFactor { get; private set; } = 1f;

    /// <summary>Bumped by every draw; a graphic's depth is valid only for the pass it was drawn in.</summary>
    public int DrawPass { get; private set; }

    /// <summary>The graphics of the last draw, in draw order (back to front).</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _drawn;

    public RectTransform rectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c is not null; c = c.ParentCanvas())
            {
                root = c;
            }
            return root;
        }
    }

    /// <summary>Place of this canvas in the last frame's draw order among all draw sources.</summary>
    public int renderOrder => SceneObject.Runtime.DrawSources.IndexOf(this);

    /// <summary>The camera that sees this canvas's content, or null when screen pixels are world units.</summary>
    public Rendering.Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
        }
    }

    /// <summary>
    /// The enabled camera that draws this canvas in its pass (a camera-space or world-space canvas with a live camera);
    /// null for an overlay canvas, which draws after every camera.
    /// </summary>
    public Rendering.Camera? DrawCamera
    {
        get
        {
            // a nested canvas draws as its root does
            var root = rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay)
            {
                return null;
            }
            var cam = root.worldCamera;
            return cam is { IsActiveAndEnabled: true } ? cam : null;
        }
    }

    protected override void Awake() => _scaler = GetComponent<CanvasScaler>();

    protected override void OnEnable()
    {
        var runtime = SceneObject.Runtime;
        runtime.DrawSources.Add(this);
        runtime.CanvasVersion++;
        Fit();
    }

    protected override void OnDisable()
    {
        var runtime = SceneObject.Runtime;
        runtime.DrawSources.Remove(this);
        runtime.CanvasVersion++;
    }

    /// <summary>Fits a root canvas's rect to the screen; setters ignore unchanged values, so this is cheap each frame.</summary>
    public void Fit()
    {
        if (!isRootCanvas)
        {
            scaleFactor = rootCanvas.scaleFactor;
            return;
        }
        var screen = SceneObject.Runtime.Screen;
        if (_scaler is null || !_scaler.IsAlive)
        {
            _scaler = GetComponent<CanvasScaler>();
        }
        float scale = _scaler is { Enabled: true } ? _scaler.ComputeScaleFactor(screen.Width, screen.Height) : 1f;
        scaleFactor = scale;
        var rt = rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(scale, scale, 1f);
    }

    public void Draw(DrawList drawList)
    {
        Fit();
        DrawPass++;
        // the list is overwritten in place, so a draw that reaches the same graphics in the same order is seen as such
        _drawCount = 0;
        _drawChanged = false;
        _filterCount = 0;
        _unknownFilters = false;
        var outer = drawList.CurrentClip;
        DrawBranch(SceneObject, drawList, 1f, outer);
        drawList.CurrentClip = outer;
        if (_drawn.Count > _drawCount)
        {
            _drawn.RemoveRange(_drawCount, _drawn.Count - _drawCount);
            _drawChanged = true;
        }
        // the graphics' hit tests also ask the filters above the canvas
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            NoteFilters(t.SceneObject);
        }
        if (_filters.Count > _filterCount)
        {
            _filters.RemoveRange(_filterCount, _filters.Count - _filterCount);
            _filterStates.RemoveRange(_filterCount, _filterStates.Count - _filterCount);
            _drawChanged = true;
        }
        if (_drawChanged)
        {
            _drawVersion++;
        }
    }

    /// <summary>
    /// A number that grows whenever a hit test at an unchanged screen point could answer differently than at the
    /// last call: another set or order of drawn graphics, a graphic moved, resized, switched or padded, a filter
    /// changed, any component switched on or off, or the canvas's own ordering. A canvas seen through a camera, or
    /// with filters of unknown kinds, grows on every call.
    /// </summary>
    internal long HitVersion()
    {
        bool changed = _unknownFilters || eventCamera is not null;
        long activations = SceneObject.Runtime.ActivationVersion;
        int renderOrder = this.renderOrder;
        if (_seenDrawVersion != _drawVersion || _seenActivations != activations || _seenOrder != SortingOrder || _seenLayer != sortingLayerID
            || _seenRenderOrder != renderOrder || _seenMode != renderMode || _seenDistance != planeDistance)
        {
            changed = true;
            _seenDrawVersion = _drawVersion;
            _seenActivations = activations;
            _seenOrder = SortingOrder;
            _seenLayer = sortingLayerID;
            _seenRenderOrder = renderOrder;
            _seenMode = renderMode;
            _seenDistance = planeDistance;
        }
        for (int i = 0; i < _drawn.Count; i++)
        {
            changed |= _drawn[i].HitStateChanged();
        }
        for (int i = 0; i < _filters.Count; i++)
        {
            var state = FilterState(_filters[i]);
            if (state != _filterStates[i])
            {
                _filterStates[i] = state;
                changed = true;
            }
        }
        if (changed)
        {
            _hitVersion++;
        }
        return _hitVersion;
    }

    private void DrawBranch(SceneObject obj, DrawList list, float alpha, Rect? clip)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        int n = obj.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is CanvasGroup group && group.IsActiveAndEnabled)
            {
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            }
            else if (c is RectMask2D mask && mask.IsActiveAndEnabled)
            {
                var r = mask.ClipRect();
                clip = clip is { } outer ? Intersect(outer, r) : r;
            }
        }
        NoteFilters(obj);
        list.CurrentClip = clip;
        for (int i = 0; i < n; i++)
        {
            if (obj.GetComponentAt(i) is not Graphic g || !g.IsActiveAndEnabled)
            {
                continue;
            }
            g.SetDrawState(this, DrawPass, _drawCount);
            if (_drawCount < _drawn.Count)
            {
                if (!ReferenceEquals(_drawn[_drawCount], g))
                {
                    _drawn[_drawCount] = g;
                    _drawChanged = true;
                }
            }
            else
            {
                _drawn.Add(g);
                _drawChanged = true;
            }
            _drawCount++;
            bool culled = clip is { } cr && (cr.width <= 0f || cr.height <= 0f || !cr.Overlaps(g.rectTransform.WorldRect()));
            if (g.culled != culled)
            {
                g.culled = culled;
                _drawChanged = true;
            }
            if (!culled && alpha > 0f)
            {
                g.Draw(list, alpha);
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // a nested canvas draws itself, in its own order
            if (child.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                continue;
            }
            DrawBranch(child, list, alpha, clip);
            list.CurrentClip = clip;
        }
    }

    /// <summary>Keeps the raycast filters of an object the last draw passed, so the hit check can watch them.</summary>
    private void NoteFilters(SceneObject obj)
    {
        int n = obj.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is not ICanvasRaycastFilter || !c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is not CanvasGroup and not RectMask2D)
            {
                // a filter of another kind may answer from state of its own
                _unknownFilters = true;
                continue;
            }
            // the same filters in the same order with the same settings leave the hit answers as they were
            int k = _filterCount++;
            var state = FilterState(c);
            if (k < _filters.Count)
            {
                if (!ReferenceEquals(_filters[k], c) || _filterStates[k] != state)
                {
                    _filters[k] = c;
                    _filterStates[k] = state;
                    _drawChanged = true;
                }
            }
            else
            {
                _filters.Add(c);
                _filterStates.Add(state);
                _drawChanged = true;
            }
        }
    }

    /// <summary>What a known filter's answer depends on besides the graphics' places.</summary>
    private static Vector4 FilterState(Component filter) => filter switch
    {
        CanvasGroup g => new Vector4(g.blocksRaycasts ? 1f : 0f, g.ignoreParentGroups ? 1f : 0f, 0f, 0f),
        RectMask2D m => m.padding,
        _ => default,
    };

    private Canvas? ParentCanvas()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c is { IsActiveAndEnabled: true })
            {
                return c;
            }
        }
        return null;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin);
        float yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Min(a.xMax, b.xMax);
        float yMax = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }
}
