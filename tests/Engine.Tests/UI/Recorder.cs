using Engine.EventSystems;
using Engine.Scene;

namespace Engine.Tests.UI;

/// <summary>Handles the pointer's enter, exit, down, up and click, writing "object:kind" to a shared log.</summary>
internal sealed class ClickRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log = new();

    public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ":enter");

    public void OnPointerExit(PointerEventData e) => Log.Add(Name + ":exit");

    public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":down");

    public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":up");

    public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");
}
