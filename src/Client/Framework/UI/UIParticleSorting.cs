/*
 * Awake records each child renderer's own order once, and Refresh rewrites the live orders from
 * that record whenever the component is enabled or Update sees the canvas's order change.
 * Renderers added below it after Awake are left alone.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>Keeps the renderers under it (effects inside a window) drawn at their own sorting order plus their canvas's order.</summary>
public class UIParticleSorting : Component
{
    private readonly Dictionary<Renderer, int> RenderSortingOrderDic = new(ReferenceEqualityComparer.Instance);
    private Canvas? parentCanvas;
    private int parentOrder;
    private Renderer[] renders = [];

    protected override void Awake()
    {
        RenderSortingOrderDic.Clear();
        var list = new List<Renderer>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        renders = list.ToArray();
        foreach (var r in renders)
        {
            RenderSortingOrderDic[r] = r.sortingOrder;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        var canvas = parentCanvas;
        if (canvas is not null && canvas.IsAlive && canvas.SortingOrder != parentOrder)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        // The search starts at the parent, so a canvas on this object itself is not used.
        parentCanvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        if (parentCanvas is null)
        {
            return;
        }
        parentOrder = parentCanvas.SortingOrder;
        foreach (var (renderer, order) in RenderSortingOrderDic)
        {
            if (renderer.IsAlive)
            {
                // Adding to the recorded order keeps repeated calls from piling up: 3 becomes 103
                // under a canvas at 100, then 203 at 200.
                renderer.sortingOrder = order + parentOrder;
            }
        }
    }
}
