/*
 * Ties a transform, a component list and the active flags into one tree node, and tells the owning
 * engine when components, activity, parentage or lifetime change. While _engine is null the object
 * is detached: the same methods work, but no engine is notified and destruction happens on the
 * spot. ActiveInHierarchy is a stored result of the object's own flag and its parent's stored
 * result, so a change to either input has to be followed by RecomputeActive or
 * SetActiveFlagsQuietly. Destroyed components can still sit in the list, which is why the lookups
 * test _destroyed.
 */
namespace Platform;

/// <summary>
/// A named node of a scene with a transform and components. Made with <c>new SceneObject(name)</c> it joins
/// the running scene at once; the content loader builds trees detached first and attaches them whole, so a
/// failed load leaves nothing behind.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    string _name;
    int _layer;
    bool _activeSelf = true;
    bool _activeInHierarchy = true;
    internal readonly List<Component> _components = new();
    internal Engine? _engine;
    internal bool _destroyed;
    /// <summary>
    /// Read only through Root, so the flag on a child has no effect; a kept root that is later
    /// parented elsewhere follows its new root's flag.
    /// </summary>
    internal bool _persistent;

    public Transform Transform { get; }
    public string Tag { get; set; } = Untagged;

    public SceneObject(string name = "Object") : this(name, Engine.Current) { }

    /// <summary>
    /// The transform must exist before AttachRoot runs, since the engine receives the object from
    /// here on. A null engine leaves it detached.
    /// </summary>
    internal SceneObject(string name, Engine? attachTo)
    {
        _name = name;
        Transform = new Transform(this);
        if (attachTo != null) attachTo.AttachRoot(this);
    }

    /// <summary>An object that belongs to no engine yet (content building, prototypes).</summary>
    internal static SceneObject CreateDetached(string name) => new(name, null);

    public string Name { get => _name; set => _name = value ?? ""; }

    public int Layer
    {
        get => _layer;
        // The range check comes first, so a rejected value leaves the old layer in place. Only a
        // real change counts as a scene edit; assigning the same layer again does not make physics
        // queries update their world.
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} of '{Path}' is outside 0–31");
            if (_layer != value) SceneEdits.Note();
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;
    public bool IsPersistent => Root._persistent;
    internal Engine? Engine => _engine;
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public SceneObject Root => Transform.Root.SceneObject;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The names from the root down, joined by '/'.</summary>
    public string Path => Transform.Parent == null ? _name : Transform.Parent.SceneObject.Path + "/" + _name;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Under an inactive parent, SetActive(true) changes ActiveSelf but ActiveInHierarchy stays
    /// false, and the engine hears nothing until the parent becomes active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RecomputeActive();
    }

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already, while wasRoot describes the state
    /// before the move. Moving from one parent to another leaves the engine's root list alone.
    /// </summary>
    internal void OnParentChanged(bool wasRoot)
    {
        if (_engine != null)
        {
            if (wasRoot && Transform.Parent != null) _engine.RemoveRoot(this);
            else if (!wasRoot && Transform.Parent == null) _engine.AddRootOnly(this);
        }
        // A detached tree placed under an attached parent joins that parent's engine. This
        // precedes RecomputeActive, which reports activity changes only when _engine is set.
        var parentEngine = Transform.Parent?.SceneObject._engine;
        if (parentEngine != null && _engine == null) parentEngine.AdoptTree(this);
        RecomputeActive();
    }

    /// <summary>
    /// Stops where the result is unchanged, because the children's input from here is then
    /// unchanged too. For example, switching off a parent ends at a child whose own flag was
    /// already false, and that child's subtree is not visited.
    /// </summary>
    internal void RecomputeActive()
    {
        bool now = _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (_engine != null && !_destroyed)
        {
            if (now) _engine.OnObjectActivated(this);
            else _engine.OnObjectDeactivated(this);
        }
        // Runs after this object's flag is stored, since each child reads it; the engine therefore
        // hears of a parent before its children.
        foreach (var c in Transform._children) c.SceneObject.RecomputeActive();
    }

    /// <summary>
    /// Sets the flags without telling the engine and walks the whole subtree with no early stop.
    /// Each child is passed its own ActiveSelf, so below the top only the hierarchy flag can
    /// change.
    /// </summary>
    internal void SetActiveFlagsQuietly(bool activeSelf)
    {
        _activeSelf = activeSelf;
        _activeInHierarchy = activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);
        foreach (var c in Transform._children) c.SceneObject.SetActiveFlagsQuietly(c.SceneObject._activeSelf);
    }

    internal int RootIndex() => _engine?.RootIndexOf(this) ?? 0;

    // ---- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// A component belongs to one object, so a second attach throws. Owner and list are filled in
    /// before the engine is told, so code it runs in response can already find the component.
    /// </summary>
    internal Component AddComponent(Component c)
    {
        if (c._object != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c._object.Path}'");
        c._object = this;
        _components.Add(c);
        _engine?.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in list order; T may be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    /// <summary>
    /// On false, component is null even though its type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as its descendants cannot be
        // active in the hierarchy either.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is handed down the recursion, giving the same order as GetComponentInChildren: own
    /// components, then each child's branch.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in Transform._children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips rather than stops, because an inactive object can have active ancestors: with
            // the child off and its parent on, the parent is still searched.
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SendMessage(string name, object? arg = null, bool requireReceiver = false) => Messages.Send(this, name, arg, requireReceiver);
    public void BroadcastMessage(string name, object? arg = null) => Messages.Broadcast(this, name, arg);

    // ---- finding and destroying (on the current engine)

    public static SceneObject? Find(string name) => Engine.Require().FindByName(name);
    public static SceneObject? FindWithTag(string tag) => Engine.Require().FindByTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => Engine.Require().FindAllByTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Require().FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Require().FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys the object (with its children) at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj._destroyed) return;
        // Without an engine there is no frame end to wait for, so the delay is ignored.
        if (obj._engine == null) { obj.DestroyDetached(); return; }
        obj._engine.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0)
    {
        if (component == null || component._destroyed) return;
        var e = component._object?._engine;
        // With no engine, the component is marked and leaves its object's list at once; one that
        // was never attached is only marked.
        if (e == null) { component._destroyed = true; component._object?._components.Remove(component); return; }
        e.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys at once, running the disable and destroy handlers now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        if (obj._engine == null) { obj.DestroyDetached(); return; }
        obj._engine.DestroyNow(obj);
    }

    /// <summary>Keeps the object's whole tree alive across scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        // Marks the root because IsPersistent looks there, so siblings and ancestors of obj are
        // kept as well.
        var root = obj.Root;
        root._persistent = true;
    }

    /// <summary>A copy of the object tree at run time; references inside the tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Content.ObjectCopier.Instantiate(original, parent, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Content.ObjectCopier.Instantiate(original, parent, (position, rotation));

    /// <summary>
    /// Marks the whole subtree without involving an engine. The children are copied first because
    /// each child's own call ends by detaching it from its parent, which would disturb a walk over
    /// the live list.
    /// </summary>
    internal void DestroyDetached()
    {
        _destroyed = true;
        foreach (var c in _components) c._destroyed = true;
        foreach (var child in Transform._children.ToArray()) child.SceneObject.DestroyDetached();
        Transform.DetachFromParentSilently();
    }

    public override string ToString() => Path;
}
