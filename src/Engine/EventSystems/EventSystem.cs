using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;

namespace Engine.EventSystems;

/// <summary>
/// The UI event system of a runtime: once a frame, before the components' updates, it raycasts every pointer
/// through all registered raycasters and turns the pointer's changes into events: enter and exit as it moves,
/// down at a press, up at the release and a click when press and release land on the same click handler, potential
/// drag at the press, begin drag once the pointer moves past <see cref="pixelDragThreshold"/>, drag while it moves,
/// drop and end drag at the release, scroll for the wheel. A drag that starts on another handler than the press
/// takes the press away (the pressed object gets its up, and no click follows). It also keeps the selected object
/// and tells it every frame. Touches are used when there are any, else the mouse (ids -1, -2, -3 for its buttons).
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    /// <summary>Presses on one handler closer than this (seconds) count up <see cref="PointerEventData.clickCount"/>.</summary>
    public const float MultiClickInterval = 0.3f;

    // a cached delegate: sorting with an IComparer would wrap it in a new delegate on every sort
    private static readonly Comparison<RaycastResult> CompareHits = new RaycastComparer().Compare;

    private readonly EngineRuntime _runtime;
    private readonly List<BaseRaycaster> _raycasters = new(8);
    private readonly List<RaycastResult> _scratchHits = new(32);
    private readonly List<PointerEventData> _pointers = new(4);
    private readonly Stack<PointerEventData> _spare = new(4);
    private readonly BaseEventData _baseData;
    private long _raycasterSet;
    private SceneObject? _selected;
    private bool _selecting;

    private EventSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        _baseData = new BaseEventData(this);
    }

    /// <summary>The event system of the current runtime, or null when none was installed.</summary>
    public static EventSystem? current => EngineRuntime.HasCurrent ? EngineRuntime.Current.GetSystem<EventSystem>() : null;

    /// <summary>Switched off, it sends no events (and raycasters still register).</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Pixels a pointer must move from its press before a drag starts.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public SceneObject? currentSelectedGameObject => SceneObject.IsLive(_selected) ? _selected : null;

    public bool alreadySelecting => _selecting;

    public IReadOnlyList<BaseRaycaster> raycasters => _raycasters;

    /// <summary>How many pointers are tracked now (held touches, and the mouse once it has been seen).</summary>
    public int pointerCount => _pointers.Count;

    /// <summary>Returns the runtime's event system, creating and registering it on first use.</summary>
    public static EventSystem Install(EngineRuntime runtime)
    {
        var system = runtime.GetSystem<EventSystem>();
        if (system is null)
        {
            system = new EventSystem(runtime);
            runtime.AddSystem(system);
        }
        return system;
    }

    public PointerEventData GetPointer(int index) => _pointers[index];

    public bool TryGetPointerData(int pointerId, out PointerEventData data)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].pointerId == pointerId)
            {
                data = _pointers[i];
                return true;
            }
        }
        data = null!;
        return false;
    }

    /// <summary>Whether the pointer (the left mouse button by default, or a finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        TryGetPointerData(pointerId, out var data) && SceneObject.IsLive(data.pointerEnter);

    /// <summary>Whether the pointer is over a UI object: a hit of a graphic raycaster, not of the world's colliders.</summary>
    public bool IsPointerOverUI(int pointerId = -1) =>
        TryGetPointerData(pointerId, out var data) && SceneObject.IsLive(data.pointerEnter)
        && data.pointerCurrentRaycast.module is { SortsAfterGraphics: false };

    /// <summary>Every hit at the pointer's position from every raycaster, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        int count = _raycasters.Count;
        for (int i = 0; i < count && i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                r.Raycast(eventData, raycastResults);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"raycast of {r}");
            }
        }
        // the raycasters mostly report front first already; checking costs less than sorting a sorted list
        if (!InOrder(raycastResults))
        {
            raycastResults.Sort(CompareHits);
        }
    }

    private static bool InOrder(List<RaycastResult> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            if (CompareHits(hits[i - 1], hits[i]) > 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Changes the selection: the old object is told it is deselected, the new one that it is selected.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.Error($"a selection of '{selected?.Name}' was asked for while another selection was being made");
            return;
        }
        var old = currentSelectedGameObject;
        if (ReferenceEquals(old, selected))
        {
            return;
        }
        eventData ??= _baseData;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    void IEngineSystem.EarlyUpdate(EngineRuntime runtime)
    {
        if (!enabled)
        {
            return;
        }
        var selected = currentSelectedGameObject;
        if (selected is not null)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.updateSelectedHandler);
        }
        else
        {
            _selected = null;
        }
        var input = runtime.Pointer;
        if (input.TouchCount > 0)
        {
            ProcessTouches(input);
        }
        else
        {
            ProcessMouse(input);
        }
    }

    void IEngineSystem.PostLateUpdate(EngineRuntime runtime)
    {
    }

    internal void AddRaycaster(BaseRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster))
        {
            _raycasters.Add(raycaster);
            _raycasterSet++;
        }
    }

    internal void RemoveRaycaster(BaseRaycaster raycaster)
    {
        if (_raycasters.Remove(raycaster))
        {
            _raycasterSet++;
        }
    }

    private void ProcessTouches(PointerInput input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var data = GetOrCreatePointer(touch.fingerId);
            data.Reset();
            data.button = InputButton.Left;
            data.delta = touch.deltaPosition;
            data.position = touch.position;
            data.scrollDelta = Vector2.Zero;
            bool pressed = touch.phase == TouchPhase.Began;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Raycast(data, pressed || released);
            ProcessPress(data, pressed, released, touch: true);
            if (released)
            {
                ReleasePointer(data);
                continue;
            }
            HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
            ProcessDrag(data);
        }
    }

    private void ProcessMouse(PointerInput input)
    {
        var left = GetOrCreatePointer(-1);
        left.Reset();
        left.button = InputButton.Left;
        left.delta = input.Delta;
        left.position = input.Position;
        left.scrollDelta = new Vector2(0f, input.Wheel);
        Raycast(left, input.GetButtonDown(0) || input.GetButtonUp(0));
        ProcessPress(left, input.GetButtonDown(0), input.GetButtonUp(0), touch: false);
        HandlePointerExitAndEnter(left, left.pointerCurrentRaycast.gameObject);
        ProcessDrag(left);
        ProcessOtherButton(input, left, -2, InputButton.Right, 1);
        ProcessOtherButton(input, left, -3, InputButton.Middle, 2);
        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.Execute(handler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessOtherButton(PointerInput input, PointerEventData left, int id, InputButton button, int index)
    {
        bool active = input.GetButton(index) || input.GetButtonUp(index);
        if (!active && !TryGetPointerData(id, out _))
        {
            return;
        }
        var data = GetOrCreatePointer(id);
        data.Reset();
        data.button = button;
        data.delta = left.delta;
        data.position = left.position;
        data.scrollDelta = Vector2.Zero;
        data.pointerCurrentRaycast = left.pointerCurrentRaycast;
        data.pointerEnter = left.pointerEnter;
        ProcessPress(data, input.GetButtonDown(index), input.GetButtonUp(index), touch: false);
        ProcessDrag(data);
    }

    /// <summary>
    /// Finds what the pointer is over. A pointer that rests, with no press or release, keeps its last answer while no
    /// raycaster reports a change that could alter it.
    /// </summary>
    private void Raycast(PointerEventData data, bool pressOrRelease)
    {
        long versions = 0;
        for (int i = 0; i < _raycasters.Count; i++)
        {
            versions += _raycasters[i].HitVersion();
        }
        if (!pressOrRelease && data.HasRaycast && data.RaycastPosition == data.position && data.RaycastSet == _raycasterSet && data.RaycastVersions == versions)
        {
            return;
        }
        RaycastAll(data, _scratchHits);
        data.pointerCurrentRaycast = FirstValid(_scratchHits);
        _scratchHits.Clear();
        data.HasRaycast = true;
        data.RaycastPosition = data.position;
        data.RaycastSet = _raycasterSet;
        data.RaycastVersions = versions;
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool touch)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            DeselectIfSelectionChanged(over, data);
            if (touch && !ReferenceEquals(data.pointerEnter, over))
            {
                HandlePointerExitAndEnter(data, over);
            }
            // a press with no down handler still belongs to the click handler under it
            var pressedBy = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = (float)_runtime.Time.UnscaledTime;
            if (pressedBy is not null && ReferenceEquals(pressedBy, data.lastPress) && now - data.clickTime < MultiClickInterval)
            {
                data.clickCount++;
            }
            else
            {
                data.clickCount = 1;
            }
            data.clickTime = now;
            data.pointerPress = pressedBy;
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
            }
        }
        if (!released)
        {
            return;
        }
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }
        else if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        }
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }
        data.dragging = false;
        data.pointerDrag = null;
        if (touch)
        {
            // a lifted finger is over nothing
            HandlePointerExitAndEnter(data, null);
        }
        else if (!ReferenceEquals(over, data.pointerEnter))
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving())
        {
            return;
        }
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        // a begin-drag handler may have refused the drag by clearing it
        if (!data.dragging || data.pointerDrag is null)
        {
            return;
        }
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.useDragThreshold)
        {
            return true;
        }
        float t = pixelDragThreshold;
        return (data.pressPosition - data.position).LengthSquared() >= t * t;
    }

    private void HandlePointerExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (!SceneObject.IsLive(target))
        {
            target = null;
        }
        var hovered = data.hovered;
        if (target is null || data.pointerEnter is null)
        {
            for (int i = 0; i < hovered.Count; i++)
            {
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.pointerExitHandler);
            }
            hovered.Clear();
            if (target is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, target))
        {
            return;
        }
        var common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
                hovered.Remove(t.SceneObject);
            }
        }
        data.pointerEnter = target;
        for (Transform? t = target.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            hovered.Add(t.SceneObject);
        }
    }

    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, currentSelectedGameObject))
        {
            SetSelectedGameObject(null, data);
        }
    }

    private PointerEventData GetOrCreatePointer(int id)
    {
        if (TryGetPointerData(id, out var data))
        {
            return data;
        }
        data = _spare.Count > 0 ? _spare.Pop() : new PointerEventData(this);
        data.pointerId = id;
        _pointers.Add(data);
        return data;
    }

    private void ReleasePointer(PointerEventData data)
    {
        _pointers.Remove(data);
        data.Recycle();
        _spare.Push(data);
    }

    private static RaycastResult FirstValid(List<RaycastResult> hits)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            if (SceneObject.IsLive(hits[i].gameObject))
            {
                return hits[i];
            }
        }
        return default;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (Transform? ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (Transform? tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>Front first: UI before world raycasters, camera depth, then raycaster priorities, sorting layer and order, depth, distance, report order.</summary>
    private sealed class RaycastComparer : IComparer<RaycastResult>
    {
        public int Compare(RaycastResult a, RaycastResult b)
        {
            var ma = a.module;
            var mb = b.module;
            if (ma is not null && mb is not null && !ReferenceEquals(ma, mb))
            {
                if (ma.SortsAfterGraphics != mb.SortsAfterGraphics)
                {
                    return ma.SortsAfterGraphics ? 1 : -1;
                }
                var ca = ma.eventCamera;
                var cb = mb.eventCamera;
                if (ca is not null && cb is not null && !ReferenceEquals(ca, cb) && ca.depth != cb.depth)
                {
                    return cb.depth.CompareTo(ca.depth);
                }
                int sa = ma.sortOrderPriority;
                int sb = mb.sortOrderPriority;
                if (sa != sb)
                {
                    return sb.CompareTo(sa);
                }
                int ra = ma.renderOrderPriority;
                int rb = mb.renderOrderPriority;
                if (ra != rb)
                {
                    return rb.CompareTo(ra);
                }
            }
            if (a.sortingLayer != b.sortingLayer)
            {
                return b.sortingLayer.CompareTo(a.sortingLayer);
            }
            if (a.sortingOrder != b.sortingOrder)
            {
                return b.sortingOrder.CompareTo(a.sortingOrder);
            }
            if (a.depth != b.depth && ReferenceEquals(ma, mb))
            {
                return b.depth.CompareTo(a.depth);
            }
            if (a.distance != b.distance)
            {
                return a.distance.CompareTo(b.distance);
            }
            return a.index.CompareTo(b.index);
        }
    }
}
