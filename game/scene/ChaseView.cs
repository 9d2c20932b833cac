using Platform;

/// <summary>
/// The flat-screen view behind the player. The camera rig keeps the rotation it had at the start (a VR
/// player turns their head along the slide); on a flat screen this puts the camera under the rig on the
/// rider's own path a few units back, so it follows the slide round its bends instead of cutting across
/// them, and looks ahead at the rider. It stands aside once the camera leaves the rig (the final shot).
/// </summary>
public class ChaseView : Behaviour
{
    public SlideRiderPhysics? follow;
    /// <summary>Where the camera sits before the rider has moved: relative to its heading.</summary>
    public Vector3 offset = new(0, 3.4f, -6.8f);
    /// <summary>How far back along the rider's path the camera rides.</summary>
    public float trail = 4.5f;
    /// <summary>Height above the path.</summary>
    public float height = 2.9f;
    /// <summary>How far ahead of the rider the camera looks.</summary>
    public float lookAhead = 4f;
    /// <summary>How quickly the camera settles on its spot (per second).</summary>
    public float followRate = 15f;

    Transform? _rig;
    readonly Vector3[] _path = new Vector3[256];
    int _count, _head;
    Vector3 _pos;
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
        Record(rider);

        var forward = follow.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);

        Vector3 want;
        if (PointBack(trail, out var back)) want = back + Vector3.UnitY * height;
        else want = rider + Vector3.Transform(offset, MathUtil.LookRotation(flat, Vector3.UnitY));

        _pos = _placed ? Vector3.Lerp(_pos, want, Math.Clamp(followRate * Time.UnscaledDeltaTime, 0f, 1f)) : want;
        _placed = true;
        var look = rider + forward * lookAhead + Vector3.UnitY * 0.8f;
        Transform.Position = _pos;
        Transform.Rotation = MathUtil.LookRotation(look - _pos, Vector3.UnitY);
    }

    void Record(Vector3 p)
    {
        if (_count > 0 && Vector3.DistanceSquared(_path[(_head - 1 + _path.Length) % _path.Length], p) < 0.04f) return;
        _path[_head] = p;
        _head = (_head + 1) % _path.Length;
        if (_count < _path.Length) _count++;
    }

    /// <summary>The point of the recorded path that lies <paramref name="distance"/> back from its newest end.</summary>
    bool PointBack(float distance, out Vector3 point)
    {
        point = default;
        float left = distance;
        for (int i = 1; i < _count; i++)
        {
            var a = _path[(_head - i + _path.Length) % _path.Length];
            var b = _path[(_head - i - 1 + _path.Length) % _path.Length];
            float d = Vector3.Distance(a, b);
            if (d >= left) { point = Vector3.Lerp(a, b, left / d); return true; }
            left -= d;
        }
        return false;
    }
}
