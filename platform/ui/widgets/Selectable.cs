using Platform.Content;

namespace Platform.UI;

/// <summary>
/// The base of every control that can be selected: interactable switch, colour tint of a target graphic
/// per state (normal, highlighted under the pointer, pressed, selected, disabled), and navigation to a
/// neighbour in a direction, explicit or found automatically among the enabled selectables.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    bool _interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = new();
    public Navigation navigation = new();

    [RuntimeState] public bool IsPointerInside { get; private set; }
    [RuntimeState] public bool IsPointerDown { get; private set; }
    [RuntimeState] public bool HasSelection { get; private set; }

    UiSystem? _system;
    SelectionState _shownState = (SelectionState)(-1);

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && HasSelection && EventSystem.Current is { } es && es.currentSelectedGameObject == SceneObject && !es.AlreadySelecting)
                es.SetSelectedGameObject(null);
            UpdateVisual(false);
        }
    }

    /// <summary>Every enabled selectable of the running engine (for changing colours of all of them at once).</summary>
    public static IReadOnlyList<Selectable> AllSelectables => (IReadOnlyList<Selectable>?)UiSystem.Of(Engine.Current)?.Selectables ?? [];

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnCreate()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _system = UiSystem.For(Engine.Require());
        if (!_system._selectables.Contains(this)) _system._selectables.Add(this);
        var es = EventSystem.Current;
        HasSelection = es != null && es.currentSelectedGameObject == SceneObject;
        UpdateVisual(true);
    }

    protected override void OnDisable()
    {
        _system?._selectables.Remove(this);
        _system = null;
        IsPointerInside = IsPointerDown = false;
        var es = EventSystem.Current;
        if (HasSelection && es != null && es.currentSelectedGameObject == SceneObject && !es.AlreadySelecting) es.SetSelectedGameObject(null);
        HasSelection = false;
        UpdateVisual(true);
    }

    protected override void Update()
    {
        // a canvas group may switch interaction without telling: keep the tint in step
        if (CurrentState != _shownState) UpdateVisual(false);
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void UpdateVisual(bool instant)
    {
        var state = CurrentState;
        _shownState = state;
        if (targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        var m = colors.colorMultiplier;
        c = new Color(c.R * m, c.G * m, c.B * m, c.A * m);
        targetGraphic.CrossFadeColor(c, instant ? 0 : colors.fadeDuration);
    }

    /// <summary>Re-reads the colour block (after code changed a colour).</summary>
    public void RefreshColors() => UpdateVisual(true);

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    public bool IsSelectableNow => IsActiveAndEnabled && IsInteractable() && navigation.mode != NavigationMode.None;

    // ---- navigation

    public Selectable? FindSelectableOnLeft() => FindInDirection(MoveDirection.Left);
    public Selectable? FindSelectableOnRight() => FindInDirection(MoveDirection.Right);
    public Selectable? FindSelectableOnUp() => FindInDirection(MoveDirection.Up);
    public Selectable? FindSelectableOnDown() => FindInDirection(MoveDirection.Down);

    public Selectable? FindInDirection(MoveDirection dir)
    {
        var nav = navigation;
        if (nav.mode == NavigationMode.None) return null;
        if (nav.mode == NavigationMode.Explicit)
        {
            var target = dir switch
            {
                MoveDirection.Left => nav.selectOnLeft, MoveDirection.Right => nav.selectOnRight,
                MoveDirection.Up => nav.selectOnUp, MoveDirection.Down => nav.selectOnDown, _ => null,
            };
            return target != null && !target.IsDestroyed ? target : null;
        }
        bool horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        if (nav.mode == NavigationMode.Horizontal && !horizontal) return null;
        if (nav.mode == NavigationMode.Vertical && horizontal) return null;
        // canvas space has Y down: "up" is towards smaller Y
        var v = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1), _ => new Vector2(0, 1),
        };
        return FindSelectable(v);
    }

    /// <summary>
    /// The control that lies best in a direction (canvas units, Y down: only the sign of the larger component
    /// counts): among every reachable control of the topmost layer, on any canvas, the nearest one further
    /// that way on the screen (<see cref="NeighbourSearch"/>).
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || _system == null || UiGeometry.ScreenRect(rt) is not { } from) return null;
        var d = NeighbourSearch.DirectionOf(dir);
        if (d == MoveDirection.None) return null;
        var reach = _system.ReachableScratch;
        _system.ReachableIn(_system.TopmostLayer, reach);
        Selectable? best = null;
        float bestCost = float.MaxValue;
        foreach (var (s, r) in reach)
        {
            if (s == this || !NeighbourSearch.Cost(from, d, r, out float cost)) continue;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }

    void Navigate(AxisEventData e, Selectable? target)
    {
        if (target != null && target.IsSelectableNow)
        {
            e.EventSystem.SetSelectedGameObject(target.SceneObject, e);
            e.Use();
        }
    }

    public virtual void OnMove(AxisEventData e)
    {
        if (e.MoveDir == MoveDirection.None) return;
        Navigate(e, FindInDirection(e.MoveDir));
    }

    // ---- pointer and selection events

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; UpdateVisual(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; UpdateVisual(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None && !e.EventSystem.AlreadySelecting)
            e.EventSystem.SetSelectedGameObject(SceneObject, e);
        IsPointerDown = true;
        UpdateVisual(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        UpdateVisual(false);
    }

    public virtual void OnSelect(BaseEventData e) { HasSelection = true; UpdateVisual(false); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; UpdateVisual(false); }
}
