using Platform;
using Platform.Rendering;

/// <summary>
/// The flat-screen view behind the player. The camera rig keeps the rotation it had at the start (a VR
/// player turns their head along the slide); on a flat screen this puts the camera under the rig on the
/// rider's own path a few units back and above the slide's floor (so it follows the slide round its bends
/// and banks instead of cutting across them into the wall), looking down the slide at the rider. When
/// something solid comes between it and the rider it rises, then pulls in; once the rider is down it
/// follows the ragdoll. It stands aside once the camera leaves the rig (the final shot).
/// </summary>
public class ChaseView : Behaviour
{
    public SlideRiderPhysics? follow;
    /// <summary>Where the camera sits before the rider has moved: relative to its heading.</summary>
    public Vector3 offset = new(0, 3.4f, -6.8f);
    /// <summary>How far back along the rider's path the camera rides.</summary>
    public float trail = 4.5f;
    /// <summary>Height above the path, along the slide's own up (inside the chute below its rims).</summary>
    public float height = 2.4f;
    /// <summary>How far ahead of the rider the camera looks.</summary>
    public float lookAhead = 3f;
    /// <summary>
    /// Most degrees between the view's centre and the rider: round a tight bend the look ahead alone would swing
    /// the rider toward the edge of the picture.
    /// </summary>
    public float maxOffCentre = 15f;
    /// <summary>How quickly the camera settles on its spot (per second).</summary>
    public float followRate = 15f;
    /// <summary>Distance behind and height above a ragdoll.</summary>
    public float ragdollDistance = 6f;
    public float ragdollHeight = 2.5f;

    /// <summary>Whether the last frame had to move the camera off its spot to keep the rider in sight.</summary>
    [Platform.Content.RuntimeState] public bool dodged;

    /// <summary>Time spent keeping the rider in sight (the occlusion casts), for the camera benchmark.</summary>
    internal static long sightTicks;

    Transform? _rig;
    readonly Vector3[] _path = new Vector3[256];
    readonly Vector3[] _up = new Vector3[256];
    int _count, _head;
    Vector3 _pos;
    Vector3 _heading = Vector3.UnitZ;
    bool _placed;

    Vector3 _homeLocal;
    bool _inVR;

    protected override void Start()
    {
        _rig = Transform.Parent;
        _homeLocal = Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        // in VR head tracking owns the view: the camera goes back to its seat on the rig and stays there
        if (Halvek.UniversalVRViewer.vrMode)
        {
            if (!_inVR && Transform.Parent == _rig) Transform.LocalPosition = _homeLocal;
            _inVR = true;
            _placed = false;
            return;
        }
        _inVR = false;
        if (follow == null || _rig == null || Transform.Parent != _rig) return;
        var rider = follow.Transform.Position;
        var focus = RiderSight.Focus(follow);
        Vector3 want, look;
        if (follow.IsFlipped())
        {
            // the body rides on unseen; the ragdoll is what the player watches
            want = focus - _heading * ragdollDistance + Vector3.UnitY * ragdollHeight;
            look = focus;
        }
        else
        {
            Record(rider, follow.Transform.Up);
            var forward = follow.Transform.Forward;
            var flat = new Vector3(forward.X, 0, forward.Z);
            if (flat.LengthSquared() > 1e-6f) _heading = Vector3.Normalize(flat);
            if (PointBack(trail, out var back, out var up)) want = back + up * height;
            else want = rider + Vector3.Transform(offset, MathUtil.LookRotation(_heading, Vector3.UnitY));
            look = focus + forward * lookAhead + follow.Transform.Up * 0.4f;
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var spot = Unblocked(want, focus);
        _pos = _placed ? Vector3.Lerp(_pos, spot, Math.Clamp(followRate * Time.UnscaledDeltaTime, 0f, 1f)) : spot;
        // easing toward a clear spot must not pass through the thing it avoids
        if (Vector3.DistanceSquared(_pos, spot) > 0.01f && RiderSight.Blocked(_pos, focus, follow, out _)) _pos = spot;
        sightTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _placed = true;
        Transform.Position = _pos;
        var dir = look - _pos;
        if (!follow.IsFlipped()) dir = Within(dir, focus - _pos, maxOffCentre);
        if (dir.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary><paramref name="dir"/>, or if it points further than <paramref name="degrees"/> from <paramref name="target"/>, the direction that far from it on the way to <paramref name="dir"/>.</summary>
    internal static Vector3 Within(Vector3 dir, Vector3 target, float degrees)
    {
        if (dir.LengthSquared() < 1e-8f || target.LengthSquared() < 1e-8f) return dir;
        var a = Vector3.Normalize(dir);
        var b = Vector3.Normalize(target);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        float max = degrees * MathF.PI / 180f;
        if (angle <= max) return dir;
        float sin = MathF.Sin(angle);
        // straight behind (or ahead of) the target the way round is undefined: look at the target itself
        if (sin < 1e-4f) return b;
        return b * (MathF.Sin(angle - max) / sin) + a * (MathF.Sin(max) / sin);
    }

    /// <summary>The wanted spot, or a higher one, or one pulled in toward the rider, whichever first sees it.</summary>
    Vector3 Unblocked(Vector3 want, Vector3 focus)
    {
        dodged = false;
        if (!RiderSight.Blocked(want, focus, follow, out _)) return want;
        dodged = true;
        for (int i = 1; i <= 3; i++)
        {
            var higher = want + Vector3.UnitY * (0.9f * i);
            if (!RiderSight.Blocked(higher, focus, follow, out _)) return higher;
        }
        for (int i = 1; i <= 3; i++)
        {
            var nearer = Vector3.Lerp(want, focus, 0.22f * i);
            if (!RiderSight.Blocked(nearer, focus, follow, out _)) return nearer;
        }
        // nothing clear within reach: close in over the rider's shoulder
        return focus - _heading * 1.6f + Vector3.UnitY * 1.2f;
    }

    void Record(Vector3 p, Vector3 up)
    {
        if (_count > 0 && Vector3.DistanceSquared(_path[(_head - 1 + _path.Length) % _path.Length], p) < 0.04f) return;
        _path[_head] = p;
        _up[_head] = up;
        _head = (_head + 1) % _path.Length;
        if (_count < _path.Length) _count++;
    }

    /// <summary>The point (and the slide's up there) of the recorded path <paramref name="distance"/> back from its newest end.</summary>
    bool PointBack(float distance, out Vector3 point, out Vector3 up)
    {
        point = default; up = Vector3.UnitY;
        float left = distance;
        for (int i = 1; i < _count; i++)
        {
            int ia = (_head - i + _path.Length) % _path.Length, ib = (_head - i - 1 + _path.Length) % _path.Length;
            var a = _path[ia];
            var b = _path[ib];
            float d = Vector3.Distance(a, b);
            if (d >= left)
            {
                float f = left / d;
                point = Vector3.Lerp(a, b, f);
                up = Vector3.Normalize(Vector3.Lerp(_up[ia], _up[ib], f));
                return true;
            }
            left -= d;
        }
        return false;
    }
}
