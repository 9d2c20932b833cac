using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Halvek;

/// <summary>
/// On the head: while VR is on, every screen-space canvas becomes a panel in the world, a comfortable
/// distance from the head and facing it, so both eyes see it at one depth and the gaze reticle can rest on
/// its controls. The panels stand together where the flat screen would be, one in front of the other as
/// the canvases draw. They come in front of the view whenever something new shows (a canvas, or a screen of
/// one: the race HUD, the finish, the coin shop, a dialog), when controls appear where there were none (the
/// claim after the end-of-race count) and when the head is carried by something else (the final shot). They travel with the head wherever the ride takes it, keep their direction in the
/// frame of what carries the head (so a look across them does not drag them along), and glide back in
/// front when the view has turned far away. Leaving VR puts every canvas back.
/// </summary>
public class VRCanvasPlacer : Behaviour
{
    /// <summary>Distance of the panels from the head, in world units.</summary>
    public float distance = 3f;
    /// <summary>Horizontal angle a panel spans, in degrees (an eye sees a little over 50°).</summary>
    public float spanDegrees = 46f;
    /// <summary>A panel this far (degrees, around the vertical) from where the head looks glides back in front.</summary>
    public float followAngle = 45f;
    /// <summary>How fast a gliding panel turns toward the view, in degrees per second at its farthest.</summary>
    public float followSpeed = 220f;

    sealed class Placed
    {
        public CanvasScaleMode ScaleMode;
        public Vector2 Size, Pivot;
        public bool HadRect, DrawOnTop, CullOutside;
        public SceneObject? WorldCamera;
        public Vector3 LocalPos, LocalScale;
        public Quaternion LocalRot;
        public bool WasShown;
        public bool[] Screens = [];
    }

    readonly Dictionary<Canvas, Placed> _placed = new();
    readonly List<Canvas> _drop = new();
    Transform? _carrier;
    /// <summary>Direction from the head to the panels, in the frame of the head's parent.</summary>
    Vector3 _dir = Vector3.UnitZ;
    bool _gliding;
    bool _hadControls;

    public int PlacedCount => _placed.Count;

    /// <summary>
    /// How often panels have come in front of a view, in this process: the gaze module holds back the dwell on
    /// whatever control they bring under the reticle, which the player did not look at on purpose.
    /// </summary>
    public static int FacedCount { get; private set; }

    /// <summary>The panels' direction in the world now.</summary>
    public Vector3 PanelDirection => ToWorld(_dir);

    /// <summary>The panels come in front of the view now.</summary>
    public void BringToFront() => Face();

    protected override void LateUpdate()
    {
        var engine = Engine.Current;
        var ui = UiSystem.Of(engine);
        if (ui == null) return;
        if (!UniversalVRViewer.vrMode) { RestoreAll(); return; }
        // the head moved onto something else (the final shot's fixed point): what it shows comes along in front
        bool carrierChanged = Transform.Parent != _carrier;
        _carrier = Transform.Parent;
        // indexed: a foreach through the read-only list interface would allocate an enumerator every frame
        var canvases = ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.renderMode == CanvasRenderMode.ScreenSpace && !_placed.ContainsKey(canvas)) Place(canvas);
        }
        bool face = carrierChanged;
        foreach (var (canvas, p) in _placed)
        {
            if (canvas.IsDestroyed) { _drop.Add(canvas); continue; }
            bool shown = canvas.IsActiveAndEnabled;
            // every canvas's screens are looked at, so none is left thinking an old screen is new
            if (NewScreen(canvas, p) && shown) face = true;
            if (shown && !p.WasShown) face = true;
            p.WasShown = shown;
        }
        bool controls = AnyControl(ui);
        if (controls && !_hadControls) face = true;
        _hadControls = controls;
        if (face) Face();
        else Glide(Time.UnscaledDeltaTime);
        var dir = ToWorld(_dir);
        var pos = Transform.Position + dir * distance;
        var rot = Facing(dir);
        foreach (var (canvas, _) in _placed)
            if (!canvas.IsDestroyed) canvas.Transform.SetPositionAndRotation(pos, rot);
        foreach (var c in _drop) _placed.Remove(c);
        _drop.Clear();
    }

    Vector3 ToWorld(Vector3 local) => _carrier != null ? _carrier.TransformDirection(local) : local;
    Vector3 ToCarrier(Vector3 world) => _carrier != null ? _carrier.InverseTransformDirection(world) : world;

    static Quaternion Facing(Vector3 dir) => MathUtil.LookRotation(MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : dir, Vector3.UnitY);

    /// <summary>Where the head looks, without its roll; straight up or down counts as ahead at that height.</summary>
    void Face()
    {
        FacedCount++;
        var fwd = Transform.Forward;
        if (MathF.Abs(fwd.Y) > 0.99f) fwd = Vector3.Normalize(new Vector3(0, MathF.Sign(fwd.Y) * 0.99f, 0.14f));
        _dir = ToCarrier(fwd);
        _gliding = false;
    }

    /// <summary>Turns panels the view has left far behind back toward it, around the vertical only.</summary>
    void Glide(float dt)
    {
        var dir = ToWorld(_dir);
        var look = Transform.Forward;
        float panelYaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, lookYaw = MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg;
        float off = MathUtil.Wrap180(lookYaw - panelYaw);
        if (MathF.Abs(off) > followAngle) _gliding = true;
        if (!_gliding) return;
        if (MathF.Abs(off) < 2f) { _gliding = false; return; }
        // fast while far, easing in as it arrives
        float step = Math.Clamp(followSpeed * dt * Math.Clamp(MathF.Abs(off) / 45f, 0.2f, 1f), 0, MathF.Abs(off)) * MathF.Sign(off);
        _dir = ToCarrier(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathUtil.Deg2Rad)));
    }

    /// <summary>Whether any panel shows a control the player can use.</summary>
    bool AnyControl(UiSystem ui)
    {
        var all = ui.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.IsSelectableNow) continue;
            var canvas = s.GetComponent<RectTransform>()?.Canvas;
            if (canvas != null && _placed.ContainsKey(canvas)) return true;
        }
        return false;
    }

    /// <summary>Whether a screen of the canvas (a direct child of its root) has come up since the last frame.</summary>
    static bool NewScreen(Canvas canvas, Placed p)
    {
        var children = canvas.Transform.Children;
        if (p.Screens.Length != children.Count) p.Screens = new bool[children.Count];
        bool opened = false;
        for (int i = 0; i < children.Count; i++)
        {
            bool on = children[i].SceneObject.ActiveSelf;
            if (on && !p.Screens[i]) opened = true;
            p.Screens[i] = on;
        }
        return opened;
    }

    void Place(Canvas canvas)
    {
        var rt = canvas.GetComponent<RectTransform>();
        var t = canvas.Transform;
        var p = new Placed
        {
            ScaleMode = canvas.scaleMode, HadRect = rt != null, DrawOnTop = canvas.drawOnTop, WorldCamera = canvas.worldCamera,
            CullOutside = canvas.cullOutside,
            Size = rt?.sizeDelta ?? Vector2.Zero, Pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f),
            LocalPos = t.LocalPosition, LocalRot = t.LocalRotation, LocalScale = t.LocalScale,
        };
        rt ??= canvas.SceneObject.AddComponent<RectTransform>();
        var size = canvas.referenceResolution.X > 0 && canvas.referenceResolution.Y > 0 ? canvas.referenceResolution : new Vector2(1280, 720);
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.drawOnTop = true;
        // what lies beyond the screen's edge (a menu parked above it) stays out of sight as it does on a screen
        canvas.cullOutside = true;
        canvas.worldCamera = SceneObject;
        rt.sizeDelta = size;
        rt.pivot = new Vector2(0.5f, 0.5f);
        float width = 2 * distance * MathF.Tan(spanDegrees * 0.5f * MathUtil.Deg2Rad);
        t.LocalScale = Vector3.One * (width / size.X);
        _placed[canvas] = p;
    }

    void RestoreAll()
    {
        if (_placed.Count == 0) return;
        foreach (var (canvas, p) in _placed)
        {
            if (canvas.IsDestroyed) continue;
            canvas.renderMode = CanvasRenderMode.ScreenSpace;
            canvas.scaleMode = p.ScaleMode;
            canvas.drawOnTop = p.DrawOnTop;
            canvas.cullOutside = p.CullOutside;
            canvas.worldCamera = p.WorldCamera;
            var rt = canvas.GetComponent<RectTransform>();
            if (rt != null)
            {
                if (p.HadRect) { rt.sizeDelta = p.Size; rt.pivot = p.Pivot; }
                else SceneObject.Destroy(rt);
            }
            canvas.Transform.LocalPosition = p.LocalPos;
            canvas.Transform.LocalRotation = p.LocalRot;
            canvas.Transform.LocalScale = p.LocalScale;
        }
        _placed.Clear();
    }

    protected override void OnDestroy() => RestoreAll();
}
