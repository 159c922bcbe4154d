using Engine.EventSystems;
using Engine.Scene;

namespace Engine.Tests.UI;

/// <summary>Handles the drag kinds and the wheel, writing "object:kind" to a shared log; may refuse drags at their start.</summary>
internal sealed class DragRecorder : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Log = new();

    public bool RefuseDrag;

    public void OnInitializePotentialDrag(PointerEventData e) => Log.Add(Name + ":potential");

    public void OnBeginDrag(PointerEventData e)
    {
        Log.Add(Name + ":begin");
        if (RefuseDrag)
        {
            e.pointerDrag = null;
        }
    }

    public void OnDrag(PointerEventData e) => Log.Add(Name + ":drag");

    public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":end");

    public void OnDrop(PointerEventData e) => Log.Add(Name + ":drop");

    public void OnScroll(PointerEventData e) => Log.Add(Name + ":scroll");
}
