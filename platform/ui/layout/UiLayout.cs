namespace Platform.UI;

/// <summary>Maps an element's local layout space to canvas units: a per-axis scale and an offset.</summary>
public readonly record struct UiTransform(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiTransform Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
    public UiRect Apply(UiRect r)
    {
        var a = Apply(r.Min); var b = Apply(r.Max);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
    public Vector2 Inverse(Vector2 p) => new(Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    /// <summary>The space of a child whose rectangle <paramref name="r"/> is scaled by <paramref name="s"/> about its pivot.</summary>
    public UiTransform Child(UiRect r, Vector2 pivot, Vector2 s)
    {
        if (s == Vector2.One) return this;
        var pv = r.Min + r.Size * pivot;
        return new UiTransform(Scale * s, Offset + Scale * (pv - pv * s));
    }
}

/// <summary>Rectangle resolution for single elements; the per-frame walks resolve top-down instead.</summary>
public static class UiLayout
{
    /// <summary>The element's rectangle in canvas units and the transform of its own layout space.</summary>
    public static (UiRect Rect, UiTransform Space) Resolve(RectTransform rt)
    {
        var (local, space) = ResolveLocal(rt);
        return (space.Apply(local), space);
    }

    /// <summary>The unscaled rectangle in the element's own layout space and that space's transform.</summary>
    public static (UiRect Local, UiTransform Space) ResolveLocal(RectTransform rt)
    {
        var obj = rt.SceneObject;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return (canvas.RootRect, UiTransform.Identity);
        var parentRt = obj.Parent?.GetComponent<RectTransform>();
        var (pl, px) = parentRt != null ? ResolveLocal(parentRt) : (new UiRect(0, 0, 0, 0), UiTransform.Identity);
        var r = rt.LocalRectIn(pl);
        var s = obj.Transform.LocalScale;
        var space = px.Child(r, rt.pivot, new Vector2(s.X, s.Y));
        return (r, space);
    }

    /// <summary>The top-most canvas that holds this object (nested canvases draw as part of their root).</summary>
    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}
