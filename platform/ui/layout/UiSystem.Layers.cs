namespace Platform.UI;

// Layers of the screen for the keyboard, pad and remote: which one is on top, which controls belong to it,
// and keeping the selection on a control the player can see and reach.
public sealed partial class UiSystem
{
    readonly List<NavigationLayer> _layers = new();
    SceneObject? _baseLastSelected;
    NavigationLayer? _keeperTop;
    SceneObject? _keeperLast;
    bool _keeperRan;
    long _backFrame = -1;
    NavigationLayer? _backTop;

    internal void AddLayer(NavigationLayer l) { if (!_layers.Contains(l)) _layers.Add(l); }
    internal void RemoveLayer(NavigationLayer l) => _layers.Remove(l);

    /// <summary>The layer drawn last among the open ones, or null when only the screen beneath shows.</summary>
    public NavigationLayer? TopmostLayer
    {
        get
        {
            NavigationLayer? top = null;
            IReadOnlyList<Canvas>? sorted = null;
            foreach (var l in _layers)
            {
                if (!l.IsActiveAndEnabled || l.IsDestroyed) continue;
                var canvas = UiLayout.RootCanvasOf(l.SceneObject);
                if (canvas == null || !canvas.IsActiveAndEnabled) continue;
                sorted ??= SortedCanvases().ToArray();
                if (top == null || CompareDrawOrder(l.SceneObject, top.SceneObject, sorted) > 0) top = l;
            }
            return top;
        }
    }

    /// <summary>The open layer an object belongs to (the nearest above it), or null for the screen beneath.</summary>
    public static NavigationLayer? LayerOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is NavigationLayer l && l.IsActiveAndEnabled && !l.IsDestroyed) return l;
        }
        return null;
    }

    /// <summary>
    /// Whether an object lies in the layer that is on top in this frame, for the back key: the answer is taken
    /// once per frame, so a window that Back closes does not hand the same press to the window beneath it.
    /// </summary>
    public bool IsTopmost(SceneObject obj)
    {
        NoteTopmostForBack();
        return LayerOf(obj) == _backTop;
    }

    /// <summary>
    /// Takes this frame's topmost layer for the back key if nobody has yet: the event system does so before its
    /// modules run, since "Cancel" on a window's close control may close that window before anyone asks.
    /// </summary>
    internal void NoteTopmostForBack()
    {
        long frame = _engine.Time.FrameCount;
        if (frame != _backFrame) { _backFrame = frame; _backTop = TopmostLayer; }
    }

    /// <summary><see cref="IsTopmost"/> for the running engine; true when no UI runs at all.</summary>
    public static bool IsOnTop(SceneObject obj) => Of(obj.Engine ?? Engine.Current)?.IsTopmost(obj) ?? true;

    /// <summary>Draw order of two objects on the screen: canvases by their order, then the tree (later on top).</summary>
    static int CompareDrawOrder(SceneObject a, SceneObject b, IReadOnlyList<Canvas> sorted)
    {
        var ca = UiLayout.RootCanvasOf(a);
        var cb = UiLayout.RootCanvasOf(b);
        if (ca != cb) return IndexOf(sorted, ca).CompareTo(IndexOf(sorted, cb));
        var pa = PathOf(a); var pb = PathOf(b);
        for (int i = 0; i < pa.Count && i < pb.Count; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        // an object inside another draws after it
        return pa.Count.CompareTo(pb.Count);
    }

    static int IndexOf(IReadOnlyList<Canvas> sorted, Canvas? c)
    {
        for (int i = 0; i < sorted.Count; i++) if (sorted[i] == c) return i;
        return -1;
    }

    static List<int> PathOf(SceneObject obj)
    {
        var path = new List<int>();
        for (var t = obj.Transform; t != null; t = t.Parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    /// <summary>A control that can hold the selection: shown, interactable and navigable.</summary>
    public static bool IsReachable(Selectable? s) => s != null && !s.IsDestroyed && s.IsSelectableNow;

    static bool IsReachable(SceneObject? obj) => obj != null && !obj.IsDestroyed && IsReachable(obj.GetComponent<Selectable>());

    /// <summary>Every reachable control of a layer (null: the screen beneath every layer), with its place on the screen.</summary>
    public void ReachableIn(NavigationLayer? layer, List<(Selectable Control, UiRect Screen)> into)
    {
        into.Clear();
        foreach (var s in _selectables)
        {
            if (!s.IsSelectableNow || s.IsDestroyed) continue;
            var rt = s.GetComponent<RectTransform>();
            // a window sliding in counts already: a quick press goes where the player is looking
            if (rt == null || UiGeometry.ScreenRect(rt) is not { } r || r.IsEmpty) continue;
            if (LayerOf(s.SceneObject) != layer) continue;
            into.Add((s, r));
        }
    }

    readonly List<(Selectable Control, UiRect Screen)> _reach = new();
    internal readonly List<(Selectable Control, UiRect Screen)> ReachableScratch = new();

    /// <summary>
    /// The control to select in a layer that has none selected: the one last selected there, the layer's (or,
    /// beneath every layer, the event system's) first-selected control, else the first in reading order.
    /// </summary>
    public SceneObject? DefaultSelection(NavigationLayer? layer, EventSystem es)
    {
        var remembered = layer != null ? layer.LastSelected : _baseLastSelected;
        if (IsReachable(remembered) && LayerOf(remembered!) == layer) return remembered;
        var first = layer != null ? layer.firstSelected?.SceneObject : es.firstSelectedGameObject;
        if (IsReachable(first) && LayerOf(first!) == layer) return first;
        ReachableIn(layer, _reach);
        Selectable? best = null;
        UiRect bestRect = default;
        foreach (var (s, r) in _reach)
        {
            // reading order: rows from the top (a few pixels' difference is one row), then left to right
            if (best == null || r.Y < bestRect.Y - 4 || (MathF.Abs(r.Y - bestRect.Y) <= 4 && r.X < bestRect.X)) { best = s; bestRect = r; }
        }
        return best?.SceneObject;
    }

    /// <summary>
    /// Runs once per frame before the input modules: a layer that opened takes the selection, one that closed
    /// gives it back to the control selected beneath it, and a selection lost with its control (hidden,
    /// switched off, covered by a layer) goes to the layer's default. A selection cleared on purpose while its
    /// control is still there stays cleared.
    /// </summary>
    internal void KeepSelection(EventSystem es)
    {
        if (es.AlreadySelecting) return;
        var top = TopmostLayer;
        var sel = es.currentSelectedGameObject;
        bool selOk = IsReachable(sel) && LayerOf(sel!) == top;
        bool layersChanged = _keeperRan && top != _keeperTop;
        if (!selOk)
        {
            bool clearedOnPurpose = sel == null && !layersChanged && IsReachable(_keeperLast) && LayerOf(_keeperLast!) == top;
            bool neverSelected = sel == null && _keeperLast == null && !layersChanged;
            if (!clearedOnPurpose && !neverSelected)
            {
                var pick = DefaultSelection(top, es);
                if (pick != sel) es.SetSelectedGameObject(pick);
                sel = es.currentSelectedGameObject;
                selOk = sel != null;
            }
        }
        if (selOk && sel != null)
        {
            if (top != null) top.LastSelected = sel;
            else _baseLastSelected = sel;
        }
        _keeperTop = top;
        _keeperLast = sel;
        _keeperRan = true;
    }
}
