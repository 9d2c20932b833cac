using Platform.Content;

namespace Platform.UI;

/// <summary>
/// An on/off switch: a click or "Submit" flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>.
/// Its <see cref="graphic"/> (a check mark) shows while on. In a <see cref="ToggleGroup"/> only one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    public Graphic? graphic;
    public ToggleGroup? group;
    public SceneEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && group != null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        _isOn = value;
        if (value && group != null) group.NotifyOn(this);
        ShowGraphic();
        // content loading and copies set the state before the toggle lives: no event then
        if (notify && _created) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData e) => Flip();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        if (t.isOn && ActiveToggle() != null) t.SetIsOnWithoutNotify(false);
        _toggles.Add(t);
    }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return t.isOn;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                // switching the others off must not be refused by the one-must-stay-on rule
                bool keep = allowSwitchOff;
                allowSwitchOff = true;
                try { t.isOn = false; }
                finally { allowSwitchOff = keep; }
            }
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles) if (t.isOn) return t;
        return null;
    }
}
