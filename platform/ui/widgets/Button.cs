using Platform.Content;

namespace Platform.UI;

/// <summary>
/// A push button: <see cref="onClick"/> fires once per click (press and release over the button) and on
/// "Submit" while it is selected, never while it is not interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public SceneEvent onClick = new();

    /// <summary>Seconds the pressed colour shows after a submit from keys or pad.</summary>
    const float SubmitFlash = 0.1f;

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
        if (targetGraphic != null && IsActiveAndEnabled)
        {
            targetGraphic.CrossFadeColor(colors.pressedColor, 0);
            StartRoutine(FlashBack());
        }
    }

    System.Collections.IEnumerator FlashBack()
    {
        yield return Wait.RealSeconds(SubmitFlash);
        UpdateVisual(false);
    }

    /// <summary>Clicks the button from code, as a pointer click would.</summary>
    public void Click() => Press();
}
