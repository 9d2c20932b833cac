using System.Diagnostics;
using Platform;
using Platform.Rendering;
using Platform.Rendering.Gpu;
using Raylib_cs;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterRender() => Program.Register("render", RenderBench.Run);
}

/// <summary>
/// Drawing speed. Part one (no window): our own CPU time per frame — scene walk, culling, matrices and draw
/// state — for 500 and 2,000 objects. Part two (needs a display, e.g. under xvfb-run): 100 meshes of 1,000
/// triangles at 1280×720, drawn by a bare raylib loop and by our renderer in the same window, alternating.
/// </summary>
public static class RenderBench
{
    public static void Run()
    {
        Platform.Content.Resources.ContentRoot = Platform.Content.Resources.FindContentRoot() ?? Directory.GetCurrentDirectory();
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");
        CpuSide(500);
        CpuSide(2000);
        var why = WindowHost.WhyNoDisplay();
        if (why != null) { Console.WriteLine($"window part skipped: {why}"); return; }
        // the first window of a process draws markedly slower here (both loops alike), so one is spent warming up
        Window(1000, rounds: 1, report: false);
        Window(1000);
        Window(500);
    }

    /// <summary>Objects spread around the camera: about a third in view, the rest behind, aside or past the far plane.</summary>
    static void CpuSide(int objects)
    {
        using var host = new HeadlessHost();
        var backend = new RecordingDrawBackend { KeepDraws = false };
        var renderer = new BackendFrameRenderer(backend);
        host.Engine.Renderer = renderer;
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FarClip = 150;
        var mesh = MeshBuilder.Torus(0.5f, 0.15f, 25, 20);
        var rng = new Random(1);
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject($"o{i}");
            o.Transform.Position = new Vector3(rng.NextSingle() * 300 - 150, rng.NextSingle() * 20 - 5, rng.NextSingle() * 300 - 100);
            o.Transform.EulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material.Color = new Platform.Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            if (i % 10 == 0) r.Material.Transparent = true;
        }
        for (int i = 0; i < 200; i++) host.Step();   // warm up the JIT
        var samples = new List<double>();
        for (int i = 0; i < 1000; i++)
        {
            // something moves every frame, so nothing can be cached between frames
            cam.Transform.EulerAngles = new Vector3(5, i * 0.36f, 0);
            host.Step();
            samples.Add(renderer.Scene.Stats.PrepareMs + renderer.Scene.Stats.SubmitMs);
        }
        var s = renderer.Scene.Stats;
        samples.Sort();
        Console.WriteLine($"cpu side, {objects} objects: mean {samples.Average():0.000} ms, median {samples[samples.Count / 2]:0.000} ms, p95 {samples[(int)(samples.Count * 0.95)]:0.000} ms per frame " +
                          $"(last frame: {s.ObjectsDrawn} drawn, {s.ObjectsCulled} culled, {s.TrianglesDrawn:N0} triangles)");
    }

    const int Meshes = 100;

    static void Window(int trianglesPerMesh, int rounds = 4, bool report = true)
    {
        Screen.TargetFrameRate = 0;   // unlimited: we measure the machine, not the frame cap
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -14);
        var camera = cam.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = new Platform.Color(0.6f, 0.8f, 1f);
        // 25 × 20 quads: 1,000 triangles; 25 × 10: 500
        int sides = trianglesPerMesh / 50;
        var mesh = MeshBuilder.Torus(0.45f, 0.15f, 25, sides);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < Meshes; i++)
        {
            var o = new SceneObject($"m{i}");
            o.Transform.Position = new Vector3((i % 10 - 4.5f) * 1.5f, (i / 10 - 4.5f) * 0.85f, 0);
            o.Transform.EulerAngles = new Vector3(70, i * 17, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material.Color = new Platform.Color(1f, 0.4f + (i % 7) * 0.08f, 0.3f);
            renderers.Add(r);
        }
        if (report) Console.WriteLine($"window: {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, {Meshes} meshes × {mesh.TriangleCount} triangles, GL {GlDirect.RendererName()}");

        // the bare loop draws exactly what our renderer draws: same matrices, same meshes, raylib's default material
        var bareMesh = MeshBuilder.Torus(0.45f, 0.15f, 25, sides);
        // uploaded whole, as a plain raylib program would
        int split = GpuMesh.MaxPartVertices;
        GpuMesh.MaxPartVertices = 65535;
        var gpu = GpuMesh.Get(bareMesh, -1).Parts[0].Mesh;
        GpuMesh.MaxPartVertices = split;
        var material = Raylib.LoadMaterialDefault();
        var worlds = renderers.Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix)).ToArray();
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        var proj = Matrix4x4.Transpose(camera.ProjectionMatrix(1280f / 720f));
        var dummy = new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        Raylib.SetTargetFPS(0);

        double Bare(int frames)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(153, 204, 255, 255));
                Raylib.BeginMode3D(dummy);
                Rlgl.SetMatrixProjection(proj);
                Rlgl.SetMatrixModelView(view);
                for (int i = 0; i < worlds.Length; i++)
                {
                    RaylibDrawBackend.SetDiffuse(ref material, renderers[i].Material.Color);
                    Raylib.DrawMesh(gpu, material, worlds[i]);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            return frames / sw.Elapsed.TotalSeconds;
        }

        var cpu = new List<double>();
        double Ours(int frames)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                cpu.Add(host.Frames.Scene.Stats.PrepareMs);
            }
            return frames / sw.Elapsed.TotalSeconds;
        }

        Bare(30); Ours(30);   // warm up both paths
        var bare = new List<double>(); var ours = new List<double>();
        for (int round = 0; round < rounds; round++) { bare.Add(Bare(150)); ours.Add(Ours(150)); }
        double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return (s[s.Count / 2] + s[(s.Count - 1) / 2]) / 2; }
        var st = host.Frames.Scene.Stats;
        Raylib.UnloadMesh(gpu);
        if (!report) return;
        Console.WriteLine($"bare raylib loop: {Median(bare):0.0} fps (rounds: {string.Join(", ", bare.Select(x => x.ToString("0.0")))})");
        Console.WriteLine($"our renderer:     {Median(ours):0.0} fps (rounds: {string.Join(", ", ours.Select(x => x.ToString("0.0")))})");
        Console.WriteLine($"ratio: {Median(ours) / Median(bare) * 100:0.0} % of the bare loop; our cpu per frame {cpu.Average():0.000} ms; drawn {st.ObjectsDrawn} objects, {st.TrianglesDrawn:N0} triangles");
    }
}
