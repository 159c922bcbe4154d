using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

public partial class Camera
{
    private static readonly DrawItemComparer ItemComparer = new();

    private readonly WorldDrawContext _context = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;

    /// <summary>How many renderers the last draw of this camera drew (the rest were culled).</summary>
    public int DrawnRendererCount { get; private set; }

    /// <summary>
    /// Draws this camera's part of the frame: its canvases and the renderers of its culling mask whose bounds meet its
    /// view, sorted by sorting layer, then sorting order; at equal layer and order a canvas draws behind renderers,
    /// renderers draw far before near, and what is left goes by creation (renderers) or registration (canvases).
    /// </summary>
    internal void DrawWorld(EngineRuntime runtime, DrawList list, List<IDrawSource> sources)
    {
        var toScreen = WorldToScreenMatrix();
        _context.Begin(this, list, toScreen);
        var view = WorldViewRect();
        _itemCount = 0;
        int mask = cullingMask;
        var renderers = runtime.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }
            var b = r.bounds;
            var min = b.min;
            var max = b.max;
            if (max.X <= view.xMin || min.X >= view.xMax || max.Y <= view.yMin || min.Y >= view.yMax)
            {
                continue;
            }
            ref var item = ref NextItem();
            item.Renderer = r;
            item.Canvas = null;
            item.Layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID);
            item.Order = r.sortingOrder;
            item.Depth = Vector3.Transform(b.center, toScreen).Z;
            item.Tie = r.CreationOrder;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i] is not Canvas canvas || !ReferenceEquals(canvas.DrawCamera, this) || (mask & (1 << (canvas.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }
            ref var item = ref NextItem();
            item.Renderer = null;
            item.Canvas = canvas;
            item.Layer = SortingLayer.GetLayerValueFromID(canvas.sortingLayerID);
            item.Order = canvas.SortingOrder;
            item.Depth = 0f;
            item.Tie = i;
        }
        Array.Sort(_items, 0, _itemCount, ItemComparer);
        int frame = runtime.Time.FrameCount;
        int drawn = 0;
        list.CurrentClip = null;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Renderer is { } r)
            {
                r.Render(_context);
                r.LastDrawnFrame = frame;
                drawn++;
            }
            else
            {
                item.Canvas!.Draw(list);
            }
            list.CurrentClip = null;
            item = default;
        }
        DrawnRendererCount = drawn;
        _itemCount = 0;
    }

    private ref DrawItem NextItem()
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        return ref _items[_itemCount++];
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

    private sealed class DrawItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Layer != b.Layer)
            {
                return a.Layer.CompareTo(b.Layer);
            }
            if (a.Order != b.Order)
            {
                return a.Order.CompareTo(b.Order);
            }
            bool ac = a.Canvas is not null;
            bool bc = b.Canvas is not null;
            if (ac != bc)
            {
                return ac ? -1 : 1;
            }
            if (a.Depth != b.Depth)
            {
                // farther from the camera first, so nearer renderers cover it
                return b.Depth.CompareTo(a.Depth);
            }
            return a.Tie.CompareTo(b.Tie);
        }
    }
}
