using Jitter2.Dynamics.Constraints;

namespace Platform.Puppet;

/// <summary>The two states of a puppet.</summary>
public enum PuppetState
{
    /// <summary>Limbs are kinematic and follow the pose (the character's animation).</summary>
    Alive = 0,
    /// <summary>Limbs are dynamic and joined: a limp ragdoll.</summary>
    Dead = 10,
}

/// <summary>
/// An active ragdoll built from a template: the object with this component sits inside the character
/// (its parent object), its first child is the root bone, and every bone with a <see cref="PuppetLimb"/> is
/// a body. Alive, the limbs follow the pose; dead, they fall as a ragdoll. <see cref="Kill"/> and
/// <see cref="Revive"/> switch at once; a limb keeps the velocity it had while posed when it goes limp.
/// The limbs of one puppet never collide with each other.
/// </summary>
public sealed class PhysicsPuppet : Behaviour
{
    static int _groups;

    readonly List<PuppetLimb> _limbs = new();
    readonly List<PhysicsBody> _bodies = new();
    readonly List<Constraint> _joints = new();
    PuppetState _state = PuppetState.Alive;
    int _group;
    bool _collected;

    [Content.RuntimeState] public PuppetState State => _state;
    [Content.RuntimeState] public bool IsAlive => _state == PuppetState.Alive;

    /// <summary>The character's root bone: this object's first child.</summary>
    [Content.RuntimeState] public Transform? RootBone => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>The character that holds the puppet (its parent object).</summary>
    [Content.RuntimeState] public SceneObject? Parent => SceneObject.Parent;

    [Content.RuntimeState] public IReadOnlyList<PhysicsBody> Bodies { get { Collect(); return _bodies; } }
    [Content.RuntimeState] public IReadOnlyList<PuppetLimb> Limbs { get { Collect(); return _limbs; } }

    protected override void OnCreate() => Collect();

    protected override void Start() => ApplyState();

    void Collect()
    {
        if (_collected) return;
        _collected = true;
        _limbs.Clear(); _bodies.Clear();
        _limbs.AddRange(GetComponentsInChildren<PuppetLimb>(true));
        if (_group == 0) _group = 0x4000_0000 + Interlocked.Increment(ref _groups);
        foreach (var l in _limbs)
        {
            l.ParentLimb = l.SceneObject.Parent?.GetComponentInParent<PuppetLimb>(true);
            if (l.ParentLimb != null && !_limbs.Contains(l.ParentLimb)) l.ParentLimb = null;
            l.BindPosition = l.Transform.LocalPosition;
            l.BindRotation = l.Transform.LocalRotation;
            var b = l.Body;
            if (b == null) { Log.Warning($"puppet limb '{l.SceneObject.Path}' has no body"); continue; }
            b.CollisionGroup = _group;
            _bodies.Add(b);
        }
    }

    /// <summary>The rest rotation of a limb (its rotation in the template), for poses to build on.</summary>
    public Quaternion BindRotationOf(PuppetLimb limb) => limb.BindRotation;

    /// <summary>Goes limp at once. <paramref name="duration"/> is accepted for callers that fade; the switch is always immediate.</summary>
    public void Kill(float duration = 0)
    {
        Collect();
        if (_state == PuppetState.Dead) return;
        _state = PuppetState.Dead;
        SetLimbsInWorld(true);
        float dt = Engine.Current?.Time.FixedDeltaTime ?? 0.02f;
        foreach (var l in _limbs)
        {
            var b = l.Body;
            if (b == null) continue;
            b.IsKinematic = false;
            // the pose's own motion over the last step carries into the fall
            b.Velocity = dt > 0 && l.PreviousPosition != l.LastPosition ? (l.LastPosition - l.PreviousPosition) / dt : Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
            b.WakeUp();
        }
        MakeJoints();
    }

    /// <summary>
    /// Back to the alive state at once: the limbs become posed again and take their pose relative to the
    /// root bone, which stays where the ragdoll left it (the character moves with it).
    /// </summary>
    public void Revive()
    {
        Collect();
        if (_state == PuppetState.Alive) return;
        _state = PuppetState.Alive;
        RemoveJoints();
        var root = RootBone;
        var rootLimb = root?.SceneObject.GetComponent<PuppetLimb>();
        Vector3 rootWorld = root?.Position ?? Vector3.Zero;
        foreach (var l in _limbs)
        {
            var b = l.Body;
            if (b != null) { b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; b.IsKinematic = true; }
        }
        SetLimbsInWorld(false);
        foreach (var l in _limbs)
        {
            l.Transform.LocalPosition = l.BindPosition;
            if (l != rootLimb) l.Transform.LocalRotation = PoseRotation(l);
        }
        if (root != null)
        {
            // the root bone sits at its template place again: move the character so that it stays put
            var holder = Parent?.Transform ?? Transform;
            holder.Position += rootWorld - root.Position;
        }
        foreach (var l in _limbs) l.LastPosition = l.PreviousPosition = l.Transform.Position;
    }

    /// <summary>The rotation the animation wants for a limb now (its template rotation without one).</summary>
    Quaternion PoseRotation(PuppetLimb l) =>
        (Parent ?? SceneObject).GetComponentInChildren<PuppetAnimator>(true) is { } a && a.TargetRotation(l) is { } q ? q : l.BindRotation;

    /// <summary>
    /// A posed puppet touches nothing (its limbs pass through the slide and its rider ignores it), so its limbs
    /// stay out of the physics world until it goes limp: a posed limb would otherwise be re-inserted into the
    /// broad phase at every step as its rider moves.
    /// </summary>
    void SetLimbsInWorld(bool on)
    {
        foreach (var l in _limbs)
        {
            if (l.Body != null) l.Body.Enabled = on;
            foreach (var c in l.SceneObject.GetComponents<Collider>()) c.Enabled = on;
        }
    }

    void ApplyState()
    {
        Collect();
        foreach (var b in _bodies) b.IsKinematic = _state == PuppetState.Alive;
        SetLimbsInWorld(_state == PuppetState.Dead);
        if (_state == PuppetState.Dead) MakeJoints();
    }

    protected override void PhysicsUpdate()
    {
        if (_state != PuppetState.Alive) return;
        foreach (var l in _limbs)
        {
            l.PreviousPosition = l.LastPosition;
            l.LastPosition = l.Transform.Position;
        }
    }

    void MakeJoints()
    {
        RemoveJoints();
        var world = PhysicsWorld.Of(SceneObject);
        if (world == null) return;
        // the pose may have moved limbs since the last step: bring the bodies there before joining them
        world.Sync(0);
        var j = world.J;
        foreach (var l in _limbs)
        {
            var child = l.Body?.J; var parent = l.ParentLimb?.Body?.J;
            if (child == null || parent == null) continue;
            var anchor = l.Transform.Position;
            var axis = Vector3.Normalize(l.Transform.TransformDirection(l.TwistAxis));
            var ball = j.CreateConstraint<BallSocket>(parent, child);
            ball.Initialize(anchor);
            _joints.Add(ball);
            var cone = j.CreateConstraint<ConeLimit>(parent, child);
            cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(l.SwingLimit, 0, 179)));
            _joints.Add(cone);
            var twist = j.CreateConstraint<TwistAngle>(parent, child);
            float tl = Math.Clamp(l.TwistLimit, 0, 179);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-tl, tl));
            _joints.Add(twist);
        }
    }

    void RemoveJoints()
    {
        var world = PhysicsWorld.Of(SceneObject);
        foreach (var c in _joints)
            if (world != null && world.HasSolver && c.IsValid) world.J.Remove(c);
        _joints.Clear();
    }

    protected override void OnDisable() => RemoveJoints();

    protected override void OnEnable() { if (_collected && _state == PuppetState.Dead) MakeJoints(); }
}
