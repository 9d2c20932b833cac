namespace Platform.UI;

/// <summary>
/// "Cancel" (Escape, Backspace, a pad's right button) while this button is selected clicks it: the way a
/// window's close control answers the back key.
/// </summary>
public sealed class CancelClicks : Behaviour, ICancelHandler
{
    public void OnCancel(BaseEventData e)
    {
        var button = GetComponent<Button>();
        if (button == null || !button.IsInteractable()) return;
        button.Click();
        e.Use();
    }
}
