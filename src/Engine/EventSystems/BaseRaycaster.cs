using Engine.Rendering;
using Engine.Scene;

namespace Engine.EventSystems;

/// <summary>
/// Finds what lies under a pointer for the event system: canvases have a graphic raycaster, the world has
/// raycasters of its own. Enabled raycasters register with the runtime's event system (installing it if needed).
/// </summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>The camera whose view the hits are in; null for screen overlays.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Among raycasters of one camera, higher values come first.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Then higher values of this come first.</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>Whether this raycaster's hits come after those of every raycaster that does not (world hits after the UI's).</summary>
    internal virtual bool SortsAfterGraphics => false;

    private long _calls;

    /// <summary>
    /// A number that grows whenever a raycast at an unchanged point could answer differently than at the last call.
    /// The event system raycasts a resting pointer again only when some raycaster's number has grown; this default
    /// grows on every call, so a raycaster that cannot tell is asked every frame.
    /// </summary>
    public virtual long HitVersion() => ++_calls;

    /// <summary>Appends this raycaster's hits at the pointer's position.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected override void OnEnable() => EventSystem.Install(SceneObject.Runtime).AddRaycaster(this);

    protected override void OnDisable() => SceneObject.Runtime.GetSystem<EventSystem>()?.RemoveRaycaster(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject.Name}";
}
