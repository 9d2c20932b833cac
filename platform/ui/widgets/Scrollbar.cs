using Platform.Content;

namespace Platform.UI;

public enum ScrollbarDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A bar with a handle: <see cref="value"/> (0–1) places the handle along the track, <see cref="size"/>
/// (0–1) is the handle's share of the track. Dragging the handle, clicking the track (a page towards the
/// click) and moving along its axis with keys or pad change the value; other directions navigate.
/// The handle's anchors are driven; its parent's rectangle is the track.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? handleRect;
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    float _value;
    float _size = 0.2f;
    /// <summary>Above 1, the value snaps to that many evenly spaced positions.</summary>
    public int numberOfSteps;
    public SceneEvent<float> onValueChanged = new();

    Vector2 _grabOffset;

    public float value
    {
        get
        {
            float v = Math.Clamp(_value, 0f, 1f);
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0f, 1f); UpdateHandle(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float before = value;
        _value = Math.Clamp(v, 0f, 1f);
        UpdateHandle();
        if (notify && _created && value != before) onValueChanged.Invoke(value);
    }

    bool Horizontal => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
    // canvas Y grows downwards: bottom-to-top runs against it
    bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;
    int Axis => Horizontal ? 0 : 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    /// <summary>Places the handle inside the track for the current value and size.</summary>
    void UpdateHandle()
    {
        if (handleRect == null) return;
        float v = value;
        float movement = (1 - _size) * (Reversed ? 1 - v : v);
        var min = Vector2.Zero; var max = Vector2.One;
        if (Horizontal) { min.X = movement; max.X = movement + _size; }
        else { min.Y = movement; max.Y = movement + _size; }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }

    UiRect TrackRect()
    {
        var track = handleRect?.SceneObject.Parent?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        return track?.Rect ?? default;
    }

    Vector2 CanvasPoint(Vector2 screen)
    {
        var c = GetComponent<RectTransform>()?.Canvas;
        if (c == null || c.renderMode == CanvasRenderMode.WorldSpace) return screen;
        return screen / c.ScaleFactor;
    }

    /// <summary>Sets the value so the handle's centre (minus the grab offset) sits at a canvas point.</summary>
    void DragTo(Vector2 canvasPoint)
    {
        var track = TrackRect();
        float len = Horizontal ? track.Width : track.Height;
        float handleLen = len * _size;
        float room = len - handleLen;
        if (room <= 0) return;
        float pos = (Horizontal ? canvasPoint.X - track.X : canvasPoint.Y - track.Y) - (Horizontal ? _grabOffset.X : _grabOffset.Y) - handleLen * 0.5f;
        float v = Math.Clamp(pos / room, 0f, 1f);
        value = Reversed ? 1 - v : v;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable() || handleRect == null) return;
        var p = CanvasPoint(e.Position);
        var handle = handleRect.Rect;
        if (handle.Contains(p))
        {
            _grabOffset = p - handle.Center;
            return;
        }
        // a click on the track moves a page towards it
        _grabOffset = Vector2.Zero;
        bool before = Horizontal ? p.X < handle.X : p.Y < handle.Y;
        float step = _size > 0 ? _size : 0.1f;
        float delta = (before ? -step : step) * (Reversed ? -1 : 1);
        value += delta;
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        DragTo(CanvasPoint(e.Position));
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(e); return; }
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.1f;
        // towards larger canvas coordinates is right and down
        int sign = 0;
        if (Horizontal && e.MoveDir == MoveDirection.Right) sign = 1;
        else if (Horizontal && e.MoveDir == MoveDirection.Left) sign = -1;
        else if (!Horizontal && e.MoveDir == MoveDirection.Down) sign = 1;
        else if (!Horizontal && e.MoveDir == MoveDirection.Up) sign = -1;
        if (sign == 0) { base.OnMove(e); return; }
        float v = value + sign * step * (Reversed ? -1 : 1);
        bool atEnd = v < 0 || v > 1;
        if (atEnd && FindInDirection(e.MoveDir) != null) { base.OnMove(e); return; }
        value = v;
        e.Use();
    }
}
