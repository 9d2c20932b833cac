using Platform;

namespace Halvek;

/// <summary>On the camera rig above the head: turns the rig so the head faces a chosen direction.</summary>
public class CenterViewDirectionVR : Behaviour
{
    public bool onlyVR = true;
    public Vector3 viewAngle;
    public UniversalVRViewer? vrCam;

    protected override void Start()
    {
        vrCam = Engine.Current?.FindObjectOfType<UniversalVRViewer>();
        viewAngle = Transform.EulerAngles;
        if (!onlyVR || UniversalVRViewer.vrMode) RecenterOrigional();
    }

    /// <summary>The head faces the direction the rig had when it started (not with accelerometer tracking, whose yaw is the compass's).</summary>
    public void RecenterOrigional()
    {
        if (vrCam == null || vrCam.IsDestroyed || vrCam.GetComponent<NoGyroHeadTracking>() != null) return;
        Transform.Rotate(new Vector3(0, viewAngle.Y - vrCam.Transform.EulerAngles.Y, 0));
    }

    /// <summary>The head faces where the rig faces.</summary>
    public void RecenterCurrent()
    {
        if (vrCam == null || vrCam.IsDestroyed) return;
        Transform.Rotate(new Vector3(0, Transform.EulerAngles.Y - vrCam.Transform.EulerAngles.Y, 0));
    }

    public void RecenterOnTarget(Transform target)
    {
        if (vrCam == null || vrCam.IsDestroyed || target == null) return;
        Transform.LookAt(target.Position);
        RecenterCurrent();
    }
}
