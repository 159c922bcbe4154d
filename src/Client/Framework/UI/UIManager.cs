using Engine.Scene;
using Engine.UI;
using Plinthar.Core;

namespace Framework.UI;

/// <summary>The window manager: one screen-space canvas per sorting order, created on first use.</summary>
public class UIManager : SingletonComponent<UIManager>
{
    private readonly SortedDictionary<int, Canvas> _canvases = new();

    public void Init()
    {
    }

    /// <summary>Places a UI object on the canvas of the given sorting order, creating the canvas on first use.</summary>
    public void UIAdd(SceneObject ui, int order)
    {
        var canvas = GetCanvas(order);
        ui.Transform.SetParent(canvas.Transform, worldPositionStays: false);
    }

    /// <summary>Removes a UI object: it is destroyed.</summary>
    public void UIRemove(SceneObject? ui)
    {
        if (SceneObject.IsLive(ui))
        {
            SceneObject.Destroy(ui);
        }
    }

    public Canvas GetCanvas(int order)
    {
        if (_canvases.TryGetValue(order, out var canvas) && canvas.IsAlive)
        {
            return canvas;
        }
        var obj = new SceneObject("Canvas" + order);
        obj.UseTransform<RectTransform>();
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        _canvases[order] = canvas;
        return canvas;
    }
}
