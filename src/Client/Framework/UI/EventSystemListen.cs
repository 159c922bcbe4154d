using Engine.EventSystems;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Plinthar.Hub.Audio;
using World.Scripts.Data;

namespace Framework.UI;

/// <summary>
/// Plays the click sound when a press and a release land on one interactable control (the release may be on a child
/// of the pressed control). It reads the event system's own pointer table each frame and keeps a copy of each
/// pointer that could click, so the release frame can tell what was pressed and hovered.
/// </summary>
public class EventSystemListen : Component
{
    public const string IgnoreTag = "Ignore";

    private const int NoPointer = -10000;

    /// <summary>The click sound's resource path; empty: no click sound.</summary>
    public static string ClickSoundRes = "";

    private static readonly CommonObjectPool EventDataPool = new(10, static () => new EventData());

    private readonly Dictionary<int, EventData> clickPointerDatas = new();
    private readonly List<int> _ids = new(4);

    protected override void Update()
    {
        var system = EventSystem.current;
        if (system is null)
        {
            return;
        }
        int released = ReleasedPointer(SceneObject.Runtime.Pointer);
        bool sounded = false;
        if (released != NoPointer && Clicked(released) is { } clicked && clicked.Tag != IgnoreTag && ClickSoundRes.Length > 0
            && clicked.GetComponent<Selectable>() is { } control && control.IsInteractable())
        {
            AudioHub.Instance.PlaySound(ClickSoundRes, false, 0.1f, 0f);
            sounded = true;
        }
        _ids.Clear();
        foreach (var id in clickPointerDatas.Keys)
        {
            _ids.Add(id);
        }
        for (int i = 0; i < _ids.Count; i++)
        {
            var copy = clickPointerDatas[_ids[i]];
            copy.Clear();
            EventDataPool.Recycle(copy);
        }
        clickPointerDatas.Clear();
        for (int i = 0; i < system.pointerCount; i++)
        {
            var data = system.GetPointer(i);
            if (!data.eligibleForClick)
            {
                continue;
            }
            if (sounded)
            {
                data.eligibleForClick = false;
                continue;
            }
            var copy = EventDataPool.Get() as EventData ?? new EventData();
            copy.pointerEnter = data.pointerEnter;
            copy.pointerPress = data.pointerPress;
            copy.selectedObject = system.currentSelectedGameObject;
            clickPointerDatas[data.pointerId] = copy;
        }
    }

    private static int ReleasedPointer(PointerInput input)
    {
        if (input.TouchCount == 0)
        {
            return input.GetButtonUp(0) ? -1 : NoPointer;
        }
        var last = input.GetTouch(input.TouchCount - 1);
        return last.phase is TouchPhase.Ended or TouchPhase.Canceled ? last.fingerId : NoPointer;
    }

    private SceneObject? Clicked(int id)
    {
        if (!clickPointerDatas.TryGetValue(id, out var copy) || !SceneObject.IsLive(copy.pointerPress) || !SceneObject.IsLive(copy.pointerEnter))
        {
            return null;
        }
        var press = copy.pointerPress!;
        for (var t = copy.pointerEnter!.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, press))
            {
                return press;
            }
        }
        return null;
    }

    /// <summary>A copy of one pointer's hovered, pressed and selected objects, kept from one frame to the next.</summary>
    public class EventData
    {
        public SceneObject? pointerEnter;

        public SceneObject? pointerPress;

        public SceneObject? selectedObject;

        public void Clear()
        {
            pointerEnter = null;
            pointerPress = null;
            selectedObject = null;
        }
    }
}
