namespace Platform.UI;

/// <summary>
/// Takes the keyboard and pad selection when its screen appears (a window opened over another screen takes
/// it from there), so a screen shown in the middle of play can be confirmed without a mouse. It also takes
/// the selection back when the selected control disappeared (its screen was hidden).
/// </summary>
public sealed class SelectOnEnable : Behaviour
{
    protected override void OnEnable() => TrySelect(true);

    protected override void Update() => TrySelect(false);

    void TrySelect(bool appeared)
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting || es.currentSelectedGameObject == SceneObject) return;
        if (!appeared && Usable(es.currentSelectedGameObject)) return;
        if (GetComponent<Selectable>() is { } s && s.IsInteractable()) es.SetSelectedGameObject(SceneObject);
    }

    static bool Usable(SceneObject? obj) =>
        obj != null && !obj.IsDestroyed && obj.ActiveInHierarchy && (obj.GetComponent<Selectable>()?.IsInteractable() ?? false);
}
