namespace Platform.UI;

/// <summary>
/// Takes the keyboard and pad selection when its screen appears (a window opened over another screen takes
/// it from there), so a screen shown in the middle of play can be confirmed without a mouse. Only on the
/// layer on top: a control showing up beneath an open dialog leaves the dialog's selection alone. A selection
/// lost later (its control hidden, a window closed) is the event system's to give back, to where it was.
/// </summary>
public sealed class SelectOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting || es.currentSelectedGameObject == SceneObject) return;
        if (UiSystem.Of(Engine.Current) is { } system && UiSystem.LayerOf(SceneObject) != system.TopmostLayer) return;
        if (GetComponent<Selectable>() is { } s && s.IsInteractable()) es.SetSelectedGameObject(SceneObject);
    }
}
