using Platform;
using Platform.InputMapping;

/// <summary>
/// The race's "Steer" action, −1 (left) to +1 (right): through the input map's first player where the first
/// scene put one, else the engine's axis of the same name (a race scene opened on its own). A and D steer too,
/// read here rather than through the map: outside VR only (the desktop VR emulator looks around with them),
/// and never counted as a controller, which would take the gaze's dwell away in VR.
/// </summary>
public sealed class SteerInput
{
    public const string ACTION = "Steer";

    // per engine, the map is looked up now and then, not every frame: finding it walks the whole scene
    InputMappingManager? _map;
    long _lookedAt = long.MinValue / 2;
    const int LOOKUP_FRAMES = 60;

    public static float Read()
    {
        var engine = Engine.Current;
        if (engine == null) return 0;
        var s = engine.GetService<SteerInput>();
        if (s == null) { s = new SteerInput(); engine.SetService(s); }
        if ((s._map == null || s._map.IsDestroyed) && engine.Time.FrameCount - s._lookedAt >= LOOKUP_FRAMES)
        {
            s._map = InputMappingManager.Find();
            s._lookedAt = engine.Time.FrameCount;
        }
        var player = s._map != null && !s._map.IsDestroyed ? s._map.GetPlayer(0) : null;
        if (player == null) return Math.Clamp(Input.GetAxis(ACTION), -1f, 1f);
        float v = player.GetAxis(ACTION);
        if (!Halvek.UniversalVRViewer.vrMode) v += (Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0);
        return Math.Clamp(v, -1f, 1f);
    }
}
