namespace Engine.Rendering;

/// <summary>
/// Fills the draw list: first every enabled camera, lowest depth first (ties in the order they were enabled), with
/// its renderers and the canvases drawn in its space; then the other draw sources (overlay canvases), lowest sorting
/// order first, ties in registration order, with the renderers under them among them by sorting order.
/// </summary>
public static class SceneDrawing
{
    public static void Collect(EngineRuntime runtime, DrawList drawList)
    {
        var sources = runtime.DrawSources;
        SortStable(sources);
        var cameras = runtime.Cameras;
        SortCameras(cameras);
        var overlay = runtime.OverlayRenderers;
        // renderers draw through a camera, or under a canvas; with neither there is nothing to order
        if (runtime.RendererList.Count > 0 && (cameras.Count > 0 || sources.Count > 0))
        {
            RendererOrder.Prepare(runtime);
        }
        else
        {
            overlay.Clear();
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].DrawWorld(runtime, drawList, sources);
        }
        overlay.Begin(runtime, drawList);
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source is UI.Canvas { DrawCamera: not null })
            {
                continue;
            }
            // a renderer goes in front of the canvases of its own order and behind those above it
            overlay.DrawBelow(source.SortingOrder, drawList);
            source.Draw(drawList);
        }
        overlay.DrawRest(drawList);
    }

    private static void SortCameras(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float key = item.depth;
            int j = i - 1;
            while (j >= 0 && list[j].depth > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // insertion sort: stable, allocation-free, and nearly free when nothing changed order
    private static void SortStable(List<IDrawSource> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int key = item.SortingOrder;
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
