using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Platform.Content;

namespace Platform;

/// <summary>
/// One engine's physics: the solver world, its bodies and colliders, the collision matrix, contacts,
/// triggers and ray casts. Every engine a host makes gets one (it is the engine's <see cref="IPhysicsStepper"/>
/// and a service); the solver itself is made when the first body or collider appears.
///
/// Handedness: our world is left-handed, the solver's right-handed. Both run on the same numbers (rotation
/// and cross-product formulas do not depend on how one draws the axes), so positions, rotations and
/// velocities go across unchanged; the one place handedness shows is which side of a triangle is its front,
/// and mesh colliders swap their winding for it.
///
/// A step: pending colliders find their bodies, moved transforms teleport their bodies → the solver steps →
/// step listeners (carts) adjust bodies → awake bodies write their poses to their transforms → triggers are
/// tested → contact and trigger handlers run. Handlers therefore never run inside the solver and may add,
/// remove or change anything.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStepper
{
#pragma warning disable CA2255 // the physics layer attaches itself to every engine a host makes; the core must not name it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        HostHooks.EngineCreated.Add((engine, _) => Attach(engine));
        HostHooks.EngineDisposed.Add(engine => engine.GetService<PhysicsWorld>()?.Dispose());
    }

    /// <summary>Gives an engine its physics world (hosts do this through <see cref="HostHooks"/>).</summary>
    public static PhysicsWorld Attach(Engine engine)
    {
        var existing = engine.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        var w = new PhysicsWorld(engine);
        engine.SetService(w);
        engine.Physics = w;
        return w;
    }

    /// <summary>The running engine's physics world.</summary>
    public static PhysicsWorld? Current => Engine.Current?.GetService<PhysicsWorld>();

    internal static PhysicsWorld? Of(SceneObject o) => (o.Engine ?? Engine.Current)?.GetService<PhysicsWorld>();

    readonly Engine _engine;
    World? _j;
    Vector3 _gravity = new(0, -9.81f, 0);
    uint[]? _matrix;
    CollisionLayers? _layers;
    float _lastDt;
    int _nextId = 1;
    bool _disposed;

    readonly List<PhysicsBody> _bodies = new();
    readonly List<Collider> _colliders = new();       // attached solid colliders
    readonly List<Collider> _triggers = new();
    readonly List<Collider> _pending = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly List<IPhysicsStepListener> _listeners = new();
    readonly List<Collider> _rebuild = new();
    readonly List<StaticMesh> _staticMeshes = new();

    PhysicsWorld(Engine engine) { _engine = engine; }

    public Engine Engine => _engine;

    /// <summary>Steps with the solver's worker threads (faster for big scenes; the order of work, and so the last bits of the results, may differ between runs).</summary>
    public bool MultiThreaded { get; set; }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_j != null) _j.Gravity = value; }
    }

    bool _deterministic = true;

    /// <summary>
    /// Solves contacts in a repeatable order, so a seeded scene ends the same way in every run and process
    /// (on by default; off is somewhat faster).
    /// </summary>
    public bool Deterministic
    {
        get => _deterministic;
        set { _deterministic = value; if (_j != null) _j.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular; }
    }

    /// <summary>
    /// Static meshes skip the costly convex test for triangles a cheap bound already puts out of reach (on by
    /// default; the same contacts either way, which a test shows by turning it off).
    /// </summary>
    internal bool BoundSeparation { get; set; } = true;

    long _convexTestsSaved;

    /// <summary>Convex tests against static meshes that the bound made unnecessary so far.</summary>
    internal long ConvexTestsSaved => Interlocked.Read(ref _convexTestsSaved);

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    internal World J => _j ??= CreateSolver();
    internal bool HasSolver => _j != null;

    World CreateSolver()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
        var w = new World
        {
            Gravity = _gravity,
            AllowDeactivation = true,
            BroadPhaseFilter = new LayerFilter(this),
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        return w;
    }

    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _j?.Dispose();
        _j = null;
        _bodies.Clear(); _colliders.Clear(); _triggers.Clear(); _pending.Clear(); _shapeOwners.Clear(); _staticMeshes.Clear();
        if (_engine.Physics == this) _engine.Physics = null;
    }

    // ---- layers

    /// <summary>The layer names and ignored pairs this world started from.</summary>
    public CollisionLayers Layers => _layers ??= LoadLayers();

    internal uint[] Matrix => _matrix ??= Layers.BuildMatrix();

    static CollisionLayers LoadLayers()
    {
        // without a content folder (a bare engine in a tool) every layer collides with every other
        try { return Resources.Load<CollisionLayers>(CollisionLayers.DefaultPath) ?? new CollisionLayers(); }
        catch (DirectoryNotFoundException) { return new CollisionLayers(); }
    }

    public bool LayersCollide(int a, int b) => (Matrix[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0–31");
        var m = Matrix;
        if (collide) { m[a] |= 1u << b; m[b] |= 1u << a; }
        else { m[a] &= ~(1u << b); m[b] &= ~(1u << a); }
        // resting bodies are not tested again until they wake: wake them to see the new rule
        WakeAll();
    }

    /// <summary>
    /// After a change of the layer rules: resting bodies are not tested again until they wake, and pairs
    /// already touching keep their saved contacts, so wake everything and drop those contacts.
    /// </summary>
    void WakeAll()
    {
        foreach (var b in _bodies) Refilter(b._host!.J);
    }

    static void Refilter(RigidBody j)
    {
        if (j.MotionType == MotionType.Static) return;
        j.ClearContactCache();
        j.SetActivationState(true);
    }

    // ---- listeners

    /// <summary>Something that adjusts bodies right after each solver step, before poses are written back.</summary>
    internal void AddListener(IPhysicsStepListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(IPhysicsStepListener l) => _listeners.Remove(l);

    // ---- the step

    public void Step(Engine engine, float dt)
    {
        if (_disposed) return;
        StepCount++;
        if (_j == null && _pending.Count == 0 && _triggers.Count == 0 && _listeners.Count == 0) return;
        Sync(dt);
        // the solver finds this step's contacts among the candidate pairs its broad phase kept at the end of
        // the last step, but carts, moved transforms and swinging child colliders have moved shapes since:
        // bring the broad phase up to date first, or a pair that has come within reach is found only if the
        // solver still happens to keep it from an earlier meeting, which its hash set's seed decides
        J.DynamicTree.Update(MultiThreaded, dt);
        J.Step(dt, MultiThreaded);
        foreach (var l in _listeners.ToArray()) l.AfterPhysicsStep(dt);
        WriteBack();
        UpdateTriggers();
        Dispatch();
    }

    // the scene edits seen by the last sync: a query with nothing edited since has nothing to bring over
    int _syncedEdits = -1;

    /// <summary>Brings the solver up to date with the scene (before a step or a query).</summary>
    internal void Sync(float dt)
    {
        int edits = SceneEdits.Count;
        if (dt <= 0 && _pending.Count == 0 && edits == _syncedEdits) return;
        _syncedEdits = edits;
        if (_pending.Count > 0) AttachPending();
        bool dtChanged = dt > 0 && dt != _lastDt;
        if (dt > 0) _lastDt = dt;

        foreach (var b in _bodies)
        {
            var j = b._host!.J;
            var t = b.Transform;
            if (t.HasChanged)
            {
                var p = t.Position; var q = t.Rotation;
                if (p != (Vector3)j.Position) j.Position = p;
                if (q != (Quaternion)j.Orientation) j.Orientation = q;
            }
            if ((b._dampingDirty || dtChanged) && _lastDt > 0) b.ApplyDamping(j, _lastDt);
        }

        _rebuild.Clear();
        foreach (var c in _colliders)
        {
            if (c._layer != c.SceneObject.Layer)
            {
                c._layer = c.SceneObject.Layer;
                if (c._host != null && !c._host.IsStatic) Refilter(c._host.J);
                else WakeAll();   // a static collider changed layer: whatever rests on it must look again
            }
            if (c._shapeDirty || c.SourceChanged) { _rebuild.Add(c); continue; }
            if (!c.Transform.HasChanged) continue;
            var owner = FindOwner(c);
            if (owner != c._owner) { _rebuild.Add(c); continue; }
            var host = c._host!;
            var scale = c.Transform.LossyScale;
            if (scale != c._builtScale) { _rebuild.Add(c); continue; }
            if (c._staticMesh != null) { _rebuild.Add(c); continue; }   // its triangles are placed in world space
            if (host.IsStatic)
            {
                var p = c.Transform.Position; var q = c.Transform.Rotation;
                if (p != (Vector3)host.J.Position) host.J.Position = p;
                if (q != (Quaternion)host.J.Orientation) host.J.Orientation = q;
            }
            else if (c.SceneObject != host.Body!.SceneObject)
            {
                RelativePose(c, host.Body, out var rp, out var rq);
                if (rp == c._relPosition && rq == c._relRotation) continue;
                c._relPosition = rp; c._relRotation = rq;
                if (c._wrapped) c.MovePlaced(scale, rp, rq);
                else _rebuild.Add(c);
            }
        }

        foreach (var c in _triggers)
        {
            c._layer = c.SceneObject.Layer;
            if (c._shapeDirty || c.Transform.LossyScale != c._builtScale) { _rebuild.Add(c); continue; }
            if (c.Transform.HasChanged) c._owner = FindOwner(c);
        }
        foreach (var c in _rebuild) Reattach(c);
        _ = Matrix;

        foreach (var b in _bodies)
        {
            if (b._host!.MassDirty) SetMass(b._host);
        }

        foreach (var b in _bodies) b.Transform.HasChanged = false;
        foreach (var c in _colliders) c.Transform.HasChanged = false;
        foreach (var c in _triggers) c.Transform.HasChanged = false;
    }

    /// <summary>Writes the poses of moving bodies to their transforms, parents before children.</summary>
    void WriteBack()
    {
        SortBodiesByDepth();
        foreach (var b in _bodies)
        {
            var j = b._host!.J;
            // a kinematic body whose transform was moved (by code, or by a parent written back just before)
            // follows the transform: the next sync teleports it, so its stale pose must not overwrite the move
            if (b.IsKinematic && b.Transform.HasChanged) continue;
            if (!j.IsActive) continue;
            // a kinematic body without a velocity is placed by code (a posed limb riding on a parent that
            // moved after the step): its transform is the truth, not the solver's copy
            if (j.MotionType == MotionType.Kinematic && ((Vector3)j.Velocity).LengthSquared() == 0 && ((Vector3)j.AngularVelocity).LengthSquared() == 0) continue;
            b.Transform.SetPositionAndRotation(j.Position, j.Orientation);
            b.Transform.HasChanged = false;
        }
    }

    readonly List<(int Depth, int Order, PhysicsBody Body)> _sortScratch = new();

    void SortBodiesByDepth()
    {
        bool sorted = true;
        int last = -1;
        foreach (var b in _bodies)
        {
            int d = Depth(b.Transform);
            if (d < last) { sorted = false; break; }
            last = d;
        }
        if (sorted) return;
        _sortScratch.Clear();
        for (int i = 0; i < _bodies.Count; i++) _sortScratch.Add((Depth(_bodies[i].Transform), i, _bodies[i]));
        _sortScratch.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        _bodies.Clear();
        foreach (var e in _sortScratch) _bodies.Add(e.Body);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---- bodies

    internal void AddBody(PhysicsBody b)
    {
        if (_disposed || b._host != null) return;
        var j = J.CreateRigidBody();
        b._world = this;
        b._host = new BodyHost(j, b) { MassDirty = true };
        b.ApplyTo(j);
        HookContacts(b._host);
        _bodies.Add(b);
        // colliders below it that were static or belonged to a body above now belong to it
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
            if (c._world == this) QueueAttach(c);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        var host = b._host;
        if (host == null) return;
        foreach (var c in host.Colliders.ToArray()) { Detach(c); QueueAttach(c); }
        foreach (var c in _triggers)
            if (c._owner == b) { c._owner = null; QueueAttach(c); }
        b.KeepFrom(host.J);
        if (_j != null && !_disposed) _j.Remove(host.J);
        b._host = null;
        b._world = null;
        _bodies.Remove(b);
    }

    void SetMass(BodyHost host)
    {
        host.MassDirty = false;
        var body = host.Body;
        if (body == null) return;
        bool anyVolume = false, anySurface = false;
        foreach (var c in host.Colliders) { if (c.HasVolume && c._shapes.Count > 0) anyVolume = true; else if (c._shapes.Count > 0) anySurface = true; }
        if (anyVolume && !anySurface) host.J.SetMassInertia(body.Mass);
        else
        {
            // no volume to take inertia from: a unit inertia of the given mass
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
            host.J.SetMassInertia(inertia, body.Mass, false);
        }
    }

    // ---- colliders

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        c._world = this;
        if (c._id == 0) c._id = _nextId++;
        QueueAttach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        if (c._pending) { _pending.Remove(c); c._pending = false; }
        c._world = null;
    }

    internal void MarkShapeDirty(Collider c)
    {
        SceneEdits.Note();
        if (c._host != null || c._triggerShape != null) c._shapeDirty = true;
        else if (c._world == this) QueueAttach(c);
    }

    void QueueAttach(Collider c)
    {
        if (c._pending) return;
        c._pending = true;
        _pending.Add(c);
    }

    void AttachPending()
    {
        // attaching may queue nothing new, but copy anyway: an attach can fail and log
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var c in batch)
        {
            c._pending = false;
            if (c._world != this || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Reattach(c);
        }
    }

    void Reattach(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    void Attach(Collider c)
    {
        c._shapeDirty = false;
        c._layer = c.SceneObject.Layer;
        var scale = c.Transform.LossyScale;
        c._builtScale = scale;
        c._shapes.Clear();
        if (c.IsTrigger)
        {
            c._owner = FindOwner(c);
            var tmp = new List<RigidBodyShape>();
            c.BuildShapes(tmp, scale, Vector3.Zero, Quaternion.Identity, false);
            c._triggerShape = tmp.Count == 1 ? tmp[0] : null;
            if (c._triggerShape == null)
            {
                if (tmp.Count > 1) Log.Warning($"trigger on '{c.SceneObject.Path}': mesh triggers are not supported; it reports nothing");
                return;
            }
            _triggers.Add(c);
            return;
        }

        var body = FindOwner(c);
        c._owner = body;
        BodyHost host;
        if (body != null)
        {
            host = body._host!;
            RelativePose(c, body, out c._relPosition, out c._relRotation);
            bool separate = c.SceneObject != body.SceneObject;
            c.BuildShapes(c._shapes, scale, c._relPosition, c._relRotation, separate);
            if (!c.HasVolume && !body.IsKinematic && c._shapes.Count > 0)
                Log.Warning($"mesh collider on '{c.SceneObject.Path}' belongs to the dynamic body '{body.SceneObject.Path}': surfaces give no mass and collide only from the front");
            host.MassDirty = true;
        }
        else if (c is MeshCollider mc)
        {
            var j = J.CreateRigidBody();
            j.MotionType = MotionType.Static;
            host = new BodyHost(j, null);
            c._relPosition = Vector3.Zero; c._relRotation = Quaternion.Identity;
            var t = c.Transform;
            int count = 0;
            if (mc.SolverTriangles(v => t.TransformPoint(v + mc.Center), scale, out var verts, out var idx))
            {
                var sm = new StaticMesh(c, j, verts, idx);
                count = sm.TriangleCount;
                if (count > 0)
                {
                    try { J.DynamicTree.AddProxy(sm, false); }
                    catch (ArgumentOutOfRangeException)
                    {
                        // a surface miles across (a track piece with an end frame far out) would fail every step
                        Log.Error($"mesh collider on '{c.SceneObject.Path}' is too large for the physics solver; it collides with nothing");
                        count = 0;
                    }
                    if (count > 0)
                    {
                        c._staticMesh = sm;
                        _staticMeshes.Add(sm);
                    }
                }
            }
            mc.SetTriangleCount(count);
            HookContacts(host);
        }
        else
        {
            var j = J.CreateRigidBody();
            j.MotionType = MotionType.Static;
            j.Position = c.Transform.Position;
            j.Orientation = c.Transform.Rotation;
            host = new BodyHost(j, null);
            c._relPosition = Vector3.Zero; c._relRotation = Quaternion.Identity;
            c.BuildShapes(c._shapes, scale, Vector3.Zero, Quaternion.Identity, false);
            HookContacts(host);
        }
        c._host = host;
        host.Colliders.Add(c);
        if (c._shapes.Count > 0)
        {
            host.J.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in c._shapes) _shapeOwners[s.ShapeId] = c;
        }
        _colliders.Add(c);
    }

    void Detach(Collider c)
    {
        if (c._triggerShape != null || _triggers.Contains(c))
        {
            _triggers.Remove(c);
            c._triggerShape = null;
            EndTriggerPairsOf(c);
            return;
        }
        var host = c._host;
        if (host == null) return;
        foreach (var s in c._shapes) _shapeOwners.Remove(s.ShapeId);
        EndContactPairsOf(c);
        host.Colliders.Remove(c);
        if (c._staticMesh is { } sm)
        {
            _staticMeshes.Remove(sm);
            if (_j != null && !_disposed) _j.DynamicTree.RemoveProxy(sm);
            c._staticMesh = null;
        }
        if (_j != null && !_disposed)
        {
            if (host.IsStatic) _j.Remove(host.J);
            else
            {
                if (c._shapes.Count > 0 && host.J.IsValid) host.J.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
                host.MassDirty = true;
            }
        }
        c._shapes.Clear();
        c._host = null;
        _colliders.Remove(c);
    }

    /// <summary>The body a solid collider belongs to: the nearest enabled body on its object or above.</summary>
    static PhysicsBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<PhysicsBody>();
            if (b != null && b._host != null) return b;
        }
        return null;
    }

    static void RelativePose(Collider c, PhysicsBody body, out Vector3 position, out Quaternion rotation)
    {
        var bt = body.Transform;
        if (c.Transform == bt) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        var inv = Quaternion.Inverse(bt.Rotation);
        position = Vector3.Transform(c.Transform.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    internal Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s ? (_shapeOwners.TryGetValue(s.ShapeId, out var c) ? c : null)
        : proxy is StaticMesh m ? m.Collider : null;

    /// <summary>The collider of a contact feature: a shape's id or a static mesh's triangle.</summary>
    internal Collider? ColliderOfId(ulong id)
    {
        if (_shapeOwners.TryGetValue(id, out var c)) return c;
        foreach (var m in _staticMeshes) if (m.Owns(id)) return m.Collider;
        return null;
    }

    /// <summary>Layer and group filter; the solver may call it from worker threads, so it only reads.</summary>
    sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is StaticMesh || proxyB is StaticMesh) { world.CollideStaticMesh(proxyA, proxyB); return false; }
            var a = world.ColliderOf(proxyA);
            var b = world.ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if ((world.Matrix[a._layer] & (1u << b._layer)) == 0) return false;
            var ba = a._owner; var bb = b._owner;
            if (ba != null && bb != null && ba.CollisionGroup != 0 && ba.CollisionGroup == bb.CollisionGroup) return false;
            return true;
        }
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>A static mesh met a shape in the broad phase: the mesh makes the contacts itself.</summary>
    void CollideStaticMesh(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var mesh = proxyA as StaticMesh ?? (StaticMesh)proxyB;
        if ((proxyA is StaticMesh ? proxyB : proxyA) is not RigidBodyShape shape) return;
        if (shape.RigidBody.MotionType != MotionType.Dynamic || _j == null) return;
        if (!_shapeOwners.TryGetValue(shape.ShapeId, out var other)) return;
        if ((Matrix[mesh.Collider._layer] & (1u << other._layer)) == 0) return;
        int saved = mesh.Collide(_j, shape, _lastDt > 0 ? _lastDt : 0.02f, BoundSeparation);
        if (saved > 0) Interlocked.Add(ref _convexTestsSaved, saved);
    }
}

/// <summary>Adjusts bodies after each solver step (carts keeping their bodies on the slide).</summary>
internal interface IPhysicsStepListener
{
    void AfterPhysicsStep(float dt);
}
