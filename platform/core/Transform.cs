using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object tree itself.
/// World convention: X right, Y up, Z forward; Euler angles in degrees applied roll (Z), pitch (X), yaw (Y).
/// World values are cached and recomputed lazily after a change anywhere up the chain.
/// </summary>
public sealed class Transform
{
    readonly SceneObject _object;
    Transform? _parent;
    internal readonly List<Transform> _children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>
    /// True while the three world fields are stale; they may be read only after Refresh.
    /// </summary>
    bool _worldDirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _worldScale = Vector3.One;

    /// <summary>Set whenever the world pose changes; the physics layer clears it after it synced a body.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>
    /// Rises whenever the world pose may have changed (this transform or one above it was touched). Equal
    /// values mean an unchanged world pose, so a watcher can skip recomputing it; a new value says nothing.
    /// </summary>
    internal int WorldVersion { get; private set; }

    internal Transform(SceneObject owner) { _object = owner; }

    public SceneObject SceneObject => _object;
    public Transform? Parent => _parent;
    public Transform Root => _parent == null ? this : _parent.Root;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent == null ? _object.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // The order of roots is not held here, so for a root the call does nothing.
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The clamp uses the count after removal. With three children, int.MaxValue becomes 2,
        // which appends to the two left.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a path like "a/b/c".</summary>
    public Transform? Find(string pathOrName)
    {
        var t = this;
        foreach (var part in pathOrName.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b", and "/" alone returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c._object.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant (depth first) with that name.</summary>
    public Transform? FindDeep(string name)
    {
        // Each child is tested before its own descendants, and those before the next sibling.
        foreach (var c in _children)
        {
            if (c._object.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself. SetParent relies on this to refuse parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    // ---- local pose

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing keeps rounding errors from building up when rotations are multiplied again and
    /// again.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    // ---- world pose

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        // For a parent at (10,0,0) with scale 2 and no rotation, world (14,0,0) is stored as local
        // (2,0,0).
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse on the left gives the
        // local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale, ignoring the skew a rotated non-uniform parent would add.</summary>
    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>
    /// Setting it uses only the direction and world up, so any earlier roll is dropped.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // the same local values as setting the rotation and then the position (neither depends on the other,
        // only on the parent), with one pass over the children instead of two
        _localRotation = Quaternion.Normalize(_parent == null ? rotation : Quaternion.Inverse(_parent.Rotation) * rotation);
        _localPosition = _parent == null ? position : _parent.InverseTransformPoint(position);
        MarkDirty();
    }

    /// <summary>
    /// Scale, then rotation, then translation, the same order as in Refresh. TransformVector leaves
    /// out the translation, TransformDirection the scale as well.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) { Refresh(); return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation); }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _worldScale, _worldRotation); }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // Undoes TransformPoint in reverse: translation, rotation, then scale. An axis with zero
        // scale comes back as 0.
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return SafeDivide(v, _worldScale);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first and the
            // result matches TransformPoint.
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>
    /// By default the delta follows the object's own axes. It is only rotated, so scale does not
    /// change the distance.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Rotates about a world point and axis by an angle in degrees, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // Turns the offset from the point, so the distance to it stays the same. About the origin
        // and the Y axis, 90 degrees takes (1,0,0) to (0,0,-1).
        var pos = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
        Position = pos;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within a millionth of a unit gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Moves this object under a new parent (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{_object.Path}' under its own descendant '{parent._object.Path}'");
        // Read before the links change, because Refresh works through the current parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Must follow both link changes, as OnParentChanged reads the new parent to update roots
        // and active state.
        _object.OnParentChanged(wasRoot);
        if (keepWorldPose)
        {
            // Writes the fields directly so the subtree is marked once, below. Without
            // keepWorldPose the local values stay and the object moves with its new parent.
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            _localScale = parent == null ? scale : SafeDivide(scale, parent.LossyScale);
        }
        // Needed even if the local values are unchanged, since the world pose now depends on
        // another parent.
        MarkDirty();
    }

    /// <summary>
    /// Skips OnParentChanged, so the engine hears nothing, and keeps the local pose.
    /// DestroyDetached uses it.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    void MarkDirty()
    {
        HasChanged = true;
        _worldDirty = true;
        WorldVersion++;
        SceneEdits.Note();
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        foreach (var c in _children)
        {
            c.HasChanged = true;
            c._worldDirty = true;
            c.WorldVersion++;
            c.MarkChildrenDirty();
        }
    }

    void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _worldScale = _localScale;
        }
        else
        {
            // Climbs only as far as the first clean ancestor; the lines below need the parent's
            // fields to be current.
            _parent.Refresh();
            _worldScale = _parent._worldScale * _localScale;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // The offset is measured in the parent's scaled and turned axes: local (2,0,0) under a
            // parent at (10,0,0) with scale 2 gives 10 + 4 = 14.
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _worldDirty = false;
    }

    /// <summary>
    /// A zero scale cannot be undone, so that axis yields 0 instead of infinity or NaN.
    /// </summary>
    static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public override string ToString() => _object.Path;
}
