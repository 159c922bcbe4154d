using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.EventSystems;

/// <summary>
/// Delivers a UI event to the handlers on an object: every enabled component of the event's kind on it, or, for the
/// hierarchy form, on the object itself or its nearest ancestor that has one. A handler that throws is logged and
/// the others still run.
/// </summary>
public static class ExecuteEvents
{
    private static readonly Stack<List<IEventSystemHandler>> Lists = new();

    /// <summary>Calls one handler of kind T with the event data.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);

    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, d) => h.OnSubmit(d);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>The data as the kind an event needs; other data is a caller's mistake.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"{data?.GetType().Name ?? "null"} is not {typeof(T).Name}", nameof(data));

    /// <summary>Runs the event on every enabled handler of kind T on the object; true when there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!SceneObject.IsLive(target))
        {
            return false;
        }
        var handlers = Lists.Count > 0 ? Lists.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            Collect<T>(target!, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                try
                {
                    functor((T)handlers[i], eventData);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"{typeof(T).Name} on {target!.Name}");
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            Lists.Push(handlers);
        }
    }

    /// <summary>Runs the event on the object's nearest handler of kind T (itself or an ancestor); returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> callback) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }
        Execute(handler, eventData, callback);
        return handler;
    }

    /// <summary>Whether the object itself has an enabled handler of kind T.</summary>
    public static bool CanHandleEvent<T>(SceneObject? go) where T : class, IEventSystemHandler
    {
        if (!SceneObject.IsLive(go))
        {
            return false;
        }
        int n = go!.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles events of kind T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!SceneObject.IsLive(root))
        {
            return null;
        }
        for (Transform? t = root!.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    private static void Collect<T>(SceneObject target, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }
        int n = target.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is T handler && c.IsActiveAndEnabled)
            {
                into.Add(handler);
            }
        }
    }
}
