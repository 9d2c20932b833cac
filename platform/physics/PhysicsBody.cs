using Jitter2.Dynamics;
using Platform.Content;

namespace Platform;

/// <summary>Axes a body may not move along or turn about, in world space.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A rigid body. Its shapes are the enabled colliders on its object and on children that have no body of
/// their own. Dynamic by default (moved by forces, gravity and contacts); kinematic bodies move only by the
/// velocity code gives them and push dynamic bodies without being pushed. Code that moves the object's
/// transform teleports the body at the next physics step; after each step the body's pose is written back
/// to the transform.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _friction = 0.5f, _restitution;
    bool _useGravity = true, _kinematic;
    BodyConstraints _constraints;
    int _collisionGroup;

    // run-time state kept while no world body exists (before enabling, or between disable and enable)
    Vector3 _velocity, _angularVelocity;
    bool _asleep;

    internal BodyHost? _host;
    internal PhysicsWorld? _world;
    internal bool _dampingDirty = true;

    internal RigidBody? J => _host?.J;

    /// <summary>Total mass; the inertia follows the shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass {value} of '{Name}' must be positive");
            _mass = value;
            if (_host != null) _host.MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: the velocity loses about this fraction of itself each second.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); _dampingDirty = true; } }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); _dampingDirty = true; } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J != null) J.AffectedByGravity = value; }
    }

    /// <summary>Moved only by code (velocity or transform); infinite mass for the bodies it touches.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (J != null) { J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; J.SetActivationState(true); }
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (J != null) J.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Bodies sharing a group other than 0 never touch each other (the limbs of one ragdoll).</summary>
    public int CollisionGroup { get => _collisionGroup; set => _collisionGroup = value; }

    public float Friction { get => _friction; set { _friction = Math.Clamp(value, 0, 10); if (J != null) J.Friction = _friction; } }
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0, 1); if (J != null) J.Restitution = _restitution; } }

    /// <summary>World velocity in units per second. Setting a velocity wakes the body.</summary>
    [RuntimeState]
    public Vector3 Velocity
    {
        get => J != null ? (Vector3)J.Velocity : _velocity;
        set
        {
            _velocity = value;
            var j = J;
            if (j == null) return;
            j.Velocity = value;
            if (value != Vector3.Zero && !j.IsActive) j.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second about each axis (a positive Y turns +Z toward +X, like a positive yaw).</summary>
    [RuntimeState]
    public Vector3 AngularVelocity
    {
        get => J != null ? (Vector3)J.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            var j = J;
            if (j == null) return;
            j.AngularVelocity = value;
            if (value != Vector3.Zero && !j.IsActive) j.SetActivationState(true);
        }
    }

    /// <summary>World position of the body (its object's origin); after code moved the object, where it was moved to. Setting it teleports object and body at once.</summary>
    [RuntimeState]
    public Vector3 Position
    {
        get => J != null && !Transform.HasChanged ? (Vector3)J.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            if (J != null) J.Position = value;
        }
    }

    [RuntimeState]
    public Quaternion Rotation
    {
        get => J != null && !Transform.HasChanged ? (Quaternion)J.Orientation : Transform.Rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            Transform.Rotation = q;
            if (J != null) J.Orientation = q;
        }
    }

    /// <summary>Moves object and body to a pose at once (a teleport: no velocity comes of it).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        Transform.SetPositionAndRotation(position, q);
        if (J != null) { J.Position = position; J.Orientation = q; }
    }

    /// <summary>Asleep bodies are not simulated until something touches them, code wakes them or gives them a velocity.</summary>
    [RuntimeState]
    public bool IsSleeping => J != null ? !J.IsActive : _asleep;

    public void Sleep()
    {
        _asleep = true;
        J?.SetActivationState(false);
    }

    public void WakeUp()
    {
        _asleep = false;
        J?.SetActivationState(true);
    }

    /// <summary>A force applied during the next step (units of mass × units/s²).</summary>
    public void AddForce(Vector3 force)
    {
        if (J is { } j && !_kinematic) { var f = (Jitter2.LinearMath.JVector)force; j.AddForce(f, true); }
    }

    /// <summary>An instant change of momentum through the centre: velocity changes by impulse / mass. Wakes the body.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_kinematic) return;
        if (J is { } j) { var i = (Jitter2.LinearMath.JVector)impulse; j.ApplyImpulse(i, true); }
        else _velocity += impulse / _mass;
    }

    /// <summary>An impulse at a world point: changes velocity and spin.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 point)
    {
        if (_kinematic) return;
        if (J is { } j) { var i = (Jitter2.LinearMath.JVector)impulse; var p = (Jitter2.LinearMath.JVector)point; j.ApplyImpulse(i, p, true); }
        else _velocity += impulse / _mass;
    }

    protected override void OnEnable() => PhysicsWorld.Of(SceneObject)?.AddBody(this);
    protected override void OnDisable() => _world?.RemoveBody(this);

    /// <summary>Moves the values kept while there was no world body into a new one.</summary>
    internal void ApplyTo(RigidBody j)
    {
        j.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = _useGravity;
        j.Friction = _friction;
        j.Restitution = _restitution;
        j.AllowedMotion = ToMotionAxes(_constraints);
        j.Position = Transform.Position;
        j.Orientation = Transform.Rotation;
        j.Velocity = _velocity;
        j.AngularVelocity = _angularVelocity;
        j.Tag = this;
        _dampingDirty = true;
        if (_asleep) j.SetActivationState(false);
    }

    /// <summary>Keeps the values of a world body that goes away, so enabling again continues from them.</summary>
    internal void KeepFrom(RigidBody j)
    {
        _velocity = j.Velocity;
        _angularVelocity = j.AngularVelocity;
        _asleep = !j.IsActive;
    }

    internal void ApplyDamping(RigidBody j, float dt)
    {
        // per-second drag to the per-step factor the solver multiplies velocities by
        float lin = _drag * dt / (1 + _drag * dt);
        float ang = _angularDrag * dt / (1 + _angularDrag * dt);
        j.Damping = (Math.Clamp(lin, 0, 1), Math.Clamp(ang, 0, 1));
        _dampingDirty = false;
    }

    static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
