using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

public partial class Camera
{
    // a cached delegate: sorting through an IComparer would wrap it in a new delegate on every sort
    private static readonly Comparison<DrawItem> CompareItems = CompareDrawItems;

    private readonly WorldDrawContext _context = new();
    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;
    private DrawItem[] _canvases = new DrawItem[8];
    private int _canvasCount;

    /// <summary>How many renderers the last draw of this camera drew (the rest were culled).</summary>
    public int DrawnRendererCount { get; private set; }

    /// <summary>
    /// Draws this camera's part of the frame: its canvases and the renderers of its culling mask whose bounds meet its
    /// view (or, whatever their layer, the renderers under its canvases, in the canvases' space), sorted by sorting
    /// layer, then sorting order; at equal layer and order a canvas draws behind renderers,
    /// renderers draw far before near, and what is left goes by creation (renderers) or registration (canvases).
    /// The renderers come in that order already (<see cref="RendererOrder"/>) unless this camera looks along
    /// another axis than +z, which sorts its own.
    /// </summary>
    internal void DrawWorld(EngineRuntime runtime, DrawList list, List<IDrawSource> sources)
    {
        var toScreen = WorldToScreenMatrix();
        _context.Begin(this, list, toScreen);
        var view = WorldViewRect();
        // canvas content lies in screen pixels, whatever camera draws the canvas
        var canvasToScreen = Matrix4x4.CreateTranslation(0f, 0f, -Transform.Position.Z);
        var screen = new Mathematics.Rect(0f, 0f, pixelWidth, pixelHeight);
        int mask = cullingMask;
        CollectCanvases(sources);
        int frame = runtime.Time.FrameCount;
        int drawn = 0;
        int next = 0;
        list.CurrentClip = null;
        var renderers = runtime.RendererList;
        if (pixelSpace || LooksAlongZ())
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!Draws(r, mask, view, screen))
                {
                    continue;
                }
                next = DrawCanvasesBefore(r.SortLayer, r.sortingOrder, next, list);
                RenderOne(r, toScreen, canvasToScreen);
                r.LastDrawnFrame = frame;
                drawn++;
            }
        }
        else
        {
            _itemCount = 0;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!Draws(r, mask, view, screen))
                {
                    continue;
                }
                if (_itemCount == _items.Length)
                {
                    Array.Resize(ref _items, _items.Length * 2);
                }
                _items[_itemCount++] = new DrawItem
                {
                    Renderer = r,
                    Layer = r.SortLayer,
                    Order = r.sortingOrder,
                    Depth = Vector3.Transform(r.FrameBounds.center, r.FrameCanvas is null ? toScreen : canvasToScreen).Z,
                    Tie = r.CreationOrder,
                };
            }
            _items.AsSpan(0, _itemCount).Sort(CompareItems);
            for (int i = 0; i < _itemCount; i++)
            {
                var r = _items[i].Renderer!;
                _items[i] = default;
                next = DrawCanvasesBefore(r.SortLayer, r.sortingOrder, next, list);
                RenderOne(r, toScreen, canvasToScreen);
                r.LastDrawnFrame = frame;
                drawn++;
            }
            _itemCount = 0;
        }
        DrawCanvasesBefore(int.MaxValue, int.MaxValue, next, list);
        for (int i = 0; i < _canvasCount; i++)
        {
            _canvases[i] = default;
        }
        _canvasCount = 0;
        DrawnRendererCount = drawn;
    }

    /// <summary>
    /// Whether this camera draws a renderer: one of the world when its layer is in the mask and it meets the view; one
    /// under a canvas when that canvas draws in this camera's pass (whatever its layer, as for the canvas) and it
    /// meets the screen.
    /// </summary>
    private bool Draws(Renderer r, int mask, in Mathematics.Rect view, in Mathematics.Rect screen)
    {
        if (r.FrameCanvas is not null)
        {
            return ReferenceEquals(r.FrameCanvasCamera, this) && OnScreen(r, screen);
        }
        if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0)
        {
            return false;
        }
        return OnScreen(r, view);
    }

    /// <summary>Whether the renderer's bounds of this frame meet a rectangle in their own space.</summary>
    internal static bool OnScreen(Renderer r, in Mathematics.Rect view)
    {
        var b = r.FrameBounds;
        var min = b.min;
        var max = b.max;
        return max.X > view.xMin && min.X < view.xMax && max.Y > view.yMin && min.Y < view.yMax;
    }

    private void RenderOne(Renderer r, in Matrix4x4 toScreen, in Matrix4x4 canvasToScreen)
    {
        if (r.FrameCanvas is null)
        {
            r.Render(_context);
            return;
        }
        _context.Map(canvasToScreen);
        r.Render(_context);
        _context.Map(toScreen);
    }

    private bool LooksAlongZ()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        return forward.Z > 0.9999f;
    }

    /// <summary>
    /// The canvases drawn in this camera's space, by layer and order, ties in registration order. A canvas names its
    /// camera, so the culling mask (which picks renderers) does not apply to it.
    /// </summary>
    private void CollectCanvases(List<IDrawSource> sources)
    {
        _canvasCount = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i] is not Canvas canvas || !ReferenceEquals(canvas.DrawCamera, this))
            {
                continue;
            }
            if (_canvasCount == _canvases.Length)
            {
                Array.Resize(ref _canvases, _canvases.Length * 2);
            }
            var item = new DrawItem { Canvas = canvas, Layer = SortingLayer.GetLayerValueFromID(canvas.sortingLayerID), Order = canvas.SortingOrder, Tie = i };
            // insertion keeps it stable: the sources are already in order and registration
            int j = _canvasCount - 1;
            while (j >= 0 && (_canvases[j].Layer > item.Layer || (_canvases[j].Layer == item.Layer && _canvases[j].Order > item.Order)))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
            _canvasCount++;
        }
    }

    /// <summary>Draws the waiting canvases that sort at or before (layer, order); a canvas goes behind renderers of its own order.</summary>
    private int DrawCanvasesBefore(int layer, int order, int next, DrawList list)
    {
        while (next < _canvasCount && (_canvases[next].Layer < layer || (_canvases[next].Layer == layer && _canvases[next].Order <= order)))
        {
            _canvases[next].Canvas!.Draw(list);
            list.CurrentClip = null;
            next++;
        }
        return next;
    }

    private static int CompareDrawItems(DrawItem a, DrawItem b)
    {
        if (a.Layer != b.Layer)
        {
            return a.Layer.CompareTo(b.Layer);
        }
        if (a.Order != b.Order)
        {
            return a.Order.CompareTo(b.Order);
        }
        if (a.Depth != b.Depth)
        {
            // farther from the camera first, so nearer renderers cover it
            return b.Depth.CompareTo(a.Depth);
        }
        return a.Tie.CompareTo(b.Tie);
    }

    private struct DrawItem
    {
        public Renderer? Renderer;
        public Canvas? Canvas;
        public int Layer;
        public int Order;
        public float Depth;
        public long Tie;
    }
}
