using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Content;

namespace Platform;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="PhysicsBody"/> on its object or above
/// it; without one it is static. A trigger never pushes anything: it reports what overlaps it
/// (<c>OnTriggerEnter</c>/<c>OnTriggerExit</c>). Its layer is its object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    Vector3 _center;

    internal PhysicsWorld? _world;
    internal BodyHost? _host;                   // the solver body carrying the shapes (null for triggers)
    internal PhysicsBody? _owner;               // the body this collider belongs to (also for triggers)
    internal readonly List<RigidBodyShape> _shapes = new();
    internal bool _wrapped;                     // primitive shapes placed through a TransformedShape
    internal bool _shapeDirty;
    internal bool _pending;
    internal int _layer;
    internal int _id;
    internal Vector3 _builtScale;
    internal Vector3 _relPosition;
    internal Quaternion _relRotation = Quaternion.Identity;
    internal RigidBodyShape? _triggerShape;     // a trigger's shape in its own space, never added to the solver
    internal StaticMesh? _staticMesh;          // a static mesh collider's one entry in the broad phase

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = CheckedOffset(value, nameof(Center)); Rebuild(); }
    }

    /// <summary>The largest size or offset a collider takes; far past it the solver's broad phase refuses the shape.</summary>
    public const float MaxExtent = 1e6f;

    /// <summary>A size for the solver: finite, not negative, at most <see cref="MaxExtent"/>.</summary>
    protected float CheckedSize(float value, string what)
    {
        if (!(value >= 0 && value <= MaxExtent))
            throw new ArgumentOutOfRangeException(what, $"{what} {value} of the collider on '{Name}' must be between 0 and {MaxExtent:0e0}");
        return value;
    }

    protected Vector3 CheckedSize(Vector3 value, string what)
    {
        CheckedSize(value.X, what); CheckedSize(value.Y, what); CheckedSize(value.Z, what);
        return value;
    }

    Vector3 CheckedOffset(Vector3 value, string what)
    {
        if (!(MaxAbs(value) <= MaxExtent))
            throw new ArgumentOutOfRangeException(what, $"{what} {value} of the collider on '{Name}' must lie within ±{MaxExtent:0e0}");
        return value;
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public PhysicsBody? AttachedBody => _owner;

    /// <summary>Asks the world to build the shapes again (a size changed).</summary>
    protected void Rebuild()
    {
        if (_world != null) _world.MarkShapeDirty(this);
    }

    protected override void OnEnable() => PhysicsWorld.Of(SceneObject)?.AddCollider(this);
    protected override void OnDisable() => _world?.RemoveCollider(this);

    /// <summary>
    /// The solver shapes of this collider for an object scale, placed at <paramref name="position"/> and
    /// <paramref name="rotation"/> in the carrying body's space (the centre offset not yet applied).
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 position, Quaternion rotation, bool placeAlways);

    /// <summary>Whether the shapes are volumes (everything but triangle meshes).</summary>
    internal virtual bool HasVolume => true;

    /// <summary>Whether the source data changed since the shapes were built (a mesh was rebuilt).</summary>
    internal virtual bool SourceChanged => false;

    /// <summary>Places a primitive shape in body space, wrapping it only when it is not at the body's origin.</summary>
    internal void Place(List<RigidBodyShape> into, RigidBodyShape shape, Vector3 scale, Vector3 position, Quaternion rotation, bool placeAlways, Quaternion? shapeRotation = null)
    {
        var local = shapeRotation ?? Quaternion.Identity;
        _shapeLocalRotation = local;
        var offset = position + Vector3.Transform(_center * scale, rotation);
        var rot = rotation * local;
        bool needs = placeAlways || offset.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(rot.W) - 1) > 1e-7f;
        _wrapped = needs;
        if (!needs) { into.Add(shape); return; }
        into.Add(new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rot)));
    }

    internal Quaternion _shapeLocalRotation = Quaternion.Identity;

    /// <summary>Moves wrapped shapes to a new place in body space without rebuilding them (contacts survive).</summary>
    internal void MovePlaced(Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var offset = position + Vector3.Transform(_center * scale, rotation);
        var rot = rotation * _shapeLocalRotation;
        var m = JMatrix.CreateFromQuaternion(rot);
        foreach (var s in _shapes)
            if (s is TransformedShape t) { t.Translation = offset; t.Transformation = m; }
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
