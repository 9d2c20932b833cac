using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Halvek;

/// <summary>
/// On the head: while VR is on, every screen-space canvas becomes a panel in the world, a comfortable
/// distance in front of where the head looked when it appeared and facing it, so both eyes see it at one depth and the
/// gaze reticle can rest on its controls. The panel rides with the rig (the ride moves on) but not with
/// the head (a panel fixed to the head could not be looked across). Leaving VR puts every canvas back.
/// </summary>
public class VRCanvasPlacer : Behaviour
{
    /// <summary>Distance of the panels from the head, in world units.</summary>
    public float distance = 3f;
    /// <summary>Horizontal angle a panel spans, in degrees (an eye sees a little over 50°).</summary>
    public float spanDegrees = 46f;

    sealed class Placed
    {
        public CanvasScaleMode ScaleMode;
        public Vector2 Size, Pivot;
        public bool HadRect, DrawOnTop;
        public SceneObject? WorldCamera;
        public Vector3 LocalPos, LocalScale;
        public Quaternion LocalRot;
        public Vector3 RigPos;
        public Quaternion RigRot;
    }

    readonly Dictionary<Canvas, Placed> _placed = new();
    readonly List<Canvas> _drop = new();

    public int PlacedCount => _placed.Count;

    protected override void LateUpdate()
    {
        var engine = Engine.Current;
        var ui = UiSystem.Of(engine);
        if (ui == null) return;
        if (!UniversalVRViewer.vrMode) { RestoreAll(); return; }
        // indexed: a foreach through the read-only list interface would allocate an enumerator every frame
        var canvases = ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.renderMode == CanvasRenderMode.ScreenSpace && !_placed.ContainsKey(canvas)) Place(canvas);
        }
        var rig = Transform.Parent;
        foreach (var (canvas, p) in _placed)
        {
            if (canvas.IsDestroyed) { _drop.Add(canvas); continue; }
            canvas.Transform.Position = rig != null ? rig.TransformPoint(p.RigPos) : p.RigPos;
            canvas.Transform.Rotation = rig != null ? rig.Rotation * p.RigRot : p.RigRot;
        }
        foreach (var c in _drop) _placed.Remove(c);
        _drop.Clear();
    }

    void Place(Canvas canvas)
    {
        var rt = canvas.GetComponent<RectTransform>();
        var t = canvas.Transform;
        var p = new Placed
        {
            ScaleMode = canvas.scaleMode, HadRect = rt != null, DrawOnTop = canvas.drawOnTop, WorldCamera = canvas.worldCamera,
            Size = rt?.sizeDelta ?? Vector2.Zero, Pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f),
            LocalPos = t.LocalPosition, LocalRot = t.LocalRotation, LocalScale = t.LocalScale,
        };
        rt ??= canvas.SceneObject.AddComponent<RectTransform>();
        var size = canvas.referenceResolution.X > 0 && canvas.referenceResolution.Y > 0 ? canvas.referenceResolution : new Vector2(1280, 720);
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.drawOnTop = true;
        canvas.worldCamera = SceneObject;
        rt.sizeDelta = size;
        rt.pivot = new Vector2(0.5f, 0.5f);
        float width = 2 * distance * MathF.Tan(spanDegrees * 0.5f * MathUtil.Deg2Rad);
        t.LocalScale = Vector3.One * (width / size.X);

        // centred where the head looks and facing it, without the head's roll, in the rig's frame
        var rig = Transform.Parent;
        var fwd = Transform.Forward;
        bool straightUpOrDown = MathF.Abs(fwd.Y) > 0.99f;
        var facing = MathUtil.LookRotation(straightUpOrDown ? Vector3.UnitZ : fwd, Vector3.UnitY);
        var worldPos = Transform.Position + Vector3.Transform(Vector3.UnitZ, facing) * distance;
        p.RigPos = rig != null ? rig.InverseTransformPoint(worldPos) : worldPos;
        p.RigRot = rig != null ? Quaternion.Inverse(rig.Rotation) * facing : facing;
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
