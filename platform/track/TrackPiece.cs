using Platform.Content;
using Platform.Rendering;

namespace Platform.Track;

/// <summary>
/// One piece of slide: a curve from the piece's own transform (its start frame) to <see cref="EndFrame"/>,
/// with a cross-section swept along it into the mesh of the piece's renderer and collider. Pieces of one
/// slide are siblings in slide order, linked through <see cref="Previous"/> and <see cref="Next"/>.
/// Changing the shape marks the piece dirty; <see cref="Refresh"/> (also run at the end of a frame for
/// any dirty piece) builds it again, after which its frames are final.
/// </summary>
public sealed class TrackPiece : Behaviour
{
    Frame _endFrame = new(new Vector3(0, 0, 25), Quaternion.Identity);
    TrackCurveType _curveType = TrackCurveType.Bezier;
    float _startStrength = 0.4f, _endStrength = 0.4f;
    TrackProfile? _profile, _colliderProfile;

    TrackCurve? _curve;
    bool _dirty = true;          // the mesh and collider need building
    bool _curveStale = true;     // the curve needs computing (cheap; done on first use)
    Mesh? _mesh, _colliderMesh;     // this piece's own meshes; copies of a piece make their own

    /// <summary>End of the curve in the piece's local space (unscaled local units).</summary>
    public Frame EndFrame { get => _endFrame; set { _endFrame = new Frame(value); SetDirty(); } }

    public TrackCurveType CurveType { get => _curveType; set { _curveType = value; SetDirty(); } }

    /// <summary>How far the curve keeps the start's direction, as a part of the distance between the ends.</summary>
    public float StartStrength { get => _startStrength; set { _startStrength = value; SetDirty(); } }

    /// <summary>How far ahead of the end the curve already runs in the end's direction.</summary>
    public float EndStrength { get => _endStrength; set { _endStrength = value; SetDirty(); } }

    /// <summary>The cross-section drawn along the piece (the slide with its rims, a water film …).</summary>
    public TrackProfile? Profile { get => _profile; set { _profile = value; SetDirty(); } }

    /// <summary>The cross-section the collider is swept from; none: the drawn one.</summary>
    public TrackProfile? ColliderProfile { get => _colliderProfile; set { _colliderProfile = value; SetDirty(); } }

    public TrackPiece? Previous { get; set; }
    public TrackPiece? Next { get; set; }

    [RuntimeState] public bool IsDirty => _dirty;

    /// <summary>Length of the curve (local units).</summary>
    [RuntimeState] public float Length => Curve.Length;

    /// <summary>The swept mesh drawn for this piece (built by <see cref="Refresh"/>).</summary>
    [RuntimeState] public Mesh? Mesh => _mesh;

    TrackCurve Curve
    {
        get
        {
            if (_curve == null || _curveStale)
            {
                _curve = new TrackCurve(_endFrame, _curveType, _startStrength, _endStrength);
                _curveStale = false;
            }
            return _curve;
        }
    }

    // ---- frames

    /// <summary>Where the piece starts, in world space: the piece's own position and rotation. Setting it moves the piece.</summary>
    [RuntimeState]
    public Frame AbsoluteStartFrame
    {
        get => new(Transform.Position, Transform.Rotation);
        set { Transform.SetPositionAndRotation(value.Position, value.Rotation); }
    }

    /// <summary>Where the piece ends, in world space. Setting it reshapes the piece (it becomes dirty).</summary>
    [RuntimeState]
    public Frame AbsoluteEndFrame
    {
        get => _endFrame.LocalToWorld(Transform);
        set => EndFrame = value.WorldToLocal(Transform);
    }

    /// <summary>The curve's frame at a fraction (0–1 of its length) in the piece's local space.</summary>
    public Frame LocalFrameAt(float fraction) => Curve.FrameAt(fraction);

    /// <summary>The curve's frame at a fraction in world space.</summary>
    public Frame WorldFrameAt(float fraction) => Curve.FrameAt(fraction).LocalToWorld(Transform);

    /// <summary>The fraction (0–1) of the curve point nearest to a point in the piece's local space.</summary>
    public float NearestFraction(Vector3 localPoint) => Curve.NearestFraction(localPoint);

    /// <summary>The track position of a world point on this piece: the piece's index among its siblings plus the fraction.</summary>
    public float TrackPositionOf(Vector3 worldPoint) => Transform.GetSiblingIndex() + NearestFraction(Transform.InverseTransformPoint(worldPoint));

    /// <summary>
    /// Puts a body on the curve where it is nearest (fraction clamped to 0–1), facing along the curve, or
    /// against it for a reversed cart; returns the fraction.
    /// </summary>
    public float SnapBody(PhysicsBody body, bool reversed = false)
    {
        float f = NearestFraction(Transform.InverseTransformPoint(body.Position));
        var frame = WorldFrameAt(f);
        if (reversed) frame.Turn();
        body.SetPose(frame.Position, frame.Rotation);
        return f;
    }

    // ---- shape

    public void SetDirty() { _dirty = true; _curveStale = true; }

    /// <summary>
    /// Builds the piece from its settings: a linked piece first moves its start onto the previous piece's
    /// end; then the curve, the drawn mesh and the collider's surface are made again.
    /// </summary>
    public void Refresh()
    {
        if (Previous != null && !Previous.IsDestroyed)
        {
            var end = Previous.AbsoluteEndFrame;
            if (Vector3.DistanceSquared(end.Position, Transform.Position) > 1e-10f || MathUtil.Angle(end.Rotation, Transform.Rotation) > 1e-3f)
                Transform.SetPositionAndRotation(end.Position, end.Rotation);
        }
        _curveStale = true;
        _ = Curve;
        _dirty = false;

        EnsureParts();
        var renderer = GetComponent<MeshRenderer>();
        var collider = GetComponent<MeshCollider>();
        if (_profile != null && Check(_profile))
        {
            _mesh = Sweep(_profile, _mesh);
            _mesh.Name = Name;
            if (renderer != null) renderer.Mesh = _mesh;
        }
        if (collider != null)
        {
            var cp = _colliderProfile ?? _profile;
            if (cp == null) collider.Mesh = null;
            else if (cp == _profile) collider.Mesh = _mesh;
            else if (Check(cp)) { _colliderMesh = Sweep(cp, _colliderMesh); _colliderMesh.Name = Name + " (collider)"; collider.Mesh = _colliderMesh; }
        }
    }

    bool Check(TrackProfile p)
    {
        var problem = p.Problem();
        if (problem == null) return true;
        Log.Error($"track piece '{SceneObject.Path}': the profile '{p.AssetPath}' {problem}");
        return false;
    }

    Mesh Sweep(TrackProfile p, Mesh? into)
    {
        var curve = _curve!;
        int segments = Math.Clamp((int)MathF.Ceiling(curve.Length / p.SegmentLength), 1, 2000);
        var stations = new SweepStation[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float f = i / (float)segments;
            var fr = curve.FrameAt(f);
            stations[i] = new SweepStation(fr.Position, fr.Rotation, f * curve.Length / p.TextureLength);
        }
        return MeshBuilder.Sweep(p.Points, stations, p.U, p.Colors, into);
    }

    /// <summary>
    /// A copy of this piece at a world pose, at the root of the scene (re-parent and rename it like any
    /// object): a new, unlinked piece with the same shape settings, dirty until refreshed.
    /// </summary>
    public TrackPiece Clone(Vector3 position, Quaternion rotation)
    {
        var copy = SceneObject.Instantiate(SceneObject, position, rotation);
        var piece = copy.GetComponent<TrackPiece>()!;
        piece.Previous = null;
        piece.Next = null;
        piece.SetDirty();
        return piece;
    }

    protected override void OnCreate() => EnsureParts();

    /// <summary>The renderer and collider a piece fills; content may bring its own (with its materials).</summary>
    void EnsureParts()
    {
        if (_object == null) return;
        if (GetComponent<MeshRenderer>() == null) SceneObject.AddComponent<MeshRenderer>();
        if (GetComponent<MeshCollider>() == null) SceneObject.AddComponent<MeshCollider>();
    }

    protected override void Start() { if (_dirty) Refresh(); }

    protected override void LateUpdate() { if (_dirty) Refresh(); }

    /// <summary>Unlinks neighbours that point at a destroyed piece.</summary>
    protected override void OnDestroy()
    {
        if (Previous != null && Previous.Next == this) Previous.Next = null;
        if (Next != null && Next.Previous == this) Next.Previous = null;
    }
}
