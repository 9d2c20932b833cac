/*
 * Checks what the engine's renderer decides to draw, without a GPU: which objects, in which order,
 * with what state and into which views. A test builds a scene through DrawFixture, advances it
 * with T.Step, then reads what RecordingDrawBackend kept: Views with their Setup and Draws, the
 * Uploaded list and LastFrame. Changes to a scene show up in the recorder only after another Step,
 * so each change is followed by one before it is checked. The projection and ray tests need no
 * frame and ask the camera directly. Counters of culled and drawn objects come from RenderWorld
 * rather than from the recorder.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.XR;

namespace Tests.Rendering;

/// <summary>A headless engine whose frames are drawn into a recorder instead of a GPU.</summary>
public sealed class DrawFixture : IDisposable
{
    public TestHost T { get; } = new();
    public RecordingDrawBackend Backend { get; } = new();
    public BackendFrameRenderer Renderer { get; }

    /// <summary>
    /// The renderer has to be in place before the first Step, since a frame stepped without it
    /// would leave nothing in Backend for the tests to read.
    /// </summary>
    public DrawFixture()
    {
        Renderer = new BackendFrameRenderer(Backend);
        T.Engine.Renderer = Renderer;
    }

    /// <summary>
    /// Angles are in degrees, so a Y of 180 turns the camera round. The default tag makes it a
    /// candidate for Camera.Main; pass another tag for a second camera that must not be one.
    /// </summary>
    public Camera AddCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject("camera") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The box is centred on its position: size 1 at z = 100.2 reaches from 99.7 to 100.7. The far
    /// plane test depends on this.
    /// </summary>
    public MeshRenderer AddBox(string name, Vector3 position, float size = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size, size, size);
        return r;
    }

    /// <summary>
    /// A draw carries no name, so the owner is found by its mesh and material together. If two
    /// renderers shared both, the first one found would be reported for either, and a draw without
    /// a matching renderer makes First throw. Names come out in draw order, which the ordering test
    /// relies on.
    /// </summary>
    public IEnumerable<string> DrawnNames(int view = 0) =>
        Backend.Views[view].Draws.Select(d => T.Engine.FindObjectsOfType<MeshRenderer>().First(r => r.Mesh == d.Mesh && r.Materials.Contains(d.Material)).Name);

    public void Dispose() => T.Dispose();
}

public class DrawingTests
{
    /// <summary>
    /// The right and upper flags count only where x or y is not 0; a point on the axis projects to
    /// the middle, where neither side would be correct. Screen Y grows downwards, so the upper half
    /// means a Y below Height / 2.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 10, true, false)]    // right of a camera looking along +Z
    [InlineData(-3, 0, 10, false, false)]
    [InlineData(0, 3, 10, false, true)]    // above: upper half
    public void World_axes_land_where_a_left_handed_camera_sees_them(float x, float y, float z, bool right, bool upper)
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(Vector3.Zero, Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(p.Z > 0, "a point ahead must be in front of the camera");
        if (x != 0) Assert.Equal(right, p.X > Screen.Width / 2f);
        if (y != 0) Assert.Equal(upper, p.Y < Screen.Height / 2f);

        // turned round to look along −Z, the same +X point is now on the left
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        // Z is negated so the point is still ahead of the turned camera; X stays the same, and so
        // only the side of the screen flips.
        var q = cam.WorldToScreenPoint(new Vector3(x, y, -z));
        if (x != 0) Assert.Equal(!right, q.X > Screen.Width / 2f);
    }

    [Fact]
    public void Screen_ray_through_a_projected_point_goes_back_to_that_point()
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(new Vector3(1, 2, -3), new Vector3(15, 30, 0));
        var target = new Vector3(4, 1, 9);
        var screen = cam.WorldToScreenPoint(target);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // A screen point has lost its depth, so only directions can be compared. Measuring from
        // the ray's own origin keeps the check valid wherever along the line of sight the ray
        // starts. A dot product of 0.9999 between unit vectors allows an error of about 0.8
        // degrees.
        var toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, toTarget) > 0.9999f);
    }

    [Fact]
    public void Only_objects_inside_the_view_and_before_the_far_plane_are_drawn_and_counted()
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(Vector3.Zero, Vector3.Zero);
        cam.FarClip = 100;
        f.AddBox("ahead", new Vector3(0, 0, 10));
        f.AddBox("behind", new Vector3(0, 0, -10));
        f.AddBox("far left", new Vector3(-200, 0, 10));
        f.AddBox("beyond far plane", new Vector3(0, 0, 150));
        // The centre lies past the far plane at 100 but the near face is at 99.7, so culling has
        // to go by the bounds and not by the centre.
        f.AddBox("straddling far plane", new Vector3(0, 0, 100.2f), 1);
        var hidden = f.AddBox("other layer", new Vector3(1, 0, 10));
        hidden.SceneObject.Layer = 5;
        // Clears only bit 5, the layer given to the hidden box, and leaves the other layers
        // visible.
        cam.CullingMask = ~(1 << 5);
        var off = f.AddBox("disabled", new Vector3(-1, 0, 10));
        off.Enabled = false;
        f.T.Step();

        // Both sides are sorted because only the set of names matters here; draw order has its own
        // test.
        Assert.Equal(new[] { "ahead", "straddling far plane" }.Order(), f.DrawnNames().Order());
        var stats = RenderWorld.For(f.T.Engine).LastFrame;
        Assert.Equal(2, stats.ObjectsDrawn);
        Assert.Equal(5, stats.ObjectsConsidered);   // the disabled one is not registered, the other layer is skipped
        // Of seven boxes, the disabled one and the one on layer 5 drop out before counting. The
        // five left are two drawn and three culled: behind, far left and beyond the far plane.
        Assert.Equal(3, stats.ObjectsCulled);
        Assert.Equal(2 * 12, stats.TrianglesDrawn);

        off.Enabled = true;
        f.T.Step();
        Assert.Contains("disabled", f.DrawnNames());
    }

    [Theory]
    [InlineData(0f, 30f, true)]        // off: everything in view is drawn
    [InlineData(4f, 30f, true)]        // a unit box 30 away is about 35 pixels tall at 720
    [InlineData(4f, 400f, false)]      // and under 3 at 400
    [InlineData(40f, 30f, false)]
    public void Objects_smaller_on_screen_than_the_cameras_minimum_are_skipped(float minPixels, float distance, bool drawn)
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(Vector3.Zero, Vector3.Zero);
        cam.MinPixelSize = minPixels;
        f.AddBox("box", new Vector3(0, 0, distance));
        // Shares the small box's centre but is 50 times its size, so even 400 away it covers
        // roughly 130 pixels and passes each minimum used here. It also encloses the small box,
        // which must still be drawn in the first two cases: being hidden by another object is no
        // reason to skip.
        f.AddBox("huge", new Vector3(0, 0, distance), 50);
        f.T.Step();
        Assert.Equal(drawn, f.DrawnNames().Contains("box"));
        Assert.Contains("huge", f.DrawnNames());
    }

    [Fact]
    public void Texture_offset_changed_every_frame_and_fog_switched_at_run_time_reach_the_draw_state()
    {
        using var f = new DrawFixture();
        f.AddCamera(Vector3.Zero, Vector3.Zero);
        var water = f.AddBox("water", new Vector3(0, 0, 10));
        water.Material.TextureScale = new Vector2(2, 3);
        water.SceneObject.AddComponent<ScrollTexture>().Speed = new Vector2(0, 0.6f);
        // Set explicitly so the first fog check doesn't depend on a default.
        RenderSettings.Fog = false;
        f.T.Step(10);   // 10 frames of 1/60 s: 0.1 texture lengths

        var d = Assert.Single(f.Backend.Views[0].Draws);
        Assert.Equal(2, d.State.UvTransform.X);
        Assert.Equal(3, d.State.UvTransform.Y);
        // UvTransform holds the scale in X and Y, and W holds the vertical offset: 0.6 per second
        // over 10/60 s gives 0.1.
        Assert.Equal(0.1f, d.State.UvTransform.W, 3);
        Assert.False(f.Backend.Views[0].Setup.Fog.Enabled);

        // the underwater look: linear fog from 0 to 40 in a water colour
        var teal = Color.FromBytes(81, 183, 187);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 0;
        RenderSettings.FogEndDistance = 40;
        RenderSettings.FogColor = teal;
        f.T.Step();
        Assert.Equal(new FogState(true, 0, 40, teal), f.Backend.Views[0].Setup.Fog);
        // The eleventh frame moves the offset on to about 0.11, so the scroll must go on while fog
        // is being switched.
        Assert.True(f.Backend.Views[0].Draws[0].State.UvTransform.W > 0.1f);
    }

    [Fact]
    public void Opaque_parts_draw_near_to_far_then_the_sky_then_transparent_ones_far_to_near()
    {
        using var f = new DrawFixture();
        f.AddCamera(Vector3.Zero, Vector3.Zero);
        f.AddBox("opaque far", new Vector3(0, 0, 30));
        f.AddBox("opaque near", new Vector3(0, 0, 5));
        f.AddBox("glass near", new Vector3(0.5f, 0, 8)).Material.Transparent = true;
        // Only the alpha of 0.5 marks this one as see-through, while the near glass uses the flag.
        // Both ways must lead to the transparent pass.
        f.AddBox("glass far", new Vector3(0.5f, 0, 20)).Material.Color = new Color(1, 1, 1, 0.5f);
        f.T.Step();
        Assert.Equal(["opaque near", "opaque far", "glass far", "glass near"], f.DrawnNames());
        // the sky fills only what the opaque parts left; see-through parts must blend over it, not be hidden by it
        Assert.Equal(2, f.Backend.Views[0].SkyAfter);
        Assert.True(f.Backend.Views[0].Draws[2].State.Transparent, "a colour with alpha below 1 draws as transparent");
    }

    [Fact]
    public void Parts_out_of_view_are_handed_over_for_upload_with_their_far_shape_and_texture_before_they_are_first_drawn()
    {
        using var f = new DrawFixture();
        f.AddCamera(Vector3.Zero, Vector3.Zero);
        var behind = f.AddBox("behind", new Vector3(0, 0, -10));
        var far = new Mesh { Name = "far shape", Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };
        behind.Mesh!.LowDetail = far;
        behind.Material.Texture = new Texture(2, 2);
        var ahead = f.AddBox("ahead", new Vector3(0, 0, 5));
        f.T.Step();
        Assert.Equal(["ahead"], f.DrawnNames());
        Assert.Contains(behind.Mesh, f.Backend.Uploaded);
        Assert.Contains(far, f.Backend.Uploaded);
        Assert.Contains(behind.Material.Texture, f.Backend.Uploaded);
        Assert.Contains(ahead.Mesh, f.Backend.Uploaded);
        // once the backend holds a copy, it is not handed over again
        behind.Mesh!.HostData = new object();
        // The recorder's upload list covers the latest frame only. HostData was set on one mesh,
        // so that one drops out, while the mesh of the box ahead has no such mark and is offered
        // again.
        f.T.Step();
        Assert.DoesNotContain(behind.Mesh, f.Backend.Uploaded);
        Assert.Contains(ahead.Mesh, f.Backend.Uploaded);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_the_main_camera_is_the_tagged_one()
    {
        using var f = new DrawFixture();
        // Created before the main camera and given a higher Depth, so neither creation order nor
        // the tag can produce the expected order by accident.
        var overlay = f.AddCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        overlay.Depth = 5;
        overlay.Clear = CameraClear.DepthOnly;
        var main = f.AddCamera(Vector3.Zero, Vector3.Zero);
        main.Depth = -1;
        f.T.Step();
        Assert.Same(main, Camera.Main);
        Assert.Equal([main, overlay], f.Backend.Views.Select(v => v.Setup.Camera));

        main.SceneObject.SetActive(false);
        f.T.Step();
        // The overlay is still active but doesn't carry the main tag, so it must not take over as
        // Camera.Main.
        Assert.Null(Camera.Main);
        Assert.Equal([overlay], f.Backend.Views.Select(v => v.Setup.Camera));
    }

    [Fact]
    public void Stereo_draws_each_camera_once_per_eye_side_by_side_and_switches_back_at_run_time()
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(new Vector3(0, 1, 0), new Vector3(0, 90, 0));   // looking along +X: its right is −Z
        f.AddBox("thing", new Vector3(10, 1, 0));
        var xr = XRSettings.For(f.T.Engine);

        xr.Enabled = true;   // no device loaded yet: stays flat
        f.T.Step();
        Assert.False(f.Backend.LastFrame.Stereo);
        Assert.Single(f.Backend.Views);

        Assert.True(xr.LoadDevice("split"));
        f.T.Step();
        Assert.True(f.Backend.LastFrame.Stereo);
        Assert.Equal(2, f.Backend.Views.Count);
        var (l, r) = (f.Backend.Views[0].Setup, f.Backend.Views[1].Setup);
        // Compares four values at once: the left view is eye 0 and starts at X 0, the right view
        // is eye 1 and starts at Y 0. With 640 as the left width and the right X, the two halves
        // fill the 1280 pixels without a gap.
        Assert.Equal((0, 0, 1, 0), (l.Eye, l.X, r.Eye, r.Y));
        Assert.Equal(640, l.Width);
        Assert.Equal(640, r.X);
        Assert.Equal(xr.EyeSeparation, Vector3.Distance(l.EyePosition, r.EyePosition), 5);
        Assert.True(r.EyePosition.Z < l.EyePosition.Z, "the right eye sits to the camera's right");
        Assert.All(f.Backend.Views, v => Assert.Single(v.Draws));

        // Choosing no device counts as a successful load and also turns Enabled off, which brings
        // back one full-width view.
        Assert.True(xr.LoadDevice(XRSettings.NoDevice));
        f.T.Step();
        Assert.False(xr.Enabled);
        Assert.Single(f.Backend.Views);
        Assert.Equal(1280, f.Backend.Views[0].Setup.Width);
    }

    [Fact]
    public void An_unknown_xr_device_does_not_load()
    {
        using var f = new DrawFixture();
        var xr = XRSettings.For(f.T.Engine);
        Assert.False(xr.LoadDevice("holodeck"));
        // Without a loaded device the setter has no lasting effect: Enabled reads false straight
        // afterwards.
        xr.Enabled = true;
        Assert.False(xr.Enabled);
        Assert.Equal("", xr.LoadedDeviceName);
        Assert.Contains(f.T.Log.Warnings, w => w.Contains("holodeck"));
    }

    [Fact]
    public void Camera_follows_its_target_from_an_offset_in_the_targets_frame()
    {
        using var f = new DrawFixture();
        var cam = f.AddCamera(Vector3.Zero, Vector3.Zero);
        var target = new SceneObject("rider");
        target.Transform.Position = new Vector3(5, 0, 5);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        cam.Follow = target.Transform;
        cam.FollowOffset = new Vector3(0, 2, -6);
        f.T.Step();
        // The target's yaw of 90 degrees turns its backward direction to −X, so the offset (0, 2,
        // -6) becomes (-6, 2, 0) in the world, and adding (5, 0, 5) gives (-1, 2, 5). The
        // tolerance absorbs rounding from the rotation.
        Assert.Equal(new Vector3(-1, 2, 5), cam.Transform.Position, new VecEq());
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target.Transform.Position - cam.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void The_showcase_scene_loads_headless_and_draws_lit_fogged_meshes_and_particles()
    {
        using var f = new DrawFixture();
        Assert.True(f.T.Host.LoadScene("showcase"));
        // Runs several frames first because a scrolled texture offset above 0, checked below, can
        // only build up over time.
        f.T.Step(30);
        Assert.Empty(f.T.Log.Errors);
        var stats = RenderWorld.For(f.T.Engine).LastFrame;
        Assert.True(stats.ObjectsDrawn > 10, stats.ToString());
        Assert.True(stats.ParticlesDrawn > 0, stats.ToString());
        var view = f.Backend.Views[0].Setup;
        Assert.True(view.Fog.Enabled);
        Assert.Contains(f.Backend.Views[0].Draws, d => d.State.Texture != null && d.State.UvTransform.W > 0);   // the flowing water
    }

    sealed class VecEq : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant
        /// guarantees that for any pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
