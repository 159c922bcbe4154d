using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// A raycast filter that lets pointer events reach its object only inside its target's rect, and reports each new
/// press once, with whether it landed inside, even though the raycaster may ask several times in that frame.
/// </summary>
public class UIPointerDown : Component, ICanvasRaycastFilter
{
    public RectTransform? target;

    public Action<bool>? onPointerDown;

    public bool isDown;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        bool inside = false;
        if (target is not null)
        {
            var r = target.rect;
            var p = UIHelper.ScreenToCanvasPos(target, new Vector3(screenPoint, 0f));
            inside = r.xMin <= p.X && p.X < r.xMin + r.width && r.yMin <= p.Y && p.Y < r.yMin + r.height;
        }
        if (SceneObject.Runtime.Pointer.PressedThisFrame)
        {
            if (!isDown)
            {
                isDown = true;
                onPointerDown?.Invoke(inside);
            }
        }
        else if (isDown)
        {
            isDown = false;
        }
        return inside;
    }
}
