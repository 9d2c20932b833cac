using Platform.Content;

namespace Platform.UI;

/// <summary>
/// Turns device input into UI events for its event system (the one on the same object). Enabling or
/// disabling a module rebuilds the event system's module list.
/// </summary>
public abstract class BaseInputModule : Behaviour
{
    /// <summary>Where the module reads input; null reads the engine's input state.</summary>
    [RuntimeState] public UiInput? inputOverride;

    protected readonly List<RaycastResult> RaycastCache = new();
    AxisEventData? _axis;
    BaseEventData? _base;

    public UiInput InputSource => inputOverride ?? UiInput.Default;
    public EventSystem? EventSystem => GetComponent<EventSystem>();

    protected override void OnEnable() => EventSystem?.UpdateModules();
    protected override void OnDisable() => EventSystem?.UpdateModules();

    /// <summary>Called every frame while this module is the active one.</summary>
    public abstract void Process();

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    public virtual bool IsModuleSupported() => true;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    /// <summary>Called every frame on every module of the current event system, active or not.</summary>
    public virtual void UpdateModule() { }
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected BaseEventData GetBaseEventData()
    {
        _base ??= new BaseEventData(EventSystem!);
        _base.Reset();
        return _base;
    }

    protected AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        _axis ??= new AxisEventData(EventSystem!);
        _axis.Reset();
        _axis.MoveVector = new Vector2(x, y);
        _axis.MoveDir = DetermineMoveDirection(x, y, deadZone);
        return _axis;
    }

    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (x * x + y * y < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    public static RaycastResult FindFirstRaycast(List<RaycastResult> results)
    {
        foreach (var r in results)
            if (r.GameObject != null) return r;
        return default;
    }

    /// <summary>The nearest object that is an ancestor of (or is) both, or null.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Sends exit to what the pointer left and enter to what it entered, up the hierarchy but not past the
    /// common ancestor (moving between a button's parts keeps the button entered).
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (newEnter == null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == newEnter && newEnter != null) return;
        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && t == common.Transform) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter!.Transform; t != null; t = t.Parent)
        {
            if (common != null && t == common.Transform) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            if (!data.Hovered.Contains(t.SceneObject)) data.Hovered.Add(t.SceneObject);
        }
    }
}
