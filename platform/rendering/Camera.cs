namespace Platform.Rendering;

/// <summary>What a camera does to its part of the screen before it draws.</summary>
public enum CameraClear { Sky = 0, SolidColor = 1, DepthOnly = 2, Nothing = 3 }

/// <summary>
/// Draws the scene from its object's pose. Every active camera draws each frame in ascending
/// <see cref="Depth"/>; the one on an object tagged "MainCamera" is <see cref="Main"/>.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Drawing order: lower first, so a higher camera draws over it.</summary>
    public float Depth;
    public CameraClear Clear = CameraClear.Sky;
    public Color BackgroundColor = new(0.55f, 0.8f, 0.95f);
    /// <summary>The sky gradient, from the top of the view to the horizon line.</summary>
    public Color SkyTop = new(0.22f, 0.55f, 0.95f);
    public Color SkyHorizon = new(0.72f, 0.9f, 1f);
    /// <summary>Part of the screen, as fractions: x, y (from the top), width, height.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask = -1;
    /// <summary>
    /// Objects whose bounding sphere would cover fewer pixels than this across the view are not drawn
    /// (0: all are). Far-off props a pixel or two wide cost a draw call each and add nothing to the picture.
    /// </summary>
    public float MinPixelSize;
    /// <summary>
    /// Objects whose bounding sphere covers fewer pixels than this across the view are drawn with their mesh's
    /// low-detail version where it has one (0: never). Far-off round parts lose nothing visible at half the segments.
    /// </summary>
    public float LowDetailPixelSize;
    /// <summary>Width over height; 0 follows the viewport.</summary>
    public float Aspect;
    /// <summary>
    /// Drawn after the screen's overlays (the UI) instead of before them: a small view inside a menu panel, such
    /// as a model preview, shows over the panel it sits in. Flat screens only.
    /// </summary>
    public bool DrawOverUi;

    /// <summary>Follows this object: placed at <see cref="FollowOffset"/> in its frame every late update.</summary>
    public Transform? Follow;
    public Vector3 FollowOffset = new(0, 2, -6);
    /// <summary>Turn to look at the followed object.</summary>
    public bool FollowLookAt = true;
    /// <summary>How quickly it catches up (per second); 0 sticks to the target exactly.</summary>
    public float FollowSharpness;

    public static Camera? Main => RenderWorld.Current?.MainCamera;
    public static IReadOnlyList<Camera> AllCameras => (IReadOnlyList<Camera>?)RenderWorld.Current?.Cameras ?? [];

    /// <summary>Goes back to the aspect ratio of its viewport (after a stereo view stretched it).</summary>
    public void ResetAspect() => Aspect = 0;

    protected override void OnEnable() => RenderWorld.For(SceneObject.Engine).Add(this);
    protected override void OnDisable() => RenderWorld.For(SceneObject.Engine).Remove(this);

    protected override void LateUpdate()
    {
        if (Follow == null || Follow.SceneObject.IsDestroyed) return;
        var target = Follow.TransformPoint(FollowOffset);
        float k = FollowSharpness <= 0 ? 1 : 1 - MathF.Exp(-FollowSharpness * Platform.Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, target, k);
        if (FollowLookAt) Transform.LookAt(Follow.Position, Vector3.UnitY);
    }

    public float AspectFor(int pixelWidth, int pixelHeight) =>
        Aspect > 0 ? Aspect : MathF.Max(1, pixelWidth * Viewport.Z) / MathF.Max(1, pixelHeight * Viewport.W);

    public Matrix4x4 ViewMatrix => ViewMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => ViewMath.Perspective(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>Screen pixel (origin top left) of a world point, and its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (x, y, w, h) = PixelRect(Screen.Width, Screen.Height);
        var vp = ViewMatrix * ProjectionMatrix(AspectFor(Screen.Width, Screen.Height));
        var ndc = ViewMath.ToNdc(world, vp, out float depth);
        return new Vector3(x + (ndc.X * 0.5f + 0.5f) * w, y + (0.5f - ndc.Y * 0.5f) * h, depth);
    }

    /// <summary>A ray from the camera through a screen pixel (origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var (x, y, w, h) = PixelRect(Screen.Width, Screen.Height);
        float nx = (pixel.X - x) / w * 2 - 1, ny = 1 - (pixel.Y - y) / h * 2;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * AspectFor(Screen.Width, Screen.Height), ny * t, 1);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>The camera's rectangle in pixels of a target of this size (origin top left).</summary>
    public (int X, int Y, int Width, int Height) PixelRect(int targetWidth, int targetHeight)
    {
        int x = (int)MathF.Round(Math.Clamp(Viewport.X, 0, 1) * targetWidth);
        int y = (int)MathF.Round(Math.Clamp(Viewport.Y, 0, 1) * targetHeight);
        int w = Math.Max(1, (int)MathF.Round(Math.Clamp(Viewport.Z, 0, 1) * targetWidth));
        int h = Math.Max(1, (int)MathF.Round(Math.Clamp(Viewport.W, 0, 1) * targetHeight));
        return (x, y, Math.Min(w, targetWidth - x), Math.Min(h, targetHeight - y));
    }
}
