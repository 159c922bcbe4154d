using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The renderers under overlay canvases (and under camera canvases whose camera is off), which draw in the overlay
/// pass among those canvases: by sorting order alone, as the overlay canvases sort, a canvas behind the renderers of
/// its own order; among themselves they keep the renderers' drawing order. Canvas space is screen pixels, so they
/// draw with no mapping. Refilled each frame by <see cref="RendererOrder.Prepare"/>.
/// </summary>
internal sealed class OverlayRenderers
{
    private readonly WorldDrawContext _context = new();
    private Renderer?[] _items = new Renderer?[16];
    private int _count;
    private int _next;
    private Rect _screen;
    private int _frame;

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _items[i] = null;
        }
        _count = 0;
    }

    public void Add(Renderer renderer)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = renderer;
    }

    /// <summary>A stable insertion sort by sorting order: the renderers came in drawing order, which sorts by layer first.</summary>
    public void SortByOrder()
    {
        for (int i = 1; i < _count; i++)
        {
            var item = _items[i]!;
            int j = i - 1;
            while (j >= 0 && _items[j]!.sortingOrder > item.sortingOrder)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
    }

    public void Begin(EngineRuntime runtime, DrawList list)
    {
        _next = 0;
        _frame = runtime.Time.FrameCount;
        _screen = new Rect(0f, 0f, runtime.Screen.Width, runtime.Screen.Height);
        _context.Begin(null, list, Matrix4x4.Identity);
    }

    /// <summary>Draws the waiting renderers whose order is below <paramref name="order"/>: those a canvas of that order covers.</summary>
    public void DrawBelow(long order, DrawList list)
    {
        while (_next < _count && _items[_next]!.sortingOrder < order)
        {
            var r = _items[_next++]!;
            if (!Camera.OnScreen(r, _screen))
            {
                continue;
            }
            list.CurrentClip = null;
            r.Render(_context);
            r.LastDrawnFrame = _frame;
        }
    }

    public void DrawRest(DrawList list) => DrawBelow(long.MaxValue, list);
}
