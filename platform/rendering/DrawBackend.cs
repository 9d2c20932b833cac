namespace Platform.Rendering;

/// <summary>
/// Where the scene renderer hands its finished work: the OpenGL backend in a window, a recorder in tests,
/// nothing at all in the headless host. Everything a draw needs is computed before it gets here.
/// </summary>
public interface IDrawBackend
{
    void BeginFrame(in FrameSetup frame);
    void BeginView(in ViewSetup view);
    /// <summary>
    /// Hands over a mesh or texture no draw has used yet (its <c>HostData</c> is empty), seen or not: every part
    /// of a scene is uploaded in the frame after it loads, not in the race frame where it first comes into view.
    /// </summary>
    void Upload(Mesh mesh);
    void Upload(Texture texture);
    void Draw(in DrawItem item);
    /// <summary>
    /// Called once per view after its opaque parts and before its transparent ones: a sky drawn here at the far
    /// plane only fills the pixels nothing opaque covered, instead of being shaded over the whole view first.
    /// A GPU backend may also start on the opaque work here, before the rest of the frame is issued.
    /// </summary>
    void DrawSky();
    void EndView();
    void EndFrame();
}

/// <summary>One frame: the target size and, in stereo, how the two eye halves are bent for the lenses.</summary>
public readonly record struct FrameSetup(int Width, int Height, bool Stereo, LensSetup Lens);

/// <summary>Barrel distortion of the stereo view: r' = r (1 + K1 r² + K2 r⁴), scaled to fill the eye.</summary>
public readonly record struct LensSetup(bool Enabled, float K1, float K2, float Scale);

public readonly record struct FogState(bool Enabled, float Start, float End, Color Color);

/// <summary>The sun (direction it shines along, in world space) and the ambient light.</summary>
public readonly record struct LightState(Vector3 Direction, Color Color, Color AmbientSky, Color AmbientGround);

/// <summary>One camera (or one eye of it): where on the target, from where, how it clears, fog and light.</summary>
public struct ViewSetup
{
    public Camera? Camera;
    /// <summary>−1 for a flat view, 0 left eye, 1 right eye.</summary>
    public int Eye;
    /// <summary>Pixel rectangle on the target, origin top left.</summary>
    public int X, Y, Width, Height;
    public Vector3 EyePosition;
    public Quaternion EyeRotation;
    /// <summary>World to OpenGL eye space (see <see cref="ViewMath"/>) and the projection.</summary>
    public Matrix4x4 View, Projection;
    public CameraClear Clear;
    public Color Background, SkyTop, SkyHorizon;
    public FogState Fog;
    public LightState Light;
    /// <summary>Comfort vignette of a stereo eye, 0 none to 1 narrow (see <see cref="XR.XRSettings.Vignette"/>).</summary>
    public float Vignette;
}

/// <summary>How a material reaches the shader this frame.</summary>
public readonly record struct MaterialState(Color Tint, Vector4 UvTransform, Color Emission, bool Lit, bool Transparent, Texture? Texture)
{
    public static MaterialState From(Material m) => new(
        m.Color,
        new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y),
        m.Emission, m.Lit, m.Transparent || m.Color.A < 0.999f, m.Texture);
}

/// <summary>One mesh part with its material at a world pose.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    /// <summary>The sub-mesh drawn (0 when the mesh has one).</summary>
    public int SubMesh;
    public Material Material;
    public MaterialState State;
    public Matrix4x4 World;
    /// <summary>Squared distance from the eye, for ordering.</summary>
    public float DistanceSq;
    /// <summary>Back faces drawn too (particles, thin films seen from both sides).</summary>
    public bool TwoSided;
}
