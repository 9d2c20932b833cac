using Platform;
using Platform.Rendering;

/// <summary>
/// A park's own sky and air, carried by one of its scenery pieces: fog, ambient light and the cameras' sky
/// colours. It applies when the race starts up, after the scene's own atmosphere.
/// </summary>
public class ParkAtmosphere : Behaviour
{
    public bool Fog = true;
    public Color FogColor = new(0.72f, 0.9f, 1f);
    public float FogStart = 250f;
    public float FogEnd = 1400f;
    public Color AmbientSky = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround = new(0.35f, 0.33f, 0.3f);
    public Color SkyTop = new(0.22f, 0.55f, 0.95f);
    public Color SkyHorizon = new(0.72f, 0.9f, 1f);

    protected override void Start()
    {
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.AmbientSky = AmbientSky;
        RenderSettings.AmbientGround = AmbientGround;
        foreach (var cam in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
        {
            cam.SkyTop = SkyTop;
            cam.SkyHorizon = SkyHorizon;
        }
    }
}
