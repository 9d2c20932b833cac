namespace Platform;

/// <summary>
/// A component with handlers. Override only what you need: the engine finds out once per type which
/// handlers a behaviour overrides and calls nothing else, so an empty handler costs nothing.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool _started;
    internal bool _isEnabledRegistered;
    internal BehaviourHooks? _hooks;

    /// <summary>The behaviour's own switch; it runs only while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Engine?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Whether the type has a per-frame handler (update, late update or physics update).</summary>
    internal bool RunsEveryFrame
    {
        get
        {
            var h = _hooks ?? BehaviourHooks.For(GetType());
            return h.Update || h.LateUpdate || h.PhysicsUpdate;
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object != null && _object.ActiveInHierarchy && !_destroyed;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void PhysicsUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // the engine calls the handlers through these, so subclasses anywhere override them as plain protected
    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallPhysicsUpdate() => PhysicsUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public Routine StartRoutine(IEnumerator<object?> routine) => Engine.Require().Routines.Start(this, routine);
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Engine.Require().Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Require().Routines.Stop(routine); }
    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay of game time (a missing method is no error).</summary>
    public void Invoke(string method, float delay) => StartRoutine(InvokeLater(method, delay));

    System.Collections.IEnumerator InvokeLater(string method, float delay)
    {
        yield return Wait.Seconds(delay);
        Messages.InvokeOn(this, method, null, false);
    }
}
