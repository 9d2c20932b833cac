namespace Platform.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle. Anchors are fractions of the parent (0,0 top-left,
/// 1,1 bottom-right); when both anchors of an axis coincide the element keeps its size on that axis,
/// when they differ it stretches with the parent and <see cref="sizeDelta"/> is added to the stretched size.
/// <see cref="anchoredPosition"/> moves the pivot away from its anchored point. The object's local scale
/// (X and Y) scales the element about its pivot; rotation is not applied to UI.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Shorthand for content and code: stretch over the whole parent with these insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(top + bottom));
        anchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>The element's rectangle in its parent's unscaled space, given the parent's rectangle.</summary>
    public UiRect LocalRectIn(UiRect parent)
    {
        var aMin = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The element's rectangle in canvas units, with the scales of it and its ancestors applied.</summary>
    public UiRect Rect
    {
        get
        {
            var (rect, _) = UiLayout.Resolve(this);
            return rect;
        }
    }

    /// <summary>The canvas this element belongs to (the nearest root canvas above or on it).</summary>
    public Canvas? Canvas => UiLayout.RootCanvasOf(SceneObject);

    /// <summary>Size along both axes in canvas units before any scaling (the parent's rectangle is resolved).</summary>
    public Vector2 UnscaledSize
    {
        get
        {
            var parent = SceneObject.Parent?.GetComponent<RectTransform>();
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return canvas.RootRect.Size;
            if (parent == null) return sizeDelta;
            var p = parent.UnscaledSize;
            return LocalRectIn(new UiRect(0, 0, p.X, p.Y)).Size;
        }
    }
}
