namespace Platform.UI;

/// <summary>A source of pointer hits besides the canvases (for example colliders in the world).</summary>
public interface IUiRaycaster
{
    /// <summary>Among these raycasters higher priorities are hit first; all of them lie behind the canvases.</summary>
    int Priority { get; }
    void Raycast(Vector2 screenPosition, List<RaycastResult> into);
}

/// <summary>
/// Per engine: the enabled canvases, event systems and selectables, hit-testing across all canvases and
/// building what each canvas draws. Made on first use.
/// </summary>
public sealed partial class UiSystem
{
    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    internal readonly List<EventSystem> _eventSystems = new();
    internal readonly List<Selectable> _selectables = new();
    public readonly List<IUiRaycaster> Raycasters = new();
    int _canvasCounter;
    readonly List<UiRenderList> _lists = new();
    readonly List<Canvas> _sorted = new();
    readonly Stack<UiRenderList> _spare = new();

    /// <summary>
    /// Turns a screen point into a world ray for a world-space canvas's camera (null: the main camera).
    /// The drawing layer sets it; without it world-space canvases are not hit.
    /// </summary>
    public static Func<SceneObject?, Vector2, (Vector3 Origin, Vector3 Direction)?>? ScreenRay;

    /// <summary>
    /// The screen pixel and depth of a world point seen by a world-space canvas's camera (null: the main
    /// camera); null when there is no camera. Set by the drawing layer, as <see cref="ScreenRay"/> is.
    /// </summary>
    public static Func<SceneObject?, Vector3, Vector3?>? WorldToScreen;

    UiSystem(Engine engine) { _engine = engine; }

    public static UiSystem For(Engine engine)
    {
        var s = engine.GetService<UiSystem>();
        if (s == null) { s = new UiSystem(engine); engine.SetService(s); }
        return s;
    }

    public static UiSystem? Of(Engine? engine) => engine?.GetService<UiSystem>();

    public Engine Engine => _engine;
    public IReadOnlyList<Selectable> Selectables => _selectables;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._order = _canvasCounter++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Root canvases in draw order (back to front).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a._order.CompareTo(b._order));
        return _sorted;
    }

    // ---- the event system of the scene

    /// <summary>The event system that handles input: the first enabled one.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    // ---- drawing

    /// <summary>What every canvas draws this frame, back to front. The lists are reused next call.</summary>
    public IReadOnlyList<UiRenderList> BuildRenderLists()
    {
        foreach (var l in _lists) { l.Clear(); _spare.Push(l); }
        _lists.Clear();
        var focus = FocusedObject;
        foreach (var canvas in SortedCanvases())
        {
            var list = _spare.Count > 0 ? _spare.Pop() : new UiRenderList();
            list.Canvas = canvas;
            list.ScaleFactor = canvas.ScaleFactor;
            Populate(canvas, list, focus);
            _lists.Add(list);
        }
        return _lists;
    }

    static void Populate(Canvas canvas, UiRenderList list, SceneObject? focus)
    {
        var root = canvas.SceneObject;
        PopulateNode(canvas, list, root, canvas.RootRect, UiTransform.Identity, 1f, -1, true, focus);
    }

    /// <summary>An element's rectangle in its parent's space and the space its children are laid out in (the root and objects without a rect take their parent's).</summary>
    static void ElementSpace(SceneObject obj, bool isRoot, UiRect parentLocal, UiTransform parentSpace, out UiRect local, out UiTransform space)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (isRoot || rt == null) { local = parentLocal; space = parentSpace; return; }
        local = rt.LocalRectIn(parentLocal);
        var s = obj.Transform.LocalScale;
        space = parentSpace.Child(local, rt.pivot, new Vector2(s.X, s.Y));
    }

    static void PopulateNode(Canvas canvas, UiRenderList list, SceneObject obj, UiRect parentLocal, UiTransform parentSpace, float alpha, int clip, bool isRoot, SceneObject? focus)
    {
        if (!obj.ActiveInHierarchy) return;
        ElementSpace(obj, isRoot, parentLocal, parentSpace, out var local, out var space);
        var rect = space.Apply(local);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0.001f) return;
        int outerClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
            {
                if (clip >= 0 && !list.Clips[clip].Overlaps(rect) && gr is not Text) continue;
                gr.Populate(list, new UiDrawContext(canvas, rect, space, alpha, clip, list.ScaleFactor));
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m)
            {
                var r = new UiRect(rect.X - m.padding, rect.Y - m.padding, rect.Width + 2 * m.padding, rect.Height + 2 * m.padding);
                clip = list.PushClip(r, clip);
            }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            PopulateNode(canvas, list, children[i].SceneObject, local, space, alpha, clip, false, focus);
        // over the control and everything on it, under what is drawn after it
        if (obj == focus) FocusRing.Populate(list, rect, RingRadius(obj), alpha, outerClip, null);
    }

    /// <summary>The corner radius the ring follows: the control's own panel, else its target graphic's.</summary>
    static float RingRadius(SceneObject obj)
    {
        if (obj.GetComponent<Image>() is { } own && own.cornerRadius > 0) return own.cornerRadius;
        return obj.GetComponent<Selectable>()?.targetGraphic is Image target ? target.cornerRadius : 0;
    }

    // ---- hit-testing

    readonly List<RaycastResult> _canvasHits = new();
    readonly List<RaycastResult> _worldHits = new();
    readonly List<RaycastResult> _otherHits = new();
    readonly List<IUiRaycaster> _raycasterOrder = new();

    /// <summary>
    /// Every hit under a screen point, top-most first: screen-space canvases front to back (sort order, then
    /// draw order), then world-space canvases nearest first, then the other raycasters by priority.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        _worldHits.Clear();
        var canvases = SortedCanvases();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.blocksRaycasts) continue;
            Vector2 p; float distance = 0; Vector3 world = default;
            bool isWorld = canvas.renderMode == CanvasRenderMode.WorldSpace;
            if (isWorld)
            {
                if (!WorldCanvasPoint(canvas, screenPosition, out p, out distance, out world)) continue;
            }
            else p = screenPosition / canvas.ScaleFactor;
            _canvasHits.Clear();
            int depth = 0;
            HitNode(canvas, canvas.SceneObject, canvas.RootRect, UiTransform.Identity, p, null, true, true, ref depth);
            var into = isWorld ? _worldHits : results;
            for (int i = _canvasHits.Count - 1; i >= 0; i--)
            {
                var h = _canvasHits[i];
                h.ScreenPosition = screenPosition;
                h.Distance = distance;
                h.WorldPosition = world;
                into.Add(h);
            }
        }
        if (_worldHits.Count > 0)
        {
            // stable sort keeps canvas and draw order among hits at the same distance
            var ordered = _worldHits.Select((r, i) => (r, i)).OrderBy(x => x.r.Distance).ThenBy(x => x.i).Select(x => x.r).ToList();
            results.AddRange(ordered);
        }
        if (Raycasters.Count > 0)
        {
            _raycasterOrder.Clear();
            _raycasterOrder.AddRange(Raycasters);
            _raycasterOrder.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
            foreach (var r in _raycasterOrder)
            {
                _otherHits.Clear();
                r.Raycast(screenPosition, _otherHits);
                _otherHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
                results.AddRange(_otherHits);
            }
        }
    }

    static bool WorldCanvasPoint(Canvas canvas, Vector2 screen, out Vector2 p, out float distance, out Vector3 world)
    {
        p = default; distance = 0; world = default;
        var ray = ScreenRay?.Invoke(canvas.worldCamera, screen);
        if (ray is not { } r) return false;
        var normal = canvas.Transform.Forward;
        float denom = Vector3.Dot(normal, r.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(canvas.Transform.Position - r.Origin, normal) / denom;
        if (t < 0) return false;
        world = r.Origin + r.Direction * t;
        distance = t;
        p = canvas.WorldToCanvas(world);
        return true;
    }

    void HitNode(Canvas canvas, SceneObject obj, UiRect parentLocal, UiTransform parentSpace, Vector2 p, UiRect? clip, bool blocks, bool isRoot, ref int depth)
    {
        if (!obj.ActiveInHierarchy) return;
        ElementSpace(obj, isRoot, parentLocal, parentSpace, out var local, out var space);
        var rect = space.Apply(local);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g)
            {
                if (g.ignoreParentGroups) blocks = g.blocksRaycasts;
                else blocks &= g.blocksRaycasts;
            }
        bool inClip = clip == null || clip.Value.Contains(p);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.Enabled || gr.IsDestroyed) continue;
            depth++;
            if (!blocks || !inClip || !gr.raycastTarget) continue;
            if (!gr.HitTest(p, rect)) continue;
            _canvasHits.Add(new RaycastResult
            {
                GameObject = obj, Graphic = gr, Canvas = canvas, Depth = depth, SortOrder = canvas.sortOrder,
                CanvasPosition = p, IsValid = true,
            });
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m)
            {
                var r = new UiRect(rect.X - m.padding, rect.Y - m.padding, rect.Width + 2 * m.padding, rect.Height + 2 * m.padding);
                clip = clip == null ? r : clip.Value.Intersect(r);
            }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            HitNode(canvas, children[i].SceneObject, local, space, p, clip, blocks, false, ref depth);
    }
}
