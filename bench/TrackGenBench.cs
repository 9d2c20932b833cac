/*
 * Times track generation in a headless host, and separately the one physics step that follows it.
 * RegisterTrackGen hands RunTrackGen to Program under a name; the run loads a small scene once,
 * then in a loop builds a fresh track, times both phases with one stopwatch and destroys the
 * track. The two sample lists are filled together, so index i means the same run in both and
 * Report can be given their pairwise sums.
 */
using System.Diagnostics;
using Platform;
using Platform.Content;
using Platform.Track;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterTrackGen() => Program.Register("trackgen", RunTrackGen);

    /// <summary>
    /// Generating a 60-piece slide from the race scene's own pieces: the chain with every piece's swept mesh,
    /// and then the physics step that turns those meshes into collision surfaces.
    /// </summary>
    static void RunTrackGen()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        TypeRegistry.Register(typeof(GameInfo).Assembly);
        using var host = new HeadlessHost();
        host.Engine.Scenes.LoadJson("""
            { "objects": [
              { "name": "StockScenery", "components": [ { "type": "StockScenery", "slideWater": "#sw", "endCamPosition": "#cam" } ],
                "children": [ { "id": "sw", "name": "slide-water", "active": false }, { "id": "cam", "name": "end-cam" } ] },
              { "name": "park", "components": [ { "type": "SceneryGenerator" } ] }
            ] }
            """, "bench-track");
        var sg = SceneObject.FindObjectOfType<SceneryGenerator>()!;
        var start = Resources.Load<Template>("templates/track/start-storm")!;
        var end = Resources.Load<Template>("templates/track/end-storm")!;
        host.Step();

        var generate = new List<double>();
        var colliders = new List<double>();
        var sw = new Stopwatch();
        int pieces = 0, triangles = 0;
        for (int run = 0; run < 45; run++)
        {
            var track = new SceneObject("track");
            // Kept inactive until the end pieces, the seed and the chunk count are in place, so
            // activation sees a finished setup.
            track.SetActive(false);
            start.Instantiate(track.Transform);
            end.Instantiate(track.Transform);
            var tg = track.AddComponent<TrackGenerator>();
            tg.seed = 100 + run;
            tg.chunks = 60;
            track.SetActive(true);
            // earlier runs' garbage is collected first, so a run measures itself and not its predecessors
            GC.Collect();
            GC.WaitForPendingFinalizers();

            sw.Restart();
            tg.Generate(sg);
            sw.Stop();
            double g = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            host.Engine.GetService<PhysicsWorld>()!.Step(host.Engine, 0.02f);
            sw.Stop();
            // Runs 0 to 4 only warm up; the other 40, with seeds 105 to 144, are kept.
            if (run >= 5) { generate.Add(g); colliders.Add(sw.Elapsed.TotalMilliseconds); }

            var all = track.GetComponentsInChildren<TrackPiece>();
            pieces = all.Length;
            // A piece without a MeshCollider counts as zero; the totals are overwritten per run,
            // so the last track's are printed.
            triangles = all.Sum(p => p.GetComponent<MeshCollider>()?.TriangleCount ?? 0);
            SceneObject.DestroyImmediate(track);
        }
        Report("generate 60-piece track (chain and swept meshes)", generate);
        Report("first physics step after it (collision surfaces built)", colliders);
        Report("both together", generate.Zip(colliders, (a, b) => a + b).ToList());
        Console.WriteLine($"({pieces} pieces, {triangles} collider triangles per track)");
    }

    static void Report(string label, List<double> samples)
    {
        // Sorts a copy, as the caller still pairs the lists by index. Forty samples give index 20
        // as median and 36 as p90; an empty list would throw.
        var s = samples.OrderBy(x => x).ToArray();
        Console.WriteLine($"{label}: median {s[s.Length / 2]:0.00} ms, p90 {s[(int)(s.Length * 0.9)]:0.00}, min {s[0]:0.00} ({s.Length} runs)");
    }
}
