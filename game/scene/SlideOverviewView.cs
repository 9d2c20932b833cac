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
    /// <summary>Distance from the slide's middle as a multiple of its size.</summary>
    public float distance = 1.1f;
    /// <summary>Degrees above the horizon the view looks down from.</summary>
    public float elevation = 22f;
    /// <summary>Degrees the view is turned around the slide from the finish's facing.</summary>
    public float azimuth = 35f;

    protected override void Start() => Frame();

    public void Frame()
    {
        var tm = SceneObject.FindObjectOfType<TrackManager>();
        var track = tm?.GetCurrentTrack();
        var first = track?.GetStartTrack();
        if (first == null) return;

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
        var center = (min + max) * 0.5f;
        float size = MathF.Max(20f, (max - min).Length());
        var end = track!.GetEndTransform();
        float yaw = (end != null ? end.EulerAngles.Y : 0) + 180f + azimuth;
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(elevation, yaw, 0));
        Transform.Position = center - dir * size * distance;
        Transform.LookAt(center);
    }
}
