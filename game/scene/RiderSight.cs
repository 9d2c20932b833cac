using Platform;
using Platform.Rendering;

/// <summary>
/// Whether a camera sees a rider: the rider's centre inside the view and no collider between the two.
/// Slide surfaces collide from one side only, so the line is cast both ways; thin things (support poles,
/// ropes) and the rider's own parts do not count as cover. The chase camera, its benchmark and its tests
/// share this one test.
/// </summary>
public static class RiderSight
{
    /// <summary>
    /// Layers that hide a rider: everything solid but limbs, triggers, the spawner, the see-through harmless
    /// pieces (spray curtains) and the water plane.
    /// </summary>
    public const int BlockingLayers = ~((1 << Physics.IgnoreRaycastLayer) | (1 << 9) | (1 << 10) | (1 << 11)
        | (1 << SlideRiderController.HARMLESS_LAYER) | (1 << 15));

    /// <summary>Thinner than this (across its two narrow sides, world units) a collider hides nothing.</summary>
    public const float ThinSize = 0.5f;

    /// <summary>How far the rider's outline (the ring and the character on it) reaches from its centre.</summary>
    public const float RiderRadius = 0.7f;

    /// <summary>Aspect ratio assumed when the screen has no size (headless runs).</summary>
    const float DefaultAspect = 16f / 9f;

    /// <summary>The point a camera should keep in sight: the ragdoll once the rider is down, else the middle of the character on its ring.</summary>
    public static Vector3 Focus(SlideRiderPhysics rider)
    {
        if (rider.IsFlipped() && rider.puppet != null && rider.puppet.Transform.ChildCount > 0)
            return rider.puppet.Transform.GetChild(0).Position;
        var t = rider.target?.Transform;
        return t == null ? rider.Transform.Position : t.Position + t.Up * 0.55f;
    }

    /// <summary>The rider's centre lies inside the camera's view (in front, within the field of view).</summary>
    public static bool InView(Camera cam, Vector3 point)
    {
        var t = cam.Transform;
        var local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z <= cam.NearClip || local.Z > cam.FarClip) return false;
        float aspect = Screen.Width > 0 && Screen.Height > 0 ? cam.AspectFor(Screen.Width, Screen.Height) : DefaultAspect;
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        return MathF.Abs(local.Y / local.Z) <= tanV && MathF.Abs(local.X / local.Z) <= tanV * aspect;
    }

    /// <summary>The rider is in view and nothing stands between the camera and it.</summary>
    public static bool Visible(Camera cam, SlideRiderPhysics rider) =>
        InView(cam, Focus(rider)) && !Blocked(cam.Transform.Position, Focus(rider), rider, out _);

    /// <summary>
    /// Something solid lies between <paramref name="eye"/> and <paramref name="point"/>; <paramref name="clear"/>
    /// is how far from the eye the line stays free.
    /// </summary>
    public static bool Blocked(Vector3 eye, Vector3 point, SlideRiderPhysics? rider, out float clear) =>
        Blocked(eye, point, rider, out clear, out _);

    /// <summary>As <see cref="Blocked(Vector3, Vector3, SlideRiderPhysics?, out float)"/>, also naming what covers the rider.</summary>
    public static bool Blocked(Vector3 eye, Vector3 point, SlideRiderPhysics? rider, out float clear, out Collider? cover)
    {
        float length = Vector3.Distance(eye, point);
        clear = length;
        cover = null;
        // the line ends at the rider's outline: a neighbour's ring overlapping the rider is beside it, not between
        float span = length - RiderRadius;
        if (span <= 0) return false;
        var dir = (point - eye) / length;
        if (Cast(eye, dir, span, rider, out float d, out cover)) { clear = d; return true; }
        // the way back catches surfaces that face away from the eye (the outside of the slide)
        if (Cast(point - dir * RiderRadius, -dir, span, rider, out float back, out cover)) { clear = Math.Max(0, span - back); return true; }
        return false;
    }

    /// <summary>The first covering collider along a ray, skipping thin ones and the rider's own.</summary>
    static bool Cast(Vector3 origin, Vector3 dir, float length, SlideRiderPhysics? rider, out float distance, out Collider? cover)
    {
        float travelled = 0;
        distance = 0;
        cover = null;
        for (int i = 0; i < 12 && travelled < length; i++)
        {
            if (!Physics.Raycast(origin + dir * travelled, dir, out var hit, length - travelled, BlockingLayers)) return false;
            travelled += hit.Distance;
            if (!IsThin(hit.Collider) && !BelongsTo(hit.Object, rider)) { distance = travelled; cover = hit.Collider; return true; }
            // a ray that starts inside a skipped shape hits it at once: step out of it in larger strides
            travelled += hit.Distance < 1e-3f ? 0.25f : 0.02f;
        }
        return false;
    }

    static bool BelongsTo(SceneObject obj, SlideRiderPhysics? rider) =>
        rider != null && SlideRiderPhysics.GetContestant(obj) == rider;

    /// <summary>Poles, ropes and rails: narrow across two of their three sides.</summary>
    public static bool IsThin(Collider c)
    {
        var s = c.Transform.LossyScale;
        switch (c)
        {
            case BoxCollider box:
            {
                var size = box.Size * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
                Span<float> sides = [size.X, size.Y, size.Z];
                sides.Sort();
                return sides[1] < ThinSize;
            }
            case CapsuleCollider cap:
                return cap.Radius * 2 * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) < ThinSize;
            case SphereCollider:
                return false;
            default:
                return false;
        }
    }
}
