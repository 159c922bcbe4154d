/*
 * Routes left clicks and submits into one Press, which raises onClick only if the button is
 * enabled and interactable at that moment.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A selectable that raises <see cref="onClick"/> when clicked (or submitted) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Other mouse buttons are ignored here; submit has no such test.
        if (eventData.button != InputButton.Left)
        {
            return;
        }
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        onClick.Invoke();
    }
}
