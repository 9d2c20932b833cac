using Platform;
using Platform.Rendering;

namespace Halvek;

/// <summary>Looks around by dragging with the mouse or a finger: the view follows the drag, without roll.</summary>
public class TouchMouseCamera : Behaviour
{
    public float panSensitivity = 5f;

    /// <summary>Degrees a pixel of drag turns, over <see cref="panSensitivity"/>.</summary>
    public const float DRAG_FRAME = 1f / 60;
    public bool pressed;
    public float last_x, last_y;

    protected override void LateUpdate() => Drag();

    /// <summary>One frame of dragging; false when no drag is in progress (including the frame it ends).</summary>
    protected bool Drag()
    {
        var p = PointerUp();
        if (Input.GetMouseButtonDown(0)) { pressed = true; last_x = p.X; last_y = p.Y; }
        if (Input.GetMouseButtonUp(0)) { pressed = false; return false; }
        if (!pressed) return false;
        // a drag turns the view by how far the pointer went, whatever the frame rate: as much as it turned in
        // a frame of 1/60 s (scaled by each frame's own time, a slow frame turned a drag of the same length
        // further and the head overshot what the player dragged it to)
        const float dt = DRAG_FRAME;
        Transform.RotateAround(Transform.Position, -Transform.Right, (last_y - p.Y) * dt * panSensitivity);
        Transform.RotateAround(Transform.Position, -Vector3.UnitY, (p.X - last_x) * dt * panSensitivity);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, 0);
        last_x = p.X; last_y = p.Y;
        return true;
    }

    // screen rows grow downwards; the drag arithmetic counts upwards
    static Vector2 PointerUp()
    {
        var m = Input.MousePosition;
        return new Vector2(m.X, Screen.Height - m.Y);
    }
}

/// <summary>
/// The VR emulator's head: dragging as <see cref="TouchMouseCamera"/>, and while not dragging two axes
/// turn it (left and right, up and down).
/// </summary>
public class VREmulatorInput : TouchMouseCamera
{
    /// <summary>Axes the emulator runtime gives it, apart from the menus' navigation.</summary>
    public const string LOOK_HORIZONTAL = "Look Horizontal";
    public const string LOOK_VERTICAL = "Look Vertical";

    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";

    protected override void LateUpdate()
    {
        if (Drag()) return;
        float dt = Time.DeltaTime;
        float h = Input.GetAxis(horizontalAxis);
        if (h != 0)
        {
            // about its own down axis by h·dt·sensitivity·−10: a push to the right turns right
            Transform.Rotate(new Vector3(0, h * dt * panSensitivity * 10, 0));
            ClearRoll();
        }
        float v = Input.GetAxis(verticalAxis);
        if (v != 0)
        {
            // about its own left axis by v·dt·sensitivity·10: a push up looks up
            Transform.Rotate(new Vector3(-v * dt * panSensitivity * 10, 0, 0));
            ClearRoll();
        }
    }

    void ClearRoll()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0);
    }
}
