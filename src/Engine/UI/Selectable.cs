/*
 * Keeps three flags, pointer inside, pointer down and selected, and derives one visual state from
 * them and from whether input is allowed. The event handlers change a flag and call UpdateState,
 * which works out the state afresh and hands it to DoStateTransition to tint the graphic or swap
 * its sprite. No state is stored, so a change that reaches no handler here, such as one in a
 * canvas group, shows at the next UpdateState. Enabling shows the state at once, and disabling
 * clears the flags.
 */
using Engine.Assets;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the interactive controls. It tracks the pointer (inside, held down) and the selection, and shows its
/// state (normal, highlighted, pressed, selected, disabled) on its target graphic through its transition. A control
/// is interactable when its own flag and every canvas group above it (up to one that ignores its parents) allow it.
/// Only the left button (or a touch) presses it.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Sprite? _normalSprite;
    /// <summary>
    /// Kept apart from the sprite because null is a valid normal sprite and can't mean "not taken
    /// yet".
    /// </summary>
    private bool _normalSpriteTaken;

    public Transition transition = Transition.ColorTint;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public SpriteState spriteState;

    /// <summary>The graphic the transition acts on; the graphic on the same object when left unset.</summary>
    public Graphic? targetGraphic;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            // A control that stops taking input gives up the selection and its press.
            // isPointerInside is kept, so a control enabled again under the pointer shows as
            // highlighted. The flag is stored before these steps, so any state worked out during
            // them is already Disabled.
            if (!value && ReferenceEquals(EventSystem.current?.currentSelectedGameObject, SceneObject))
            {
                EventSystem.current!.SetSelectedGameObject(null);
            }
            if (!value)
            {
                isPointerDown = false;
            }
            UpdateState(false);
        }
    }

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    /// <summary>
    /// The order of the checks sets the priority: Disabled, Pressed, Selected, Highlighted, Normal.
    /// A press shows only while the pointer is inside; dragging off a held, selected control shows
    /// Selected, and coming back shows Pressed again. A selected control under the pointer shows
    /// Selected, not Highlighted.
    /// </summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (isPointerDown && isPointerInside)
            {
                return SelectionState.Pressed;
            }
            if (hasSelection)
            {
                return SelectionState.Selected;
            }
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public Image? image => targetGraphic as Image;

    /// <summary>Whether the control takes input now: its own flag and the canvas groups above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
        {
            return false;
        }
        // Walks from this object up to the root. The nearest groups are asked first, and one that
        // refuses ends the search. A group's own flag is read before ignoreParentGroups, so a
        // group that ignores its parents can still block the control. Disabled or inactive groups
        // are passed over.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.interactable)
                    {
                        return false;
                    }
                    if (group.ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>Whether the left button (or a touch) is held on the control inside it.</summary>
    public bool IsPressed() => IsActiveAndEnabled && isPointerDown && isPointerInside;

    /// <summary>
    /// Selects the control before recording the press, so the UpdateState call at the end sees
    /// both. Overrides should call this base method, as Scrollbar does, or selection and the
    /// pressed look are lost.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left)
        {
            return;
        }
        if (IsInteractable())
        {
            eventData.eventSystem.SetSelectedGameObject(SceneObject, eventData);
        }
        isPointerDown = true;
        UpdateState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Releasing another button must not end a press held by the left one.
        if (eventData.button != InputButton.Left)
        {
            return;
        }
        isPointerDown = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        UpdateState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        UpdateState(false);
    }

    /// <summary>Shows the present state again; instant skips the fade.</summary>
    public void UpdateState(bool instant)
    {
        // Nothing is shown on a dead or inactive object; OnEnable brings the look up to date when
        // it becomes active again.
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        DoStateTransition(currentSelectionState, instant);
    }

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise the one on this object is looked up, and
    /// may be missing.
    /// </summary>
    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateState(true);

    /// <summary>
    /// Drops the pointer and selection flags so that an old press or hover doesn't show when the
    /// control is enabled again. It calls DoStateTransition directly because UpdateState returns
    /// early on an inactive object, and would pick Disabled for a control that isn't interactable.
    /// </summary>
    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>
    /// Applies a state to the target graphic and does nothing without a live one. A transition with
    /// no case below, or a sprite swap on a graphic that isn't an Image, leaves the graphic as it
    /// is.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var g = targetGraphic;
        if (g is null || !g.IsAlive)
        {
            return;
        }
        switch (transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                g.CrossFadeColor(tint * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when g is Image img:
                // Remembers the image's sprite before the first swap. Reading it again later could
                // pick up a state sprite and lose the normal one.
                if (!_normalSpriteTaken)
                {
                    _normalSprite = img.sprite;
                    _normalSpriteTaken = true;
                }
                // Normal yields null here, so it takes the remembered sprite, as does a state
                // whose sprite is unset.
                img.sprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
        }
    }
}
