using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Base of everything a world camera draws: a sorting layer and order, a material, and the world box it covers.
/// Cameras draw the enabled renderers of their culling mask whose <see cref="bounds"/> meet their view, by sorting
/// layer, then <see cref="sortingOrder"/>, then distance from the camera (far first), then creation order.
/// A renderer under a canvas (an effect inside a window) is drawn where its canvas draws instead, in the canvas's
/// space and among the canvases by sorting order.
/// </summary>
public abstract class Renderer : Component
{
    private static long _created;

    private int _sortingLayerId;
    private Material? _sharedMaterial;
    private bool _ownsMaterial;

    internal int RegistrySlot = -1;

    protected Renderer()
    {
        CreationOrder = Interlocked.Increment(ref _created);
    }

    /// <summary>Ties between renderers that sort alike go to the older one first (it draws behind).</summary>
    public long CreationOrder { get; }

    public int sortingOrder;

    public int sortingLayerID
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    /// <summary>The material shared with other renderers; changing its properties changes them all.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared material (or a default one), and from then on
    /// the copy is the shared material of this renderer alone. Setting it is setting the shared material.
    /// </summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                var copy = _sharedMaterial is null ? new Material(MaterialEffects.DefaultShader) : new Material(_sharedMaterial);
                copy.Name = (_sharedMaterial?.Name ?? "Default") + " (Instance)";
                _sharedMaterial = copy;
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The world box this renderer covers now; cameras skip renderers whose box lies outside their view.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether a camera drew this renderer in the last frame.</summary>
    public bool isVisible => LastDrawnFrame >= 0 && LastDrawnFrame >= SceneObject.Runtime.Time.FrameCount - 1;

    internal int LastDrawnFrame = -1;

    // taken once a frame before the cameras draw (RendererOrder.Prepare)
    internal Bounds FrameBounds;
    internal int SortLayer;
    internal float SortZ;

    // the nearest enabled canvas at or above this renderer, and the camera that draws that canvas (null: the overlay
    // pass); no canvas means a renderer of the world
    internal UI.Canvas? FrameCanvas;
    internal Camera? FrameCanvasCamera;

    private UI.Canvas? _canvasAbove;
    private long _canvasAboveVersion = -1;
    private int _canvasAboveParents = -1;

    /// <summary>The nearest enabled canvas at or above this object, looked up again only after its parents or the canvases changed.</summary>
    internal UI.Canvas? CanvasAbove(long canvasVersion)
    {
        int parents = Transform.ParentChanges;
        if (_canvasAboveVersion != canvasVersion || _canvasAboveParents != parents)
        {
            _canvasAboveVersion = canvasVersion;
            _canvasAboveParents = parents;
            _canvasAbove = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<UI.Canvas>();
                if (c is { IsActiveAndEnabled: true })
                {
                    _canvasAbove = c;
                    break;
                }
            }
        }
        return _canvasAbove;
    }

    /// <summary>The bounds for this frame's culling; a renderer may keep what it computes for its <see cref="Render"/>.</summary>
    protected internal virtual Bounds ComputeFrameBounds() => bounds;

    /// <summary>Adds this renderer's meshes to the draw list, in screen pixels, through the camera's mapping.</summary>
    protected internal abstract void Render(WorldDrawContext context);

    protected sealed override void OnEnable()
    {
        SceneObject.Runtime.AddRenderer(this);
        OnRendererEnable();
    }

    protected sealed override void OnDisable()
    {
        SceneObject.Runtime.RemoveRenderer(this);
        OnRendererDisable();
    }

    protected virtual void OnRendererEnable()
    {
    }

    protected virtual void OnRendererDisable()
    {
    }
}
