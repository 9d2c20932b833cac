using System.Text.Json;

namespace Platform.Content;

/// <summary>One designer-wired call: a method by name on a target object (or one of its components), with an optional fixed argument.</summary>
public sealed class SceneCall
{
    public SceneObject? Target;
    public string? ComponentType;
    public string Method = "";
    public object? Argument;
    public bool HasArgument;

    internal void Invoke(object? dynamicArg, bool hasDynamic)
    {
        if (Target == null || Target.IsDestroyed) return;
        object? arg = HasArgument ? Argument : dynamicArg;
        bool pass = HasArgument || hasDynamic;
        bool any = false;
        foreach (var c in Target.Components.ToArray())
        {
            if (ComponentType != null && c.GetType().Name != ComponentType) continue;
            any |= Messages.InvokeOn(c, Method, arg, pass);
        }
        if (!any) Log.Warning($"scene call '{Method}' on '{Target.Path}' found no receiver");
    }
}

/// <summary>
/// An event raised both to designer-wired calls from the content files and to code subscribers.
/// </summary>
public class SceneEvent
{
    public readonly List<SceneCall> Calls = new();
    readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Calls.Count;

    public void Invoke()
    {
        foreach (var call in Calls.ToArray()) call.Invoke(null, false);
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"event listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}

/// <summary>An event with a value (a toggle's state, an input field's text).</summary>
public class SceneEvent<T>
{
    public readonly List<SceneCall> Calls = new();
    readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Calls.Count;

    public void Invoke(T value)
    {
        foreach (var call in Calls.ToArray()) call.Invoke(value, true);
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"event listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
