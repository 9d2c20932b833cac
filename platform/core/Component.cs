/*
 * Base of what can be attached to a scene object: it holds the link to its owner and the
 * life-cycle flags that Engine sets, and forwards component searches to the owner.
 */
namespace Platform;

/// <summary>Something attached to a scene object. Plain components hold data; behaviours get the frame handlers.</summary>
public abstract class Component
{
    internal SceneObject? _object;
    internal bool _created;
    internal bool _destroyed;

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public string Name => _object?.Name ?? "";
    /// <summary>
    /// Also true for a component with no owner, or one whose object was destroyed while its own
    /// flag is still unset.
    /// </summary>
    public bool IsDestroyed => _destroyed || _object == null || _object.IsDestroyed;

    public T? GetComponent<T>() where T : class => _object?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _object?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _object?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _object?.GetComponentsInChildren<T>(includeInactive) ?? [];

    public override string ToString() => $"{(_object == null ? "<detached>" : _object.Path)}:{GetType().Name}";
}
