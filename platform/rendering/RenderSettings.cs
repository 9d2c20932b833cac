namespace Platform.Rendering;

/// <summary>
/// Scene-wide look of one engine: linear fog, ambient light, and the sun used when the scene has no
/// <see cref="Light"/>. Changed at run time (the underwater view switches the fog).
/// </summary>
public sealed class RenderEnvironment
{
    public bool Fog;
    public Color FogColor = new(0.72f, 0.9f, 1f);
    public float FogStart = 30f;
    public float FogEnd = 250f;
    /// <summary>Ambient light from above and from below; surfaces blend them by how much they face up.</summary>
    public Color AmbientSky = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround = new(0.35f, 0.33f, 0.3f);
    public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    public Color DefaultLightColor = new(1f, 0.97f, 0.9f);

    public void ResetToDefaults()
    {
        var d = new RenderEnvironment();
        Fog = d.Fog; FogColor = d.FogColor; FogStart = d.FogStart; FogEnd = d.FogEnd;
        AmbientSky = d.AmbientSky; AmbientGround = d.AmbientGround;
        DefaultLightDirection = d.DefaultLightDirection; DefaultLightColor = d.DefaultLightColor;
    }
}

/// <summary>The running engine's <see cref="RenderEnvironment"/>, for behaviours.</summary>
public static class RenderSettings
{
    public static RenderEnvironment Environment => RenderWorld.For(Engine.Require()).Environment;

    public static bool Fog { get => Environment.Fog; set => Environment.Fog = value; }
    public static Color FogColor { get => Environment.FogColor; set => Environment.FogColor = value; }
    public static float FogStartDistance { get => Environment.FogStart; set => Environment.FogStart = value; }
    public static float FogEndDistance { get => Environment.FogEnd; set => Environment.FogEnd = value; }
    public static Color AmbientSky { get => Environment.AmbientSky; set => Environment.AmbientSky = value; }
    public static Color AmbientGround { get => Environment.AmbientGround; set => Environment.AmbientGround = value; }
}

/// <summary>Sets the scene's fog and ambient light when it comes to life; scene files carry their look this way.</summary>
public class SceneAtmosphere : Behaviour
{
    public bool Fog = true;
    public Color FogColor = new(0.72f, 0.9f, 1f);
    public float FogStart = 30f;
    public float FogEnd = 250f;
    public Color AmbientSky = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround = new(0.35f, 0.33f, 0.3f);

    protected override void OnEnable()
    {
        var env = RenderWorld.For(SceneObject.Engine).Environment;
        env.Fog = Fog; env.FogColor = FogColor; env.FogStart = FogStart; env.FogEnd = FogEnd;
        env.AmbientSky = AmbientSky; env.AmbientGround = AmbientGround;
    }
}
