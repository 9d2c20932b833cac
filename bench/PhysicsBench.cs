using Platform;
using Platform.Content;
using Platform.Demo;
using Platform.Puppet;
using Platform.Track;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterPhysics() => Program.Register("physics", RunPhysics);

    /// <summary>
    /// The race's physics load: 10 riders on carts, a 60-piece slide as mesh colliders, 30 loose boxes and
    /// 2 limp ragdolls, stepped at 1/50 s; and sweeping the 60 pieces' meshes and colliders.
    /// </summary>
    static void RunPhysics()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        foreach (var (multi, deterministic, riderLayer) in new[] { (false, true, 8), (false, false, 8), (true, true, 8), (true, false, 8), (false, true, 0), (true, false, 0) })
            StepBench(multi, deterministic, riderLayer);
        SweepBench();
    }

    static (HeadlessHost Host, DemoSlide Slide) BuildRace(int riderLayer)
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        var slideProfile = Resources.Load<TrackProfile>("track/slide")!;
        // the chute in 20 facets every 1.5 units: about 40,000 collision triangles over 60 pieces
        var colliderProfile = new TrackProfile { Points = [new(-2.2f, 2.84f), new(-1.95f, 2.84f), new(-1.8794f, 2.684f), new(-1.9881f, 2.2177f), new(-1.9829f, 1.7389f), new(-1.864f, 1.2751f), new(-1.6383f, 0.8528f), new(-1.3187f, 0.4963f), new(-0.9235f, 0.226f), new(-0.4754f, 0.0573f), new(0.0f, 0.0f), new(0.4754f, 0.0573f), new(0.9235f, 0.226f), new(1.3187f, 0.4963f), new(1.6383f, 0.8528f), new(1.864f, 1.2751f), new(1.9829f, 1.7389f), new(1.9881f, 2.2177f), new(1.8794f, 2.684f), new(1.95f, 2.84f), new(2.2f, 2.84f)], SegmentLength = 1.5f };

        var carts = new List<Cart>();
        for (int i = 0; i < 10; i++)
        {
            var rider = new SceneObject($"rider-{i}") { Layer = riderLayer };
            rider.AddComponent<SphereCollider>().Radius = 0.45f;
            var body = rider.AddComponent<PhysicsBody>();
            body.Mass = 60;
            var cart = rider.AddComponent<Cart>();
            // off the slide's layer riders ride just above the chute; on it they sit in it, touching
            cart.Height = riderLayer == 8 ? 0.55f : 0.44f;
            rider.AddComponent<DemoCartDriver>().Speed = 28 + i * 0.4f;   // a field that closes up and touches
            carts.Add(cart);
        }

        var root = new SceneObject("track");
        // the builder runs when it is created: give it its start piece first
        root.SetActive(false);
        var slide = root.AddComponent<DemoSlide>();
        slide.Pieces = 60;
        slide.Seed = 3;
        slide.MaxDistanceFromStart = 120;
        slide.Carts = carts.ToArray();
        var start = new SceneObject("track-start") { Layer = 13 };
        start.Transform.SetParent(root.Transform, false);
        var piece = start.AddComponent<TrackPiece>();
        piece.Profile = slideProfile;
        piece.ColliderProfile = colliderProfile;
        piece.EndFrame = new Frame(new Vector3(0, -2, 26), MathUtil.Euler(5, 0, 0));
        root.SetActive(true);

        // 30 loose boxes dropped into the chute along the slide
        for (int i = 0; i < 30; i++)
        {
            var (p, f) = slide.At(40 + i * 45);
            var fr = p.WorldFrameAt(f);
            var box = new SceneObject($"box-{i}") { Layer = 12 };
            box.Transform.SetPositionAndRotation(fr.Position + fr.Up * 1.2f + fr.Right * ((i % 3) - 1) * 0.6f, fr.Rotation);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            box.AddComponent<PhysicsBody>().Mass = 3;
        }

        // 2 ragdolls, limp in the chute
        var tpl = Resources.Load<Template>("templates/ragdoll")!;
        for (int i = 0; i < 2; i++)
        {
            var (p, f) = slide.At(300 + i * 400);
            var fr = p.WorldFrameAt(f);
            var doll = tpl.Instantiate(fr.Position + fr.Up * 0.3f, fr.Rotation);
            host.Step();
            doll.GetComponentInChildren<PhysicsPuppet>()!.Kill();
        }
        return (host, slide);
    }

    static void StepBench(bool multi, bool deterministic, int riderLayer)
    {
        var (host, slide) = BuildRace(riderLayer);
        var world = host.Engine.GetService<PhysicsWorld>()!;
        world.MultiThreaded = multi;
        world.Deterministic = deterministic;
        int triangles = host.Engine.FindObjectsOfType<MeshCollider>().Sum(m => m.TriangleCount);
        host.Step(100);   // let boxes and ragdolls land; the first steps carry the JIT
        string mode = $"{(multi ? "multi-threaded" : "single-threaded")}, {(deterministic ? "repeatable" : "regular")} solving, riders {(riderLayer == 8 ? "off the slide's layer" : "touching the slide")}";
        Measure.Median($"step ({mode}; {world.BodyCount} bodies, {slide.Chain.Count} pieces, {triangles} triangles)", 20, 500, () => host.Step());
        host.Dispose();
    }

    static void SweepBench()
    {
        var (host, slide) = BuildRace(8);
        var world = host.Engine.GetService<PhysicsWorld>()!;
        host.Step(5);
        int round = 0;
        Measure.Median("sweep 60 pieces: meshes and colliders", 3, 30, () =>
        {
            round++;
            foreach (var p in slide.Chain) p.StartStrength = 0.4f + (round % 2) * 0.01f;   // a real change: everything rebuilds
            foreach (var p in slide.Chain) p.Refresh();
            world.Sync(0);
        });
        host.Dispose();
        Measure.Median("build the whole race from nothing (60 cloned pieces, bodies, ragdolls)", 1, 5, () => BuildRace(8).Host.Dispose());
    }
}
