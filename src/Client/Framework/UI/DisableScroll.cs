using Engine.EventSystems;
using Engine.Scene;

namespace Framework.UI;

/// <summary>Swallows drags that start on its object, so a scroll view above it does not move.</summary>
public class DisableScroll : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => eventData.pointerDrag = null;

    public void OnDrag(PointerEventData eventData) => eventData.pointerDrag = null;

    public void OnEndDrag(PointerEventData eventData) => eventData.pointerDrag = null;
}
