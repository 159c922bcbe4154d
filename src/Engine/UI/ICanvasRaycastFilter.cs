using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that can refuse a UI hit on its object and its children at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
