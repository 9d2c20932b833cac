using Platform;
using Platform.Rendering;

namespace Halvek;

/// <summary>
/// Turns its object (the head) with the phone's gyroscope. The head turns with its parent (the rig) and
/// can be recentred so the current direction counts as the starting one. Runs after the frame's updates,
/// so the view drawn this frame uses the attitude read this frame and the rig's pose of this frame.
/// </summary>
public class GyroCamera : Behaviour
{
    public bool localRotation = true;
    public float initialYAngle;
    public float appliedGyroYAngle;
    public float calibrationYAngle;

    protected override void Start()
    {
        initialYAngle = Transform.EulerAngles.Y;
        if (Sensors.HasGyroscope) Sensors.GyroEnabled = true;
        else Enabled = false;
    }

    protected override void LateUpdate()
    {
        // the sensor's frame to the camera's: turn over about the view axis, then stand it up
        Transform.Rotation = Sensors.GyroAttitude;
        Transform.Rotate(new Vector3(0, 0, 180));
        Transform.Rotate(new Vector3(90, 180, 0), true);
        appliedGyroYAngle = Transform.EulerAngles.Y;
        if (localRotation && Transform.Parent != null) Transform.Rotate(Transform.Parent.EulerAngles, true);
        Transform.Rotate(new Vector3(0, -calibrationYAngle, 0), true);
    }

    /// <summary>From now on the head's current direction counts as its starting direction.</summary>
    public void CalibrateYAngle() => calibrationYAngle = appliedGyroYAngle - initialYAngle;
}
