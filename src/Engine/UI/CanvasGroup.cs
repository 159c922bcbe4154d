using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Settings for a whole UI branch: its alpha multiplies the colours of every graphic below it, and it can make the
/// branch non-interactable or let pointer hits pass through it.
/// </summary>
public sealed class CanvasGroup : Component, ICanvasRaycastFilter
{
    public float alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;

    /// <summary>Whether groups further up are ignored (for alpha, interactability and hits).</summary>
    public bool ignoreParentGroups;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;
}
