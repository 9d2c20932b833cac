using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// Named notifications: every component of an object with a method of that name and zero or one parameter
/// receives it. A missing receiver is no error unless the sender asks for one. Lookups are cached per type.
/// </summary>
public static class Messages
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Send(SceneObject target, string name, object? arg = null, bool requireReceiver = false)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        bool received = false;
        // a handler may add or remove components: walk a copy
        foreach (var c in target._components.ToArray())
            if (!c._destroyed) received |= InvokeOn(c, name, arg, true);
        if (!received && requireReceiver)
            Log.Error($"notification '{name}' to '{target.Path}' has no receiver");
    }

    public static void Broadcast(SceneObject target, string name, object? arg = null)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        Send(target, name, arg);
        foreach (var child in target.Transform._children.ToArray())
            Broadcast(child.SceneObject, name, arg);
    }

    /// <summary>Whether any component of the object has a handler of that name (active or not).</summary>
    public static bool HasReceiver(SceneObject target, string name)
    {
        foreach (var c in target._components)
            if (!c._destroyed && Lookup(c.GetType(), name).Length > 0) return true;
        return false;
    }

    /// <summary>Calls the named method on one component. Returns whether a matching method existed.</summary>
    public static bool InvokeOn(Component c, string name, object? arg, bool passArg)
    {
        var methods = Lookup(c.GetType(), name);
        if (methods.Length == 0) return false;
        MethodInfo? chosen = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && passArg && (arg == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null : ps[0].ParameterType.IsInstanceOfType(arg)))
            { chosen = m; break; }
        }
        if (chosen == null)
            foreach (var m in methods)
                if (m.GetParameters().Length == 0) { chosen = m; break; }
        if (chosen == null)
        {
            // a one-parameter method whose type does not fit the argument
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && arg != null && TryConvert(arg, ps[0].ParameterType, out var converted))
                { return Call(c, m, [converted]); }
            }
            Log.Warning($"notification '{name}' to {c}: no overload takes {(arg == null ? "no argument" : arg.GetType().Name)}");
            return false;
        }
        return Call(c, chosen, chosen.GetParameters().Length == 1 ? [arg] : null);
    }

    static bool Call(Component c, MethodInfo m, object?[]? args)
    {
        try
        {
            var result = m.Invoke(c, args);
            // a handler written as a routine starts as one
            if (result is System.Collections.IEnumerator routine && c is Behaviour b) b.StartRoutine(routine);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Log.Error($"{c}.{m.Name} failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}\n{ex.InnerException.StackTrace}");
        }
        return true;
    }

    static bool TryConvert(object arg, Type to, out object? converted)
    {
        converted = null;
        try
        {
            if (to.IsEnum && arg is string s) { converted = Enum.Parse(to, s, true); return true; }
            if (arg is IConvertible && typeof(IConvertible).IsAssignableFrom(to))
            { converted = Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture); return true; }
        }
        catch (Exception) { }
        return false;
    }

    static MethodInfo[] Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var list = new List<MethodInfo>();
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == n && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        return list.ToArray();
    });
}
