using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Keeps the runtime's renderers in drawing order for cameras that look along +z (every camera of a 2D scene):
/// sorting layer, sorting order, distance (larger z first), creation. Once a frame each renderer's bounds and keys
/// are taken, and the list, which is still in last frame's order, is sorted by insertion: a frame in which little
/// changed costs one pass. When too much moved it falls back to a full sort. It also notes the canvas each
/// renderer sits under and hands those under overlay canvases to the overlay pass.
/// </summary>
internal static class RendererOrder
{
    private static readonly Comparison<Renderer> Compare = CompareRenderers;

    public static void Prepare(EngineRuntime runtime)
    {
        var list = runtime.RendererList;
        var span = CollectionsMarshal.AsSpan(list);
        long canvases = runtime.CanvasVersion;
        for (int i = 0; i < span.Length; i++)
        {
            var r = span[i];
            r.FrameBounds = r.ComputeFrameBounds();
            r.SortLayer = SortingLayer.GetLayerValueFromID(r.sortingLayerID);
            r.SortZ = r.FrameBounds.center.Z;
            var canvas = r.CanvasAbove(canvases);
            r.FrameCanvas = canvas;
            r.FrameCanvasCamera = canvas?.DrawCamera;
        }
        if (!InsertionSort(span, 4 * span.Length + 64))
        {
            span.Sort(Compare);
        }
        var overlay = runtime.OverlayRenderers;
        overlay.Clear();
        for (int i = 0; i < span.Length; i++)
        {
            var r = span[i];
            r.RegistrySlot = i;
            if (r.FrameCanvas is not null && r.FrameCanvasCamera is null)
            {
                overlay.Add(r);
            }
        }
        overlay.SortByOrder();
    }

    /// <summary>Whether <paramref name="a"/> draws before <paramref name="b"/> under a camera looking along +z.</summary>
    public static int CompareRenderers(Renderer a, Renderer b)
    {
        if (a.SortLayer != b.SortLayer)
        {
            return a.SortLayer.CompareTo(b.SortLayer);
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder.CompareTo(b.sortingOrder);
        }
        if (a.SortZ != b.SortZ)
        {
            // farther (larger z) first, so nearer renderers cover it
            return b.SortZ.CompareTo(a.SortZ);
        }
        return a.CreationOrder.CompareTo(b.CreationOrder);
    }

    /// <summary>Sorts in place unless more than <paramref name="budget"/> moves are needed; false when it gave up.</summary>
    private static bool InsertionSort(Span<Renderer> span, int budget)
    {
        int moves = 0;
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && CompareRenderers(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
                if (++moves > budget)
                {
                    span[j + 1] = item;
                    return false;
                }
            }
            span[j + 1] = item;
        }
        return true;
    }
}
