/*
 * Registers the "core" benchmark, which times stepping a frame, loading a scene file, copying a
 * template and instantiating it. RunCore uses one headless host for all four and destroys the
 * objects of the frame test before the loads begin. Spinner and Counter are the load: they give
 * the objects work in each frame, and Counter's reference gives the loader and the copier links to
 * resolve.
 */
using System.Text;
using Platform;
using Platform.Content;

namespace Bench;

public sealed class Spinner : Behaviour
{
    public float speed = 30;
    /// <summary>
    /// The speed is in degrees per second, and scaling by DeltaTime keeps it independent of frame
    /// length: at 30, a 0.02 s frame turns 0.6 degrees.
    /// </summary>
    protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime * MathUtil.Deg2Rad);
}

public sealed class Counter : Behaviour
{
    public int frames;
    public Spinner? spinner;
    protected override void Update() => frames++;
}

public static partial class BenchRegistry
{
    static void RegisterCore() => Program.Register("core", RunCore);

    static void RunCore()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        TypeRegistry.Register(typeof(BenchRegistry).Assembly);
        using var host = new HeadlessHost();
        var engine = host.Engine;

        // one frame of 2,000 objects with two behaviours each, all with a frame update
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Counter>();
        }
        host.Step(2);
        Measure.Median("frame, 2000 objects x 2 behaviours", 60, 600, () => host.Step());
        foreach (var r in engine.Roots.ToArray()) SceneObject.DestroyImmediate(r);

        // loading a 1,000-object scene from its file
        var sb = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < 1000; i++)
        {
            if (i > 0) sb.Append(',');
            // Seven shares no factor with 1,000, so each object is the target of exactly one
            // Counter. Links run both ways: o1 points ahead to o7, o143 back to o1.
            sb.Append($"{{ \"id\": \"o{i}\", \"name\": \"Object {i}\", \"position\": [{i}, 0, {i % 7}], \"rotation\": [0, {i % 360}, 0], \"components\": [ {{ \"type\": \"Spinner\", \"speed\": {i % 50} }}, {{ \"type\": \"Counter\", \"spinner\": \"#o{(i * 7) % 1000}\" }} ] }}");
        }
        sb.Append("] }");
        var file = Path.Combine(Path.GetTempPath(), "bench-1000.json");
        File.WriteAllText(file, sb.ToString());
        Measure.Median("load 1000-object scene file", 3, 30, () => engine.Scenes.LoadFile(file, "bench"));

        // copying a 100-object template
        var tplJson = new StringBuilder("{ \"name\": \"Root\", \"components\": [ { \"type\": \"Counter\", \"spinner\": \"#c99\" } ], \"children\": [");
        for (int i = 0; i < 99; i++)
        {
            if (i > 0) tplJson.Append(',');
            // Each child points two ids further on, wrapping within c1 to c99: i = 0 links c1 to
            // c3, i = 97 links c98 to c1.
            tplJson.Append($"{{ \"id\": \"c{i + 1}\", \"name\": \"Child {i}\", \"position\": [0, {i}, 0], \"components\": [ {{ \"type\": \"Spinner\" }}, {{ \"type\": \"Counter\", \"spinner\": \"#c{(i + 2) % 99 + 1}\" }} ] }}");
        }
        tplJson.Append("] }");
        using var doc = ContentLoader.Parse(Encoding.UTF8.GetBytes(tplJson.ToString()), "bench-template");
        var prototype = ContentLoader.BuildTemplate(doc, "bench-template");
        var copies = new List<SceneObject>();
        Measure.Median("copy 100-object template", 50, 500, () => copies.Add(ObjectCopier.CopyDetached(prototype)));
        Measure.Median("instantiate 100-object template (copy + attach)", 20, 200, () => copies.Add(SceneObject.Instantiate(prototype)));
    }
}
