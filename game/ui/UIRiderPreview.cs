using Platform;
using Platform.Content;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The selected character on the selected ride, turning slowly inside a picker window. The stage is a
/// look-only copy of the rider's ride model (dressed like the racing one) with the character in its seat: plain
/// mesh renderers, no bodies or colliders, far below the park where no race camera looks. A camera that draws
/// over the UI frames it into this element's rectangle. The stage is rebuilt the frame the selection changes,
/// so selecting or buying shows at once. The camera draws after all the UI, so it stands down while anything
/// else lies over this element (the coin shop, a dialog): this element must be a raycast target to tell.
/// </summary>
public class UIRiderPreview : Behaviour
{
    public const string STAGE_NAME = "@@rider-preview@@";
    public const int STAGE_LAYER = 31;

    /// <summary>The stage's place in the world: out of reach of the race cameras' far planes.</summary>
    public Vector3 stagePosition = new(0, -5000, 0);
    /// <summary>Degrees per second the model turns.</summary>
    public float turnSpeed = 30f;
    public Color background = new(0.89f, 0.96f, 1f);

    [RuntimeState] public SceneObject? stage;
    [RuntimeState] public SceneObject? turntable;
    [RuntimeState] public Camera? previewCamera;
    /// <summary>The character and ride the stage shows now.</summary>
    [RuntimeState] public string shownCharacter = "", shownRide = "";

    float _angle;
    readonly List<RaycastResult> _hits = new();

    protected override void OnEnable()
    {
        stage = new SceneObject(STAGE_NAME);
        stage.Layer = STAGE_LAYER;
        stage.Transform.Position = stagePosition;
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.SetParent(stage.Transform, false);
        previewCamera = cameraObject.AddComponent<Camera>();
        previewCamera.DrawOverUi = true;
        previewCamera.Depth = 100;
        previewCamera.Clear = CameraClear.SolidColor;
        previewCamera.BackgroundColor = background;
        previewCamera.CullingMask = 1 << STAGE_LAYER;
        previewCamera.FieldOfView = 30f;
        previewCamera.NearClip = 0.05f;
        previewCamera.FarClip = 50f;
        shownCharacter = shownRide = "";
        Refresh();
    }

    protected override void OnDisable()
    {
        SceneObject.Destroy(stage);
        stage = turntable = null;
        previewCamera = null;
    }

    protected override void LateUpdate()
    {
        Refresh();
        if (turntable != null)
        {
            _angle = (_angle + turnSpeed * Time.UnscaledDeltaTime) % 360f;
            turntable.Transform.LocalRotation = MathUtil.Euler(0, _angle, 0);
        }
        PlaceViewport();
    }

    /// <summary>Rebuilds the stage when the game state's character or ride differs from the one shown.</summary>
    public void Refresh()
    {
        if (stage == null) return;
        var s = AquaAPI.GetGameState();
        string character = s.character ?? "", ride = s.ride ?? "";
        if (character == shownCharacter && ride == shownRide && turntable != null) return;
        shownCharacter = character;
        shownRide = ride;
        if (turntable != null) SceneObject.Destroy(turntable);
        turntable = BuildModel(character, ride);
        if (turntable == null) return;
        turntable.Transform.SetParent(stage.Transform, false);
        turntable.Transform.LocalRotation = MathUtil.Euler(0, _angle, 0);
        Frame();
    }

    /// <summary>The rider's ride model dressed for the ride, with the character seated, as plain renderers.</summary>
    static SceneObject? BuildModel(string character, string ride)
    {
        var rider = Resources.Load<Template>("rider");
        if (rider == null) return null;
        // the live rider is made inside an inactive holder: none of its behaviours (bodies, the rider's own
        // logic) ever wakes, and only its looks are copied out
        var holder = new SceneObject("@@rider-preview-source@@");
        holder.SetActive(false);
        try
        {
            var model = rider.Instantiate(holder.Transform).Transform.Find("target/model")?.SceneObject;
            if (model == null) return null;
            RideLook.Dress(model, ride);
            var template = Resources.Load<Template>("Characters/" + character);
            var seat = model.Transform.Find(SlideRiderPhysics.IsMaleCharacter(character) ? "@@character@@" : "@@character-female@@");
            if (template != null && seat != null) template.Instantiate(seat);
            return LookCopy(model.Transform);
        }
        finally { SceneObject.DestroyImmediate(holder); }
    }

    /// <summary>A copy of what shows of a hierarchy: poses and mesh renderers only.</summary>
    static SceneObject LookCopy(Transform source)
    {
        var copy = new SceneObject(source.SceneObject.Name) { Layer = STAGE_LAYER };
        copy.Transform.LocalPosition = source.LocalPosition;
        copy.Transform.LocalRotation = source.LocalRotation;
        copy.Transform.LocalScale = source.LocalScale;
        var renderer = source.SceneObject.GetComponent<MeshRenderer>();
        if (renderer != null && renderer.Enabled)
        {
            var mesh = renderer.Mesh ?? source.SceneObject.GetComponent<ProceduralMesh>()?.Build();
            if (mesh != null)
            {
                var r = copy.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = renderer.Materials.Select(m => m.Clone()).ToList();
            }
        }
        foreach (var child in source.Children)
            if (child.SceneObject.ActiveSelf) LookCopy(child).Transform.SetParent(copy.Transform, false);
        return copy;
    }

    /// <summary>Puts the camera in front of the model, a little above, far enough back to show all of it.</summary>
    void Frame()
    {
        if (previewCamera == null || turntable == null) return;
        var renderers = turntable.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var (c, e) = r.WorldBounds;
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
        }
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(0.1f, (max - min).Length() * 0.5f);
        float distance = radius / MathF.Sin(previewCamera.FieldOfView * 0.5f * MathUtil.Deg2Rad) * 1.05f;
        var from = Vector3.Normalize(new Vector3(0, 0.45f, 1f));
        previewCamera.Transform.Position = centre + from * distance;
        previewCamera.Transform.LookAt(centre, Vector3.UnitY);
    }

    /// <summary>The camera draws into this element's rectangle on screen, and not at all while it is off screen or covered.</summary>
    void PlaceViewport()
    {
        if (previewCamera == null) return;
        var rt = GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt == null || canvas == null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            previewCamera.Enabled = false;
            return;
        }
        var px = rt.Rect.Scaled(canvas.ScaleFactor).Intersect(new UiRect(0, 0, Screen.Width, Screen.Height));
        previewCamera.Enabled = px.Width >= 8 && px.Height >= 8 && !Covered(px);
        previewCamera.Viewport = new Vector4(px.X / Screen.Width, px.Y / Screen.Height, px.Width / Screen.Width, px.Height / Screen.Height);
    }

    /// <summary>Something else is top-most at the centre or near a corner of the visible rectangle (in pixels).</summary>
    public bool Covered(UiRect px)
    {
        var ui = UiSystem.Of(Engine.Current);
        if (ui == null) return false;
        float ix = px.Width * 0.1f, iy = px.Height * 0.1f;
        Span<Vector2> probes = [px.Center, new(px.X + ix, px.Y + iy), new(px.XMax - ix, px.Y + iy), new(px.X + ix, px.YMax - iy), new(px.XMax - ix, px.YMax - iy)];
        foreach (var p in probes)
        {
            ui.RaycastAll(p, _hits);
            if (_hits.Count > 0 && _hits[0].GameObject != SceneObject) return true;
        }
        return false;
    }
}
