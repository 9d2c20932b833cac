using Platform;

/// <summary>
/// The flat-screen view behind the player. The camera rig keeps the rotation it had at the start (a VR
/// player turns their head along the slide); on a flat screen this turns the camera under the rig toward
/// the rider's heading instead, with a little lag, and stays out of the way once the camera leaves the rig
/// (the final shot, the underwater view).
/// </summary>
public class ChaseView : Behaviour
{
    public SlideRiderPhysics? follow;
    /// <summary>Where the camera sits relative to the rider's heading.</summary>
    public Vector3 offset = new(0, 4.2f, -8.5f);
    /// <summary>Degrees the camera looks down.</summary>
    public float pitch = 14f;
    /// <summary>How quickly the view turns after the rider (per second).</summary>
    public float turnRate = 4f;

    Transform? _rig;
    Quaternion _heading = Quaternion.Identity;
    bool _init;

    protected override void Start() => _rig = Transform.Parent;

    protected override void LateUpdate()
    {
        if (follow == null || _rig == null || Transform.Parent != _rig) return;
        var f = follow.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(flat, Vector3.UnitY);
        _heading = _init ? Quaternion.Slerp(_heading, want, Math.Clamp(turnRate * Time.UnscaledDeltaTime, 0f, 1f)) : want;
        _init = true;
        var world = _heading * MathUtil.Euler(pitch, 0, 0);
        var inv = Quaternion.Inverse(_rig.Rotation);
        Transform.LocalRotation = inv * world;
        Transform.LocalPosition = Vector3.Transform(Vector3.Transform(offset, _heading), inv);
    }
}
