using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Xunit.Abstractions;

namespace Tests.Window;

/// <summary>
/// The real OpenGL path in this process: a small window, unlit boxes of pure colours, screenshots read back.
/// Runs where a display is (the test script runs the suite under xvfb-run); elsewhere it says so and returns.
/// </summary>
public class GpuDrawTests
{
    readonly ITestOutputHelper _out;
    public GpuDrawTests(ITestOutputHelper output) { _out = output; }

    static MeshRenderer Box(string name, Vector3 at, Platform.Color c)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(1, 1, 1);
        r.Material = new Platform.Rendering.Material { Color = c, Lit = false };
        return r;
    }

    static (float MeanX, int Count) Find(Platform.Rendering.Texture img, Func<Platform.Color, bool> match)
    {
        long sum = 0; int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
                if (match(img.GetPixel(x, y))) { sum += x; n++; }
        return (n == 0 ? -1 : sum / (float)n, n);
    }

    static bool IsRed(Platform.Color c) => c.R > 0.8f && c.G < 0.2f && c.B < 0.2f;
    static bool IsGreen(Platform.Color c) => c.G > 0.8f && c.R < 0.2f && c.B < 0.2f;

    /// <summary>
    /// Runs <paramref name="body"/> with a 320×240 window, a main camera clearing to black and only the given
    /// overlays (others, the UI, would hook process-wide services to this short-lived window). The body's
    /// argument draws the next frames and returns the screenshot of them. Skips where there is no display.
    /// </summary>
    void InWindow(Action<Func<string, Platform.Rendering.Texture>> body, params (int, Action<Engine>)[] overlays)
    {
        var why = WindowHost.WhyNoDisplay();
        if (why != null) { _out.WriteLine($"SKIPPED: {why}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "slide-gpu-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var others = HostHooks.Overlays.ToList();
        HostHooks.Overlays.Clear();
        HostHooks.Overlays.AddRange(overlays);
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Resizable = false, Audio = false });
            var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor;
            cam.BackgroundColor = Platform.Color.Black;
            body(name =>
            {
                var file = Path.Combine(dir, name + ".png");
                Assert.True(host.Run(2, file), $"screenshot {name} failed");
                return TextureFiles.Load(file);
            });
        }
        finally
        {
            HostHooks.Overlays.Clear();
            HostHooks.Overlays.AddRange(others);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Window_draws_plus_x_on_the_right_reuploads_changed_meshes_applies_fog_and_draws_overlays_in_order()
    {
        Action<Engine> blue = _ => Raylib.DrawRectangle(0, 0, 40, 40, new Raylib_cs.Color(0, 0, 255, 255));
        Action<Engine> yellow = _ => Raylib.DrawRectangle(20, 20, 40, 40, new Raylib_cs.Color(255, 255, 0, 255));
        InWindow(shot =>
        {
            var red = Box("red", new Vector3(2, 0, 10), new Platform.Color(1, 0, 0));
            Box("green", new Vector3(-2, 0, 10), new Platform.Color(0, 1, 0));

            var first = shot("first");
            Assert.Equal((320, 240), (first.Width, first.Height));
            var (redX, redN) = Find(first, IsRed);
            var (greenX, greenN) = Find(first, IsGreen);
            Assert.True(redN > 20 && greenN > 20, $"both boxes are visible (red {redN}, green {greenN})");
            Assert.True(redX > 160, $"the box at +X is on the right (mean x {redX})");
            Assert.True(greenX < 160, $"the box at −X is on the left (mean x {greenX})");

            // overlays come after the cameras, higher order on top
            Assert.Equal(new Platform.Color(0, 0, 1), first.GetPixel(30, 30));
            Assert.Equal(new Platform.Color(1, 1, 0), first.GetPixel(50, 50));

            // a changed mesh goes to the GPU again: the red box grows to three times its width
            var m = red.Mesh!;
            for (int i = 0; i < m.Positions.Length; i++) m.Positions[i] *= new Vector3(3, 1, 1);
            m.MarkChanged();
            var grown = shot("grown");
            Assert.True(Find(grown, IsRed).Count > redN * 2, "the re-uploaded box covers more of the screen");

            // fog that ends before the boxes turns them into the fog colour
            RenderSettings.Fog = true;
            RenderSettings.FogStartDistance = 1;
            RenderSettings.FogEndDistance = 5;
            RenderSettings.FogColor = new Platform.Color(1, 1, 1);
            var fogged = shot("fogged");
            Assert.Equal(0, Find(fogged, IsRed).Count);
            Assert.True(Find(fogged, c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f).Count > redN, "the boxes show the fog colour");
        }, (10, blue), (5, yellow));
    }

    [Fact]
    public void The_stock_particle_dot_worked_out_in_the_shader_matches_the_soft_dot_picture()
    {
        InWindow(shot =>
        {
            // the stock dot (drawn from the formula) on the left, a pixel-for-pixel copy of its picture (sampled) on the right
            var stock = TextureGen.SoftDot;
            var copy = new Platform.Rendering.Texture(stock.Width, stock.Height, (byte[])stock.Pixels.Clone()) { Repeat = stock.Repeat, Smooth = stock.Smooth };
            foreach (var (x, tex) in new[] { (-1.3f, stock), (1.3f, copy) })
            {
                var o = new SceneObject("dot");
                o.Transform.Position = new Vector3(x, 0, 6);
                // the plane lies flat; stood up it faces the camera
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.Plane(2, 2);
                r.Material = new Platform.Rendering.Material { Lit = false, Transparent = true, DoubleSided = true, Texture = tex };
            }
            var img = shot("dots");

            // the two halves mirror each other wherever the dots are
            float worst = 0; int lit = 0;
            for (int y = 0; y < img.Height; y++)
                for (int px = 0; px < img.Width / 2; px++)
                {
                    float a = img.GetPixel(px, y).R, b = img.GetPixel(img.Width - 1 - px, y).R;
                    worst = MathF.Max(worst, MathF.Abs(a - b));
                    if (a > 0.5f) lit++;
                }
            _out.WriteLine($"worst difference {worst:0.000}");
            Assert.True(lit > 200, $"the dots are drawn ({lit} bright pixels)");
            Assert.True(worst < 0.04f, $"formula and picture differ by at most 4 % of full brightness (worst {worst:0.000})");
            var (cx, cn) = Find(img, c => c.R > 0.9f);
            Assert.True(cn > 0 && cx < img.Width / 2f, "the left dot has a bright middle");
        });
    }

    [Fact]
    public void In_stereo_each_eye_sees_the_sky_by_the_height_it_looks_at_straight_up_included()
    {
        InWindow(shot =>
        {
            var cam = Camera.Main!;
            cam.Clear = CameraClear.Sky;
            cam.SkyTop = new Platform.Color(0.1f, 0.3f, 0.9f);
            cam.SkyHorizon = new Platform.Color(0.9f, 0.95f, 1f);
            var xr = Platform.XR.XRSettings.For(Engine.Current);
            xr.LensDistortion = false;
            Assert.True(xr.LoadDevice("split"));
            xr.Enabled = true;
            static bool Near(Platform.Color a, Platform.Color b) => MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f;
            try
            {
                // straight up, and up with the head tilted: nothing but the top colour in both eyes
                foreach (var look in new[] { MathUtil.Euler(-90, 0, 0), MathUtil.Euler(-80, 40, 25) })
                {
                    cam.Transform.Rotation = look;
                    var up = shot("up");
                    foreach (var x in new[] { 40, 80, 120, 200, 240, 280 })
                        foreach (var y in new[] { 30, 120, 210 })
                            Assert.True(Near(up.GetPixel(x, y), cam.SkyTop), $"({x},{y}) is {up.GetPixel(x, y)} looking up");
                }
                // level: pale at the horizon in the middle row, deeper toward the top, the same in both eyes
                cam.Transform.Rotation = Quaternion.Identity;
                var level = shot("level");
                foreach (var x in new[] { 80, 240 })
                {
                    Assert.True(Near(level.GetPixel(x, 122), cam.SkyHorizon), $"horizon at ({x},122) is {level.GetPixel(x, 122)}");
                    Assert.True(level.GetPixel(x, 10).B - level.GetPixel(x, 10).R > 0.2f, $"the top of the eye at {x} is not deeper blue: {level.GetPixel(x, 10)}");
                }
                Assert.True(Near(level.GetPixel(80, 10), level.GetPixel(240, 10)), "both eyes see the same sky");
            }
            finally { xr.Enabled = false; xr.LoadDevice(Platform.XR.XRSettings.NoDevice); }
        });
    }

    /// <summary>Where the lens bends a point of the screen to, in the side-by-side image, or null outside its eye (written from the lens's formula).</summary>
    static Vector2? LensSource(float u, float v, float k1, float k2, float scale, float eyeAspect)
    {
        bool left = u < 0.5f;
        var centre = new Vector2(left ? 0.25f : 0.75f, 0.5f);
        float m = MathF.Max(eyeAspect, 1);
        var p = new Vector2((u - centre.X) * 4 * eyeAspect / m, (v - centre.Y) * 2 / m);
        float r2 = p.LengthSquared();
        var q = p * (1 + k1 * r2 + k2 * r2 * r2) * scale;
        var uv = new Vector2(centre.X + q.X * m / (4 * eyeAspect), centre.Y + q.Y * m / 2);
        float lo = left ? 0 : 0.5f;
        return uv.X < lo || uv.X > lo + 0.5f || uv.Y < 0 || uv.Y > 1 ? null : uv;
    }

    [Fact]
    public void Through_the_lenses_every_screen_pixel_the_lens_maps_into_its_eye_shows_the_eye_and_every_other_is_black()
    {
        InWindow(shot =>
        {
            var cam = Camera.Main!;
            cam.BackgroundColor = new Platform.Color(0, 1, 0);
            var xr = Platform.XR.XRSettings.For(Engine.Current);
            Assert.True(xr.LoadDevice("split"));
            xr.Enabled = true;
            try
            {
                var img = shot("lens");
                float aspect = img.Width * 0.5f / img.Height;
                bool Inside(float x, float y) => LensSource(x / img.Width, y / img.Height, xr.DistortionK1, xr.DistortionK2, xr.DistortionScale, aspect) != null;
                int green = 0, black = 0, wrong = 0;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        // a pixel whose neighbourhood straddles the outline may go either way
                        bool here = Inside(x + 0.5f, y + 0.5f);
                        if (Inside(x - 0.5f, y + 0.5f) != here || Inside(x + 1.5f, y + 0.5f) != here ||
                            Inside(x + 0.5f, y - 0.5f) != here || Inside(x + 0.5f, y + 1.5f) != here) continue;
                        var c = img.GetPixel(x, y);
                        if (here && IsGreen(c)) green++;
                        else if (!here && c.R < 0.02f && c.G < 0.02f && c.B < 0.02f) black++;
                        else { if (wrong < 5) _out.WriteLine($"({x},{y}) inside {here}: {c}"); wrong++; }
                    }
                _out.WriteLine($"{green} pixels of the eyes, {black} black around them");
                Assert.Equal(0, wrong);
                // the default lenses leave about a quarter of the screen black, in the corners of each eye
                Assert.InRange(black, img.Width * img.Height / 8, img.Width * img.Height / 3);
                Assert.True(IsGreen(img.GetPixel(img.Width / 4, img.Height / 2)) && IsGreen(img.GetPixel(img.Width * 3 / 4, img.Height / 2)), "both lens centres show their eye");
            }
            finally { xr.Enabled = false; xr.LoadDevice(Platform.XR.XRSettings.NoDevice); }
        });
    }

    [Fact]
    public void The_comfort_vignette_keeps_a_clear_window_darkens_in_bands_around_it_and_is_black_beyond_in_both_eyes()
    {
        InWindow(shot =>
        {
            var cam = Camera.Main!;
            cam.BackgroundColor = new Platform.Color(0, 1, 0);
            var xr = Platform.XR.XRSettings.For(Engine.Current);
            xr.LensDistortion = false;
            Assert.True(xr.LoadDevice("split"));
            xr.Enabled = true;
            try
            {
                xr.Vignette = 0.6f;
                var img = shot("vignette");
                // each eye 160 × 240: a clear radius between the eye's corner (0 vignette) and 0.28 of its width
                // (full vignette), eight bands over 0.18 of its width, then black
                float w = img.Width / 2f, h = img.Height;
                float corner = MathF.Sqrt(w * w + h * h) / 2, clear = corner + (w * 0.28f - corner) * 0.6f, soft = w * 0.18f;
                foreach (int eye in new[] { 0, 1 })
                {
                    float cx = w * eye + w / 2, cy = h / 2;
                    Platform.Color At(float r) => img.GetPixel((int)cx, (int)(cy + r));
                    Assert.True(IsGreen(At(0)) && At(0).G > 0.99f, $"eye {eye}: the middle is untouched ({At(0)})");
                    Assert.True(At(clear - 3).G > 0.99f, $"eye {eye}: inside the clear window is untouched ({At(clear - 3)})");
                    Assert.True(At(clear + soft + 3).G < 0.01f, $"eye {eye}: beyond the bands is black ({At(clear + soft + 3)})");
                    // the middle of band i is darkened by floor(255 (i + 1) / 9) / 255, each band darker than the last
                    float last = 1;
                    for (int band = 0; band < 8; band++)
                    {
                        float g = At(clear + soft * (band + 0.5f) / 8).G;
                        float expected = 1 - MathF.Floor(255f * (band + 1) / 9) / 255;
                        Assert.True(MathF.Abs(g - expected) < 0.02f, $"eye {eye}, band {band}: green {g:0.000}, expected {expected:0.000}");
                        Assert.True(g < last, $"eye {eye}, band {band} is darker than the one inside it");
                        last = g;
                    }
                }
                xr.Vignette = 0;
                var none = shot("no-vignette");
                Assert.True(IsGreen(none.GetPixel((int)(w / 2), 2)) && IsGreen(none.GetPixel((int)(w * 1.5f), (int)h - 3)), "without the vignette the eyes are green to their edges");
            }
            finally { xr.Vignette = 0; xr.Enabled = false; xr.LoadDevice(Platform.XR.XRSettings.NoDevice); }
        });
    }
}
