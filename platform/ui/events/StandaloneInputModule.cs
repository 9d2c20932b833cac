namespace Platform.UI;

/// <summary>
/// The standard module: mouse pointer (enter, exit, press, click, drag, scroll) and navigation of the
/// selection with the named axes (keys, pad, stick) plus "Submit" and "Cancel". The selected object gets
/// every frame's update event first; when it uses it (a text field being typed in) no navigation follows.
/// Held directions repeat after <see cref="repeatDelay"/> at <see cref="inputActionsPerSecond"/>, in real time.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string submitButton = "Submit";
    public string cancelButton = "Cancel";
    public float inputActionsPerSecond = 10f;
    public float repeatDelay = 0.5f;
    /// <summary>Active even without input (otherwise it waits for the first use of a device).</summary>
    public bool forceModuleActive = true;

    Vector2 _lastMousePosition, _mousePosition;
    double _nextMoveTime;
    Vector2 _lastMoveVector;
    int _consecutiveMoves;

    double Now => SceneObject.Engine?.Time.RealTimeSinceStartup ?? 0;

    /// <summary>A held direction moves the selection once, without repeating.</summary>
    protected virtual bool OneMovePerPress => false;

    public override void UpdateModule()
    {
        _lastMousePosition = _mousePosition;
        _mousePosition = InputSource.MousePosition;
    }

    public override bool IsModuleSupported() => true;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        if (forceModuleActive) return true;
        var inp = InputSource;
        return inp.GetButtonDown(submitButton) || inp.GetButtonDown(cancelButton)
            || MathF.Abs(inp.GetAxisRaw(horizontalAxis)) > 0.5f || MathF.Abs(inp.GetAxisRaw(verticalAxis)) > 0.5f
            || inp.GetMouseButtonDown(0) || (_mousePosition - _lastMousePosition).LengthSquared() > 0;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        var es = EventSystem;
        if (es == null) return;
        _mousePosition = _lastMousePosition = InputSource.MousePosition;
        var toSelect = es.currentSelectedGameObject ?? es.firstSelectedGameObject;
        if (toSelect != null && toSelect.IsDestroyed) toSelect = null;
        es.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es == null) return;
        TrackFocusVisibility();
        bool used = SendUpdateEventToSelectedObject();
        if (es.sendNavigationEvents)
        {
            if (!used) used |= SendMoveEventToSelectedObject();
            if (!used) SendSubmitEventToSelectedObject();
        }
        if (InputSource.MousePresent) ProcessMouseEvent();
    }

    /// <summary>The ring shows once keys, a pad or a remote steer the selection and hides on a pointer press.</summary>
    protected void TrackFocusVisibility()
    {
        if (UiSystem.Of(SceneObject.Engine) is not { } system) return;
        var inp = InputSource;
        if (inp.GetMouseButtonDown(0)) system.FocusVisible = false;
        if (RawMoveVector() != Vector2.Zero || inp.TappedMove(horizontalAxis, verticalAxis) != Vector2.Zero
            || inp.GetButtonDown(submitButton) || inp.GetButtonDown(cancelButton))
            system.FocusVisible = true;
    }

    /// <summary>The update event to the selected object; true when it used the event.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var es = EventSystem!;
        if (es.currentSelectedGameObject == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.UpdateSelected);
        return data.Used;
    }

    /// <summary>"Submit" or "Cancel" pressed this frame, to the selected object.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var es = EventSystem!;
        if (es.currentSelectedGameObject == null) return false;
        var data = GetBaseEventData();
        if (InputSource.GetButtonDown(submitButton)) ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.Submit);
        if (InputSource.GetButtonDown(cancelButton)) ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.Cancel);
        return data.Used;
    }

    Vector2 RawMoveVector()
    {
        var inp = InputSource;
        var v = new Vector2(inp.GetAxisRaw(horizontalAxis), inp.GetAxisRaw(verticalAxis));
        // round the stick to whole steps so a slight push is no move
        v.X = MathF.Abs(v.X) >= 0.5f ? MathF.Sign(v.X) : 0;
        v.Y = MathF.Abs(v.Y) >= 0.5f ? MathF.Sign(v.Y) : 0;
        return v;
    }

    /// <summary>A move to the selected object when a direction is pushed (or held long enough to repeat).</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var move = RawMoveVector();
        var tapped = InputSource.TappedMove(horizontalAxis, verticalAxis);
        bool tap = false;
        if (move == Vector2.Zero && tapped != Vector2.Zero) { move = tapped; tap = true; }
        if (move == Vector2.Zero) { _consecutiveMoves = 0; _lastMoveVector = Vector2.Zero; return false; }

        bool similar = Vector2.Dot(move, _lastMoveVector) > 0;
        double now = Now;
        if (!tap && similar && (OneMovePerPress || now < _nextMoveTime)) return false;

        var data = GetAxisEventData(move.X, move.Y, 0.6f);
        if (data.MoveDir != MoveDirection.None && EventSystem!.currentSelectedGameObject == null)
        {
            // nothing selected (a click beside the controls): the first push selects the screen's control
            if (UiSystem.Of(SceneObject.Engine) is { } system && system.DefaultSelection(system.TopmostLayer, EventSystem) is { } pick)
            {
                EventSystem.SetSelectedGameObject(pick, data);
                data.Use();
            }
        }
        else if (data.MoveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(EventSystem!.currentSelectedGameObject, data, ExecuteEvents.Move);
            if (!similar || tap) _consecutiveMoves = 0;
        }
        _nextMoveTime = now + (_consecutiveMoves == 0 ? repeatDelay : 1f / MathF.Max(0.01f, inputActionsPerSecond));
        _consecutiveMoves++;
        _lastMoveVector = tap ? Vector2.Zero : move;
        return data.Used;
    }

    /// <summary>The mouse: move, left press and release, drag, scroll.</summary>
    protected void ProcessMouseEvent()
    {
        var data = GetMousePointerEventData();
        var inp = InputSource;
        bool pressed = inp.GetMouseButtonDown(0), released = inp.GetMouseButtonUp(0), held = inp.GetMouseButton(0);
        // a press and a release within one frame are both seen, and make a click
        ProcessPress(data, pressed, released);
        ProcessMove(data);
        ProcessDrag(data, held);
        ProcessScroll(data);
    }
}
