using Platform;
using Platform.Rendering;

/// <summary>
/// A park's own sky and air, carried by one of its scenery pieces: the scene atmosphere's fog and ambient
/// light plus the cameras' sky colours. It applies again when the race starts up, after the scene's own
/// atmosphere has set the scene's.
/// </summary>
public class ParkAtmosphere : SceneAtmosphere
{
    public Color SkyTop = new(0.22f, 0.55f, 0.95f);
    public Color SkyHorizon = new(0.72f, 0.9f, 1f);

    protected override void Start()
    {
        OnEnable();
        foreach (var cam in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
        {
            cam.SkyTop = SkyTop;
            cam.SkyHorizon = SkyHorizon;
        }
    }
}
