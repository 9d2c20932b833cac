namespace Platform.UI;

/// <summary>What a UI event carries; a handler marks it used to stop others from acting on it.</summary>
public class BaseEventData
{
    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public BaseInputModule? CurrentInputModule => EventSystem.CurrentInputModule;
    public SceneObject? SelectedObject
    {
        get => EventSystem.currentSelectedGameObject;
        set => EventSystem.SetSelectedGameObject(value, this);
    }

    public BaseEventData(EventSystem eventSystem) { EventSystem = eventSystem; }

    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>A pointer's state across frames: where it is, what it entered, pressed and drags.</summary>
public class PointerEventData : BaseEventData
{
    public int PointerId;
    public PointerButton Button;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public SceneObject? PointerEnter;
    /// <summary>The object that received the press (or would receive the click).</summary>
    public SceneObject? PointerPress;
    /// <summary>The object under the pointer at the press, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress;
    public SceneObject? PointerDrag;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public readonly List<SceneObject> Hovered = new();
    public bool EligibleForClick;
    public bool Dragging;
    public bool UseDragThreshold = true;
    public int ClickCount;
    public float ClickTime;

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position}, over {PointerEnter?.Path ?? "nothing"}, pressed {PointerPress?.Path ?? "nothing"}";
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation step from keys, pad or stick.</summary>
public class AxisEventData : BaseEventData
{
    public Vector2 MoveVector;
    public MoveDirection MoveDir;
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
}
