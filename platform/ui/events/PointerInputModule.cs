/*
 * Turns one frame of pointer state into UI events, sent through ExecuteEvents to the object hit or
 * to its nearest ancestor with a handler. A subclass fetches the pointer's data, which also runs
 * the hit test, and then passes it through press, move, drag and scroll handling. Those steps
 * share one PointerEventData per pointer id, so the targets stored by a press decide what later
 * frames drag, release or click. Deactivating the module ends whatever is still held and forgets
 * the pointers.
 */
namespace Platform.UI;

/// <summary>
/// The pointer half of input handling: hit-testing under the pointer, enter and exit, press, release and
/// click (a click needs the release over the same element that took the press), drags and scrolling.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseId = -1;

    /// <summary>
    /// Entries outlive the frame because press target, drag target and press position must last
    /// from press to release; ClearPointers empties the map.
    /// </summary>
    protected readonly Dictionary<int, PointerEventData> PointerData = new();

    /// <summary>The pointer's data, made on first use.</summary>
    protected PointerEventData GetPointerData(int id, out bool created)
    {
        created = false;
        if (!PointerData.TryGetValue(id, out var data))
        {
            data = new PointerEventData(EventSystem!) { PointerId = id };
            PointerData[id] = data;
            created = true;
        }
        return data;
    }

    public PointerEventData? GetLastPointerEventData(int id) => PointerData.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// Answers from the stored data without a new hit test; an id that has no data yet gives false.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        GetLastPointerEventData(pointerId)?.PointerEnter != null;

    /// <summary>Updates the mouse pointer's position and what lies under it.</summary>
    protected PointerEventData GetMousePointerEventData()
    {
        var data = GetPointerData(MouseId, out bool created);
        data.Reset();
        var pos = InputSource.MousePosition;
        // Must run before Position is overwritten. A newly made pointer has no earlier position,
        // so its first delta is zero rather than a jump.
        data.Delta = created ? Vector2.Zero : pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = InputSource.MouseScrollDelta;
        data.Button = PointerButton.Left;
        EventSystem!.RaycastAll(data, RaycastCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastCache);
        RaycastCache.Clear();
        return data;
    }

    /// <summary>Enter and exit for a pointer's current hit.</summary>
    protected virtual void ProcessMove(PointerEventData data)
    {
        HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
    }

    /// <summary>Press and release of one pointer button this frame.</summary>
    protected void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        var es = EventSystem!;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Comes before PointerDown, so a selection made by a down handler is not cleared by
            // this press.
            DeselectIfSelectionChanged(over, data);

            // With no down handler up the hierarchy, the nearest click handler becomes the press
            // target, so an object that only handles clicks can still be clicked.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = (float)(es.SceneObject.Engine?.Time.RealTimeSinceStartup ?? 0);
            if (newPressed != null && newPressed == data.PointerPress && now - data.ClickTime < 0.3f) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            // Looked up apart from the press target, so pressing a button inside a draggable panel
            // can hold the button and drag the panel.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            // Comparing handlers, not raw hits, lets a press on one child of a button and a
            // release on another still click that button.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.Dragging = false;
            data.PointerDrag = null;
            // what the pointer is over now gets a fresh enter
            if (over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    protected virtual void ProcessDrag(PointerEventData data, bool held)
    {
        // Stops when the button is up, nothing draggable was pressed, or the pointer rests before
        // a drag has begun.
        if (!held || data.PointerDrag == null || !data.IsPointerMoving && !data.Dragging) return;
        // Compares squared lengths: with a threshold of 10, a move of (6, 8) gives 100 and starts
        // the drag, while (6, 7) gives 85 and does not.
        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)EventSystem!.pixelDragThreshold * EventSystem.pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging || !data.IsPointerMoving) return;
        // a drag cancels the click of whatever was pressed
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    protected void ProcessScroll(PointerEventData data)
    {
        if (data.ScrollDelta.LengthSquared() <= 0) return;
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, ExecuteEvents.Scroll);
    }

    /// <summary>A press somewhere else than the selection deselects it (a press on nothing selects nothing).</summary>
    protected void DeselectIfSelectionChanged(SceneObject? over, BaseEventData data)
    {
        // Only clears the selection, never selects what was pressed; a press inside the selected
        // object resolves to that same object and keeps it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        var es = EventSystem!;
        if (selectHandler != es.currentSelectedGameObject) es.SetSelectedGameObject(null, data);
    }

    /// <summary>Releases whatever the pointers hold and leaves what they entered.</summary>
    protected void ClearPointers()
    {
        // Held presses get their up event but no click, and only drags that had begun get an end
        // event.
        foreach (var data in PointerData.Values)
        {
            if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            if (data.Dragging && data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            data.PointerPress = null; data.PointerDrag = null; data.Dragging = false; data.EligibleForClick = false;
            HandlePointerExitAndEnter(data, null);
        }
        PointerData.Clear();
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearPointers();
    }
}
