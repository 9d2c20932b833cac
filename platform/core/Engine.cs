/*
 * Runs one world: it owns the root objects, the handler lists and the queues for starts and
 * destruction, and Frame moves them forward in a fixed order of input, scene changes, starts,
 * physics steps, updates, drawing and destruction. Behaviours enter through the Attach methods or
 * the On... callbacks, which lead to Create and then Enable; Enable puts them in the handler lists
 * that Walk goes through, and Disable takes them out. Scheduled destruction waits for the end of
 * the frame, while DestroyNow acts at once. A behaviour handler that throws is logged, and the
 * others still run.
 */
namespace Platform;

/// <summary>Drawing hook of a host: the window host draws cameras and UI, the headless host has none.</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}

/// <summary>The physics world's hook into the frame: one fixed step.</summary>
public interface IPhysicsStepper
{
    void Step(Engine engine, float dt);
}

/// <summary>
/// One running world: objects, clocks, routines and scenes, and the frame loop that drives them.
/// Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] static Engine? _threadCurrent;
    static Engine? _processCurrent;

    /// <summary>The engine of this thread (the main thread's engine, or a test's).</summary>
    public static Engine? Current
    {
        // A thread that never set an engine falls back to the one set last in the process, while a
        // thread that did set one keeps its own.
        get => _threadCurrent ?? _processCurrent;
        set { _threadCurrent = value; _processCurrent = value; }
    }

    public static Engine Require() => Current ?? throw new InvalidOperationException("no engine is running");

    public TimeState Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Called at the start of each frame to read input devices (or scripted input).</summary>
    public Action<Engine>? InputPoller { get; set; }
    public IFrameRenderer? Renderer { get; set; }
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Per-engine services that the layers above attach (physics world, audio, UI …), by type.</summary>
    readonly Dictionary<Type, object> _services = new();

    readonly List<SceneObject> _roots = new();
    readonly HandlerList _updaters = new();
    readonly HandlerList _physicsUpdaters = new();
    readonly HandlerList _lateUpdaters = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _startSnapshot = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Component> _pendingComponentDestroy = new();
    readonly List<(object target, double at)> _delayedDestroy = new();
    /// <summary>
    /// Above zero while Attach links a tree. The callbacks for added components, changed switches
    /// and activation return early meanwhile, because ActivateTree afterwards creates and enables
    /// the tree in the right order.
    /// </summary>
    int _attaching;

    public Engine(string contentRoot)
    {
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, contentRoot);
        Current = this;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int UpdateHandlerCount => _updaters.Count;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>
    /// Stored under the type argument, not the object's own class, so a service set as an interface
    /// is found only by asking for that interface; null removes it.
    /// </summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T)); else _services[typeof(T)] = service;
    }

    // ---- the frame

    /// <summary>Runs one frame that advanced real time by <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        Current = this;
        InFrame = true;
        Time.BeginFrame(realDelta);
        InputPoller?.Invoke(this);
        MainThread.Drain();
        Scenes.ProcessPending();
        // Starts run before physics, so that behaviours enabled since the last frame are already
        // started at their first physics step.
        RunStarts();

        while (Time.TryTakePhysicsStep())
        {
            Time.InPhysicsStep = true;
            try
            {
                Walk(_physicsUpdaters, HandlerKind.Physics);
                if (Physics != null)
                {
                    try { Physics.Step(this, Time.FixedDeltaTime); }
                    catch (Exception ex) { Log.Error($"physics step failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
                }
                Routines.Run(Routine.Phase.PhysicsStep);
            }
            finally { Time.InPhysicsStep = false; }
        }

        // A second pass for behaviours that physics handlers or routines enabled, so they get
        // Start before this frame's update.
        RunStarts();
        Walk(_updaters, HandlerKind.Update);
        Routines.Run(Routine.Phase.Frame);
        Walk(_lateUpdaters, HandlerKind.Late);

        if (Renderer != null)
        {
            try { Renderer.Render(this); }
            catch (Exception ex) { Log.Error($"drawing failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }

        Routines.Run(Routine.Phase.EndOfFrame);
        // Comes after drawing, so objects scheduled for destruction stay whole for the handlers,
        // routines and drawing that follow the request.
        ProcessDestroys();
        Time.EndFrame();
        InFrame = false;
    }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    enum HandlerKind { Update, Physics, Late }

    void Walk(HandlerList list, HandlerKind kind)
    {
        int n = list.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list.At(i);
                // Enable registers a behaviour before its Start has run, so one enabled during an
                // update is passed over until RunStarts has dealt with it in the next frame. A
                // null slot is skipped too.
                if (b == null || !b._started) continue;
                try
                {
                    switch (kind)
                    {
                        case HandlerKind.Update: b.CallUpdate(); break;
                        case HandlerKind.Physics: b.CallPhysicsUpdate(); break;
                        default: b.CallLateUpdate(); break;
                    }
                }
                catch (Exception ex) { Report(b, kind.ToString(), ex); }
            }
        }
        finally { list.EndWalk(); }
    }

    void RunStarts()
    {
        // A Start may enable further behaviours, which join the queue; the loop goes on until none
        // are left, so they start in the same pass. Calling from a snapshot keeps the list being
        // walked unchanged.
        while (_startQueue.Count > 0)
        {
            _startSnapshot.Clear();
            _startSnapshot.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startSnapshot)
            {
                // A behaviour switched off and on before its start is queued twice, and the first
                // check makes the second entry do nothing. One that is inactive now is dropped,
                // since Enable queues it again later.
                if (b._started || !b.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not tried again.
                b._started = true;
                try { b.CallStart(); }
                catch (Exception ex) { Report(b, "Start", ex); }
            }
        }
    }

    internal static void Report(Component c, string handler, Exception ex) =>
        Log.Error($"{handler} of {c.GetType().Name} on '{c._object?.Path}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- registration of objects and behaviours

    internal void AttachRoot(SceneObject obj)
    {
        obj._engine = this;
        _roots.Add(obj);
    }

    internal void AddRootOnly(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>
    /// Brings a detached tree into this world: every active behaviour gets its creation handler, all of them
    /// before any enable handler; starts follow before their first frame update.
    /// </summary>
    public void Attach(SceneObject root, Transform? parent = null)
    {
        if (root._engine != null) throw new InvalidOperationException($"'{root.Path}' is already in the world");
        _attaching++;
        try
        {
            if (parent != null)
            {
                root.Transform.SetParent(parent, false);   // adopts the tree through OnParentChanged
            }
            else
            {
                SetEngine(root);
                _roots.Add(root);
                root.SetActiveFlagsQuietly(root.ActiveSelf);
            }
        }
        finally { _attaching--; }
        // Runs after the counter is back down, so that components added by the creation handlers
        // go through OnComponentAdded normally.
        ActivateTree(root);
    }

    /// <summary>Attaches several roots as one batch (a scene): all creation handlers run before any enable handler.</summary>
    public void AttachAll(IReadOnlyList<SceneObject> roots)
    {
        // The roots are all linked before the first handler runs, so an OnCreate in one root can
        // already find objects in the others.
        foreach (var r in roots)
        {
            if (r._engine != null) throw new InvalidOperationException($"'{r.Path}' is already in the world");
            SetEngine(r);
            _roots.Add(r);
            r.SetActiveFlagsQuietly(r.ActiveSelf);
        }
        var behaviours = new List<Behaviour>();
        foreach (var r in roots) CollectActiveBehaviours(r, behaviours);
        CreateAndEnable(behaviours);
    }

    internal void AdoptTree(SceneObject root)
    {
        SetEngine(root);
        root.SetActiveFlagsQuietly(root.ActiveSelf);
        // Under Attach the caller activates the tree itself once linking is done; when a detached
        // tree is parented directly, it happens here.
        if (_attaching == 0) ActivateTree(root);
    }

    void SetEngine(SceneObject o)
    {
        o._engine = this;
        foreach (var c in o.Transform._children) SetEngine(c.SceneObject);
    }

    void ActivateTree(SceneObject root)
    {
        var behaviours = new List<Behaviour>();
        CollectActiveBehaviours(root, behaviours);
        CreateAndEnable(behaviours);
    }

    static void CollectActiveBehaviours(SceneObject o, List<Behaviour> into)
    {
        // An inactive object hides its whole subtree, so those behaviours are left for
        // OnObjectActivated. Parents come before children, in component order.
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o._components)
            if (c is Behaviour b && !b._destroyed) into.Add(b);
        foreach (var child in o.Transform._children) CollectActiveBehaviours(child.SceneObject, into);
    }

    void CreateAndEnable(List<Behaviour> behaviours)
    {
        // Creation for the whole batch comes first, so an OnEnable may rely on the others having
        // had their OnCreate. The check is repeated for each one, because a creation handler may
        // have switched a behaviour off or enabled it already.
        foreach (var b in behaviours) Create(b);
        foreach (var b in behaviours)
            if (b.IsActiveAndEnabled && !b._isEnabledRegistered) Enable(b);
    }

    void Create(Behaviour b)
    {
        // A disabled behaviour on an active object is created too, only not enabled. The flag is
        // set before the call, so OnCreate runs once at most, even if it throws or leads back
        // here.
        if (b._created || b._destroyed) return;
        b._created = true;
        try { b.CallOnCreate(); }
        catch (Exception ex) { Report(b, "OnCreate", ex); }
    }

    void Enable(Behaviour b)
    {
        // The flag and the lists are set before OnEnable, so a behaviour that switches itself off
        // inside that handler is properly removed by Disable.
        b._isEnabledRegistered = true;
        var hooks = b._hooks ??= BehaviourHooks.For(b.GetType());
        if (hooks.Update) _updaters.Add(b);
        if (hooks.PhysicsUpdate) _physicsUpdaters.Add(b);
        if (hooks.LateUpdate) _lateUpdaters.Add(b);
        if (!b._started) _startQueue.Add(b);
        try { b.CallOnEnable(); }
        catch (Exception ex) { Report(b, "OnEnable", ex); }
    }

    void Disable(Behaviour b)
    {
        // Pairs each OnDisable with an earlier OnEnable, so calling this twice, or for a behaviour
        // never enabled, does nothing. An entry in _startQueue is left there, since RunStarts
        // skips inactive ones.
        if (!b._isEnabledRegistered) return;
        b._isEnabledRegistered = false;
        var hooks = b._hooks!;
        if (hooks.Update) _updaters.Remove(b);
        if (hooks.PhysicsUpdate) _physicsUpdaters.Remove(b);
        if (hooks.LateUpdate) _lateUpdaters.Remove(b);
        Routines.StopAll(b);
        try { b.CallOnDisable(); }
        catch (Exception ex) { Report(b, "OnDisable", ex); }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b || _attaching > 0) return;
        if (!c.SceneObject.ActiveInHierarchy) return;
        Create(b);
        if (b.IsActiveAndEnabled && !b._isEnabledRegistered) Enable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b._object == null || b._destroyed || !b._object.ActiveInHierarchy || _attaching > 0) return;
        if (b.Enabled) { Create(b); if (!b._isEnabledRegistered) Enable(b); }
        else Disable(b);
    }

    internal void OnObjectActivated(SceneObject o)
    {
        if (_attaching > 0) return;
        // the object's own behaviours; children follow through their own RecomputeActive
        var list = new List<Behaviour>();
        // Copied to a list first, because the handlers may add or remove components.
        foreach (var c in o._components) if (c is Behaviour b && !b._destroyed) list.Add(b);
        foreach (var b in list) Create(b);
        foreach (var b in list) if (b.IsActiveAndEnabled && !b._isEnabledRegistered) Enable(b);
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        foreach (var c in o._components.ToArray())
            if (c is Behaviour b) Disable(b);
    }

    // ---- destruction

    internal void ScheduleDestroy(object target, float delay)
    {
        // The due time is on the Time.Time clock, so a delay of 2 asked for at 10 gives 12.
        // Without a delay the target joins the queue for the end of the frame, once however often
        // it is asked for.
        if (delay > 0) { _delayedDestroy.Add((target, Time.Time + delay)); return; }
        if (target is SceneObject o) { if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o); }
        else if (target is Component c && !_pendingComponentDestroy.Contains(c)) _pendingComponentDestroy.Add(c);
    }

    void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            // Backwards, so RemoveAt does not shift entries still to be visited.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (target, at) = _delayedDestroy[i];
                // The allowance of 1e-7 keeps rounding from delaying a target by a frame when the
                // clock lands just short of its time.
                if (Time.Time + 1e-7 < at) continue;
                _delayedDestroy.RemoveAt(i);
                ScheduleDestroy(target, 0);
            }
        }
        // OnDestroy handlers may schedule more, so batches are taken until none is left.
        // Components come first; one scheduled while an object is destroyed below waits for the
        // next frame.
        while (_pendingComponentDestroy.Count > 0)
        {
            var batch = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in batch) DestroyComponentNow(c);
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        var all = new List<SceneObject>();
        Collect(o, all);
        // The behaviours of the whole tree are disabled before anything in it is marked destroyed,
        // so an OnDisable still finds the rest of the tree intact.
        foreach (var x in all)
            foreach (var c in x._components.ToArray())
                if (c is Behaviour b) Disable(b);
        foreach (var x in all)
        {
            x._destroyed = true;
            foreach (var c in x._components.ToArray())
            {
                if (c._destroyed) continue;
                c._destroyed = true;
                if (c is Behaviour b && b._created)
                {
                    try { b.CallOnDestroy(); }
                    catch (Exception ex) { Report(b, "OnDestroy", ex); }
                }
            }
        }
        if (o.Transform.Parent == null) _roots.Remove(o);
        o.Transform.DetachFromParentSilently();
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform._children) Collect(c.SceneObject, into);
    }

    void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            c._destroyed = true;
            if (b._created)
            {
                try { b.CallOnDestroy(); }
                catch (Exception ex) { Report(b, "OnDestroy", ex); }
            }
        }
        c._destroyed = true;
        c._object?._components.Remove(c);
    }

    /// <summary>Destroys every root that does not survive scene loads (a scene change).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var r in _roots.ToArray())
            if (!r._persistent) DestroyNow(r);
        // Drops requests for what has just gone; those for persistent objects stay queued.
        _pendingDestroy.RemoveAll(o => o._destroyed);
        _delayedDestroy.RemoveAll(d => d.target is SceneObject so ? so._destroyed : ((Component)d.target).IsDestroyed);
    }

    // ---- finding

    public SceneObject? FindByName(string name)
    {
        // a path "a/b" finds from a root
        if (name.Contains('/'))
        {
            // "a/b/c" splits into the root "a" and the path "b/c", which Transform.Find looks up
            // below it. A root without a match does not end the search, as another may share its
            // name.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in _roots)
                if (r.ActiveInHierarchy && r.Name == parts[0])
                {
                    var t = r.Transform.Find(parts[1]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            var f = FindIn(r, o => o.Name == name);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, o => o.Tag == tag);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject[] FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) CollectWhere(r, o => o.Tag == tag, list);
        return list.ToArray();
    }

    static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> pred)
    {
        // Depth first, and the first match wins. An inactive object ends the search of its branch,
        // so nothing under it is found.
        if (!o.ActiveInHierarchy || o._destroyed) return null;
        if (pred(o)) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindIn(c.SceneObject, pred);
            if (f != null) return f;
        }
        return null;
    }

    static void CollectWhere(SceneObject o, Func<SceneObject, bool> pred, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy || o._destroyed) return;
        if (pred(o)) into.Add(o);
        foreach (var c in o.Transform._children) CollectWhere(c.SceneObject, pred, into);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Roots are searched in order, so with several matches the earliest root supplies the
        // result.
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
}
