using Engine.Scene;

namespace Engine.UI;

/// <summary>Fades a whole UI branch: its alpha multiplies the colours of every graphic below it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;
}
