using System.Numerics;
using Engine.EventSystems;
using Engine.Scene;
using Framework.UI;

namespace Q4.Scripts.Common;

/// <summary>
/// The clinic scene's full-area input catcher: it finds the entities under the pointer, orders them by the scripts'
/// event order and by distance, and turns presses, clicks and drags into calls of the scripts' entity functions.
/// While a drag runs the last drag is replayed every frame, so targets are tested again when the scene moves under a
/// still pointer. Events are ignored while the scripts' table is not bound.
/// </summary>
public class ExtraEvent : InputBase
{
    /// <summary>A release farther than this (screen pixels) from its press is no click.</summary>
    public const float ClickDistance = 25f;

    public const int CheckFirst = 1;
    public const int CheckAgain = 0;
    public const int CheckDrop = 2;

    /// <summary>Scratch list of the ray cast, emptied after each search.</summary>
    public static readonly List<RaycastResult> Raycasts = new(32);

    /// <summary>When set, only entities whose transforms are in it take part.</summary>
    public static List<Transform>? ignores;

    private static readonly Stack<List<GraphicEntityBase>> _spareLists = new();
    private static readonly List<Hit> _hits = new(32);

    public PointerEventData? lastData;
    public bool lastDrag;
    public GraphicEntityBase? objE;
    public GraphicEntityBase? objD;
    public GraphicEntityBase? objT;
    public Vector3 posWhenBeginDrag;
    public Vector2 posWhenPointerDown;
    public List<GraphicEntityBase> checkedEntities = new();

    public static void Ignores(List<Transform>? list) => ignores = list;

    /// <summary>The same with the transforms in a script's list.</summary>
    public static void Ignores(NLua.LuaTable? list)
    {
        if (list is null)
        {
            ignores = null;
            return;
        }
        var only = new List<Transform>();
        for (long i = 1; i < 100000; i++)
        {
            object? value = list[i];
            if (value is null)
            {
                break;
            }
            if (value is Transform t)
            {
                only.Add(t);
            }
        }
        ignores = only;
    }

    public static void IgnoresClear() => ignores = null;

    protected override void Awake() => InputInit();

    protected override void Update()
    {
        var data = lastData;
        if (data is not null)
        {
            OnDrag(data, lastDrag);
        }
    }

    public override void OnPointerDown(BaseEventData eventData)
    {
        if (eventData is not PointerEventData data || !GraphicEntityBase.IsBound)
        {
            return;
        }
        var list = FindObject(data, null);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].OnPointerDown())
            {
                objE = list[i];
                break;
            }
        }
        Give(list);
        posWhenPointerDown = data.position;
    }

    public override void OnPointerUp(BaseEventData eventData)
    {
        if (!GraphicEntityBase.IsBound)
        {
            return;
        }
        if (Alive(objE) is { } pressed)
        {
            pressed.OnPointerUp();
        }
        if (objD is null)
        {
            objE = null;
        }
    }

    public override bool OnPointerClick(BaseEventData eventData)
    {
        if (eventData is not PointerEventData data || !GraphicEntityBase.IsBound || objD is not null)
        {
            return false;
        }
        if (Vector2.Distance(data.position, posWhenPointerDown) > ClickDistance)
        {
            return false;
        }
        var list = FindObject(data, null);
        bool consumed = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].OnPointerClick(i))
            {
                objE = list[i];
                consumed = true;
                break;
            }
        }
        Give(list);
        return consumed;
    }

    public override void OnBeginDrag(BaseEventData eventData)
    {
        if (eventData is not PointerEventData || !GraphicEntityBase.IsBound || Alive(objE) is not { } pressed || !pressed.CanTake())
        {
            return;
        }
        checkedEntities.Clear();
        objD = pressed;
        posWhenBeginDrag = pressed.Transform.Position;
        lastData = null;
        pressed.OnDragBegin();
    }

    public override void OnDrag(BaseEventData eventData, bool native)
    {
        if (eventData is not PointerEventData data || !GraphicEntityBase.IsBound)
        {
            return;
        }
        var dragged = Alive(objD);
        if (dragged is null)
        {
            // the dragged entity went away: the drag is over for the catcher
            lastData = null;
            objD = null;
            return;
        }
        lastDrag = native;
        lastData = data;
        if (objT is null)
        {
            var hit = data.pointerCurrentRaycast;
            dragged.Transform.Position = native ? hit.worldPosition : ExtraHelper.ScreenPosToWorldPos(hit.screenPosition);
        }
        var list = FindObject(data, null);
        GraphicEntityBase? target = null;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (ReferenceEquals(e, dragged))
            {
                continue;
            }
            int check = CheckAgain;
            if (!checkedEntities.Contains(e))
            {
                checkedEntities.Add(e);
                check = CheckFirst;
            }
            if (e.CanPut(dragged, check))
            {
                target = e;
                break;
            }
        }
        Give(list);
        if (ReferenceEquals(target, objT))
        {
            return;
        }
        if (objT is not null && (target is null || !ReferenceEquals(objT, target)))
        {
            var old = objT;
            objT = null;
            if (old.IsAlive)
            {
                dragged.OnDragOut(old);
            }
        }
        if (target is not null && !ReferenceEquals(target, objE))
        {
            dragged.OnDragIn(target);
            objT = target;
        }
    }

    public override void OnEndDrag(BaseEventData eventData)
    {
        lastData = null;
        var dragged = Alive(objD);
        if (dragged is null || !GraphicEntityBase.IsBound)
        {
            objD = null;
            return;
        }
        var target = Alive(objT);
        bool success = target is not null && !ReferenceEquals(target, objE) && target.CanPut(dragged, CheckDrop);
        if (!success)
        {
            dragged.Transform.Position = posWhenBeginDrag;
        }
        dragged.OnDragEnd(target, success);
        objE = null;
        objD = null;
        objT = null;
        checkedEntities.Clear();
    }

    /// <summary>
    /// The entities under the pointer that take part, highest event order first, then nearest to the delivering hit.
    /// Each entity's order and distance are read once per search. Give the list back with <see cref="Give"/>.
    /// </summary>
    public List<GraphicEntityBase> FindObject(PointerEventData data, Predicate<GraphicEntityBase>? filter)
    {
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<GraphicEntityBase>(16);
        list.Clear();
        var system = EventSystem.current;
        if (system is null || !system.enabled)
        {
            return list;
        }
        system.RaycastAll(data, Raycasts);
        var current = data.pointerCurrentRaycast;
        var skip = current.gameObject;
        var reference = current.worldPosition;
        _hits.Clear();
        for (int i = 0; i < Raycasts.Count; i++)
        {
            var obj = Raycasts[i].gameObject;
            if (!SceneObject.IsLive(obj) || ReferenceEquals(obj, skip))
            {
                continue;
            }
            var entity = obj!.GetComponent<GraphicEntityBase>();
            if (entity is null || !entity.IsActiveAndEnabled || Contains(entity))
            {
                continue;
            }
            if (!entity.Interactable())
            {
                continue;
            }
            if (ignores is { } only && !only.Contains(entity.Transform))
            {
                continue;
            }
            if (filter is not null && !filter(entity))
            {
                continue;
            }
            _hits.Add(new Hit(entity, entity.GetEventOrder(), entity.GetDistance(reference), _hits.Count));
        }
        Raycasts.Clear();
        // few hits: an insertion sort on the keys read above, stable by ray-cast order
        for (int i = 1; i < _hits.Count; i++)
        {
            var h = _hits[i];
            int j = i - 1;
            while (j >= 0 && Before(h, _hits[j]))
            {
                _hits[j + 1] = _hits[j];
                j--;
            }
            _hits[j + 1] = h;
        }
        for (int i = 0; i < _hits.Count; i++)
        {
            list.Add(_hits[i].Entity);
        }
        _hits.Clear();
        return list;
    }

    /// <summary>Hands a list from <see cref="FindObject"/> back for the next search.</summary>
    public static void Give(List<GraphicEntityBase> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private static bool Contains(GraphicEntityBase entity)
    {
        for (int i = 0; i < _hits.Count; i++)
        {
            if (ReferenceEquals(_hits[i].Entity, entity))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Before(Hit a, Hit b)
    {
        if (a.Order != b.Order)
        {
            return a.Order > b.Order;
        }
        if (a.Distance != b.Distance)
        {
            return a.Distance < b.Distance;
        }
        return a.Index < b.Index;
    }

    private static GraphicEntityBase? Alive(GraphicEntityBase? e) => e is not null && e.IsAlive ? e : null;

    private readonly record struct Hit(GraphicEntityBase Entity, int Order, float Distance, int Index);
}
