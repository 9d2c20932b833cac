using Platform;

/// <summary>
/// Calls into scene components that a race may or may not have (the HUD, the underwater view, the
/// performance manager …): when none is in the scene the step does nothing.
/// </summary>
public static class OptionalParts
{
    /// <summary>Calls the method on the first active component whose class has that name; false when there is none.</summary>
    public static bool Call(string typeName, string method, object? arg = null)
    {
        foreach (var root in Engine.Require().Roots)
        {
            var c = Find(root, typeName);
            if (c != null) return Messages.InvokeOn(c, method, arg, arg != null);
        }
        return false;
    }

    /// <summary>Sets a public field or property on every such component (the background synchroniser's flag, say).</summary>
    public static bool SetMember(string typeName, string member, object value)
    {
        bool any = false;
        foreach (var root in Engine.Require().Roots)
        {
            var c = Find(root, typeName);
            if (c == null) continue;
            var t = c.GetType();
            var f = t.GetField(member);
            if (f != null) { f.SetValue(c, value); any = true; continue; }
            var p = t.GetProperty(member);
            if (p?.CanWrite == true) { p.SetValue(c, value); any = true; }
        }
        return any;
    }

    static Component? Find(SceneObject o, string typeName)
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.Components)
            if (c.GetType().Name == typeName) return c;
        foreach (var child in o.Transform.Children)
        {
            var f = Find(child.SceneObject, typeName);
            if (f != null) return f;
        }
        return null;
    }
}
