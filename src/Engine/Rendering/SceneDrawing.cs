namespace Engine.Rendering;

/// <summary>Fills the draw list from the registered draw sources, lowest sorting order first, ties in registration order.</summary>
public static class SceneDrawing
{
    public static void Collect(EngineRuntime runtime, DrawList drawList)
    {
        var sources = runtime.DrawSources;
        SortStable(sources);
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Draw(drawList);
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
