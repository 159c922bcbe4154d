using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>Rect objects placed by their lower-left corner in a parent whose origin is its lower left (a canvas).</summary>
internal static class UiBox
{
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Image(string name, Transform parent, float x, float y, float w, float h)
    {
        var image = Rect(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        return image;
    }
}
