using System.Numerics;
using Platform;
using Platform.Track;

/// <summary>
/// A stand-in viewpoint for the race scene until the camera rig follows the riders: once the track is
/// generated, puts its object (the scene's camera) where the whole slide can be seen, from the side its
/// finish faces, looking slightly down at the middle of it.
/// </summary>
public class SlideOverviewView : Behaviour
{
    /// <summary>Distance as a part of the one at which the whole slide just fits the view.</summary>
    public float distance = 0.95f;
    /// <summary>Degrees above the horizon the view looks down from.</summary>
    public float elevation = 16f;
    /// <summary>Degrees the view is turned around the slide from the finish's facing.</summary>
    public float azimuth = 35f;

    /// <summary>Look back up at the start piece and its platform instead of at all of the slide.</summary>
    public bool fromStart;

    protected override void Start() => Frame();

    public void Frame()
    {
        var tm = SceneObject.FindObjectOfType<TrackManager>();
        var track = tm?.GetCurrentTrack();
        var first = track?.GetStartTrack();
        if (first == null) return;

        if (fromStart)
        {
            var s = first.AbsoluteStartFrame;
            var flat = Vector3.Normalize(new Vector3(s.Forward.X, 0, s.Forward.Z));
            Transform.Position = s.Position + flat * 18f + new Vector3(0, 4f, 0) + s.Right * 6f;
            Transform.LookAt(s.Position + flat * 5f);
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int guard = 0;
        for (TrackPiece? p = first; p != null && guard++ < 10000; p = p.Next)
        {
            foreach (var v in new[] { p.AbsoluteStartFrame.Position, p.AbsoluteEndFrame.Position })
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        // the pool the riders land in lies ahead of the off-ramp's end
        var end = track!.GetEndTransform();
        if (end != null)
        {
            var pool = end.Position + Vector3.Normalize(new Vector3(end.Forward.X, 0, end.Forward.Z)) * 45f;
            min = Vector3.Min(min, pool with { Y = 0 });
            max = Vector3.Max(max, pool with { Y = 0 });
        }
        var center = (min + max) * 0.5f;
        float radius = MathF.Max(10f, (max - min).Length() * 0.5f);
        float fov = GetComponent<Platform.Rendering.Camera>()?.FieldOfView ?? 60f;
        // far enough that a sphere round the whole slide fits the view's height
        float fit = radius / MathF.Sin(fov * 0.5f * MathUtil.Deg2Rad);
        float yaw = (end != null ? end.EulerAngles.Y : 0) + 180f + azimuth;
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(elevation, yaw, 0));
        Transform.Position = center - dir * fit * distance;
        Transform.LookAt(center);
    }
}
