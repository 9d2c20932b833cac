using Platform.Content;

namespace Platform.UI;

/// <summary>
/// Routes input to the UI: keeps the selected object, runs the first of its input modules that wants to
/// be active, and hit-tests through <see cref="UiSystem"/>. One is current per scene: the first enabled.
/// Its modules are the enabled <see cref="BaseInputModule"/> components on the same object, in component
/// order; enabling, disabling or adding one rebuilds the list (<see cref="UpdateModules"/>).
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Selected when a module becomes active and nothing is selected.</summary>
    public SceneObject? firstSelectedGameObject;
    public bool sendNavigationEvents = true;
    /// <summary>Pointer movement (pixels) before a press turns into a drag.</summary>
    public int pixelDragThreshold = 10;

    [RuntimeState] public SceneObject? currentSelectedGameObject { get; private set; }
    [RuntimeState] public BaseInputModule? CurrentInputModule { get; private set; }

    readonly List<BaseInputModule> _modules = new();
    readonly List<BaseInputModule> _walk = new();
    bool _selecting;
    BaseEventData? _dummy;
    UiSystem? _system;

    /// <summary>The event system of the running engine's scene, or null.</summary>
    public static EventSystem? Current => UiSystem.Of(Engine.Current)?.CurrentEventSystem;

    public IReadOnlyList<BaseInputModule> Modules => _modules;
    public bool IsCurrent => _system?.CurrentEventSystem == this;
    public bool AlreadySelecting => _selecting;

    BaseEventData BaseData { get { _dummy ??= new BaseEventData(this); _dummy.Reset(); return _dummy; } }

    protected override void OnEnable()
    {
        _system = UiSystem.For(Engine.Require());
        if (!_system._eventSystems.Contains(this)) _system._eventSystems.Add(this);
        if (_system._eventSystems.Count > 1 && _system._eventSystems[0] != this)
            Log.Warning($"'{SceneObject.Path}': another event system is already current ('{_system._eventSystems[0].SceneObject.Path}'); this one waits");
        UpdateModules();
    }

    protected override void OnDisable()
    {
        if (CurrentInputModule != null) { CurrentInputModule.DeactivateModule(); CurrentInputModule = null; }
        _system?._eventSystems.Remove(this);
        _system = null;
    }

    /// <summary>Rebuilds the module list from the enabled modules on this object.</summary>
    public void UpdateModules()
    {
        _modules.Clear();
        foreach (var c in SceneObject.Components)
            if (c is BaseInputModule m && m.IsActiveAndEnabled && !m.IsDestroyed) _modules.Add(m);
        if (CurrentInputModule != null && !_modules.Contains(CurrentInputModule))
        {
            CurrentInputModule.DeactivateModule();
            CurrentInputModule = null;
        }
    }

    /// <summary>Selects an object (null: nothing), sending deselect to the old and select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting)
        {
            Log.Error($"SetSelectedGameObject('{selected?.Path}') was called while already selecting; ignored");
            return;
        }
        if (selected == currentSelectedGameObject) return;
        data ??= BaseData;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.Deselect);
            currentSelectedGameObject = selected;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Whether the pointer is over a UI element (world clicks should then be ignored).</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.MouseId)
    {
        if (CurrentInputModule is PointerInputModule p) return p.IsPointerOverGameObject(pointerId);
        return CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;
    }

    /// <summary>Every hit under the pointer's position, top-most first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        (_system ?? UiSystem.For(Engine.Require())).RaycastAll(data.Position, results);
    }

    protected override void Update()
    {
        if (!IsCurrent) return;
        // dead modules (destroyed or disabled without telling) drop out
        for (int i = _modules.Count - 1; i >= 0; i--)
            if (_modules[i].IsDestroyed || !_modules[i].IsActiveAndEnabled) { UpdateModules(); break; }
        // a module may enable or disable modules while it runs: walk a copy
        _walk.Clear();
        _walk.AddRange(_modules);
        foreach (var m in _walk) m.UpdateModule();
        _system?.NoteTopmostForBack();
        _system?.KeepSelection(this);

        bool changed = false;
        foreach (var m in _walk)
        {
            if (!_modules.Contains(m)) continue;
            if (!m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
            if (CurrentInputModule != m) { ChangeModule(m); changed = true; }
            break;
        }
        if (CurrentInputModule == null)
        {
            // nothing asked to run: the first usable module runs anyway, so the first press is not lost
            foreach (var m in _walk)
                if (_modules.Contains(m) && m.IsModuleSupported()) { ChangeModule(m); changed = true; break; }
        }
        if (!changed && CurrentInputModule != null) CurrentInputModule.Process();
    }

    void ChangeModule(BaseInputModule m)
    {
        CurrentInputModule?.DeactivateModule();
        CurrentInputModule = m;
        m.ActivateModule();
    }

    public override string ToString() => $"{base.ToString()} selected {currentSelectedGameObject?.Path ?? "nothing"}, module {CurrentInputModule?.GetType().Name ?? "none"}";
}
