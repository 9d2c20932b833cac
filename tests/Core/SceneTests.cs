/*
 * Exercises scene loading, object copying and template instances inside a TestHost, mostly with
 * scenes written as inline JSON. Two small behaviours serve as probes: one shows whether an object
 * and its routine live through a scene change, the other has fields that the loader fills from
 * plain values and "#id" references. After a load the tests look objects up by name and compare
 * identities, which tells a true copy from a shared object. The last test leaves the inline JSON
 * and builds the real files under the content root.
 */
using System.Collections;
using Platform;
using Platform.Content;

namespace Tests.Core;

public sealed class Survivor : Behaviour
{
    /// <summary>
    /// Changes only when a test writes it, so a value that is still there after a load proves the
    /// instance was not rebuilt.
    /// </summary>
    public int counter;
    public int ticks;
    public List<string> unloaded = new();

    protected override void Start()
    {
        StartRoutine(Tick());
        // Goes through Engine.Current, so an engine has to be running when Start is called; the
        // handler receives the name the scene was loaded under.
        Engine.Current!.Scenes.SceneUnloaded += n => unloaded.Add(n);
    }

    /// <summary>
    /// Each yield of null gives control back until the next step, so ticks grows by one per step
    /// while the routine is alive.
    /// </summary>
    IEnumerator Tick() { while (true) { ticks++; yield return null; } }
}

/// <summary>
/// The loader matches these fields by name, so renaming one breaks the JSON literals below. Their
/// types matter too: the same "#id" text yields an object, the Linker on that object or its
/// Transform, depending on the field it lands in.
/// </summary>
public sealed class Linker : Behaviour
{
    public SceneObject? other;
    public Linker? peer;
    public Transform? target;
    public List<SceneObject> list = new();
    public int value;
}

public class SceneTests
{
    const string SceneA = """{ "objects": [ { "name": "Keeper", "components": [ { "type": "Survivor" } ] }, { "name": "OnlyInA" } ] }""";
    const string SceneB = """{ "objects": [ { "name": "OnlyInB" } ] }""";

    [Fact]
    public void A_surviving_object_keeps_its_state_and_routines_while_the_rest_is_replaced()
    {
        using var t = new TestHost();
        t.LoadJson(SceneA, "a");
        var keeper = SceneObject.Find("Keeper")!;
        // Must come before the second load, which would otherwise replace Keeper along with
        // OnlyInA.
        SceneObject.KeepAcrossScenes(keeper);
        var s = keeper.GetComponent<Survivor>()!;
        s.counter = 7;
        t.Step(3);
        int ticks = s.ticks;
        t.LoadJson(SceneB, "b");
        t.Step(3);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.Equal(7, s.counter);
        // Three steps must add exactly three ticks: a stopped routine would add none, and a second
        // Start would set another routine counting beside the first.
        Assert.Equal(ticks + 3, s.ticks);
        Assert.Null(SceneObject.Find("OnlyInA"));
        Assert.NotNull(SceneObject.Find("OnlyInB"));
        Assert.Equal(["a"], s.unloaded);
        Assert.Equal("b", t.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// Each case gives a faulty scene and two pieces its message must hold: where the fault is and
    /// what it is. A nested object is named by its path ("x/y"), and layer 40 fails because layers
    /// run from 0 to 31. The last case can't be parsed at all, so there is no object to name and
    /// only the file name "bad" is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "NoSuchThing" } ] } ] }""", "object 'x'", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Linker", "nope": 1 } ] } ] }""", "object 'x'", "field 'Linker.nope'")]
    [InlineData("""{ "objects": [ { "name": "x", "children": [ { "name": "y", "components": [ { "type": "Linker", "other": "#ghost" } ] } ] } ] }""", "object 'x/y'", "no object has the id 'ghost'")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Linker", "value": "three" } ] } ] }""", "field 'Linker.value'", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "x", "layer": 40 } ] }""", "object 'x'", "outside 0–31")]
    [InlineData("""{ "objects": [ { "name": "x", ] }""", "bad", "not valid JSON")]
    public void A_faulty_file_names_file_object_and_field_and_leaves_the_old_scene(string json, string where, string what)
    {
        using var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "Old" } ] }""", "old");
        var ex = Assert.Throws<ContentException>(() => t.LoadJson(json, "bad"));
        Assert.StartsWith("bad", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Contains(what, ex.Message);
        // A failed load has to leave the old scene whole: its object is still found, its name is
        // still current, and the single root shows that nothing half-built stayed behind.
        Assert.NotNull(SceneObject.Find("Old"));
        Assert.Equal("old", t.Engine.Scenes.CurrentName);
        Assert.Single(t.Engine.Roots);
    }

    [Fact]
    public void References_resolve_across_the_file_and_copies_point_into_the_copy()
    {
        using var t = new TestHost();
        // Root points down to Child in two ways, by a path from an id ("#root/Child") and by the
        // child's own id ("#kid"), while Child points back up to Root. Links in both directions
        // mean that ids have to resolve whichever object is built first.
        t.LoadJson("""
        { "objects": [
          { "id": "outside", "name": "Outside" },
          { "id": "root", "name": "Root", "components": [ { "type": "Linker", "other": "#root/Child", "target": "#root/Child", "peer": "#kid", "list": ["#root", "#outside"] } ],
            "children": [ { "id": "kid", "name": "Child", "components": [ { "type": "Linker", "other": "#outside", "peer": "#root", "value": 4 } ] } ] }
        ] }
        """);
        var root = SceneObject.Find("Root")!;
        var l = root.GetComponent<Linker>()!;
        Assert.Equal("Root/Child", l.other!.Path);
        Assert.Same(l.other.GetComponent<Linker>(), l.peer);

        var copy = SceneObject.Instantiate(root);
        var cl = copy.GetComponent<Linker>()!;
        var child = copy.Transform.Find("Child")!.SceneObject;
        Assert.NotSame(root, copy);
        // References to objects inside the copied tree must move to their counterparts in the
        // copy, whether the field holds an object, a transform, a component or a list entry.
        Assert.Same(child, cl.other);
        Assert.Same(child.Transform, cl.target);
        Assert.Same(child.GetComponent<Linker>(), cl.peer);
        Assert.Same(copy, cl.list[0]);
        Assert.Same(SceneObject.Find("Outside"), cl.list[1]);   // outside the copied tree: unchanged
        // The list itself must be new as well; a shared one would let an edit on the copy change
        // the source.
        Assert.NotSame(l.list, cl.list);
        Assert.Same(cl, child.GetComponent<Linker>()!.peer);
        Assert.Equal(4, child.GetComponent<Linker>()!.value);
    }

    [Fact]
    public void Template_instances_take_overrides_and_each_is_its_own_copy()
    {
        using var t = new TestHost();
        var dir = Path.Combine(t.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(dir, "templates", "thing.json"), """
        { "name": "Thing", "components": [ { "type": "Linker", "value": 1, "other": "#arm" } ],
          "children": [ { "id": "arm", "name": "Arm", "components": [ { "type": "Linker", "value": 2 } ] } ] }
        """);
        // ContentRoot is static, so it is put back in the finally block; otherwise later tests
        // would load from this test's temp folder.
        var oldRoot = Resources.ContentRoot;
        Resources.ContentRoot = dir;
        try
        {
            // The template is found with or without its folder in the name. Override keys are
            // paths from the instance's root: "Linker.value" sets a field on the root's component,
            // "Arm/Linker.value" one on the child's, and "Arm/active" a property of the child
            // object itself.
            t.LoadJson("""
            { "objects": [
              { "name": "A", "template": "templates/thing", "set": { "Linker.value": 10, "Arm/Linker.value": 20 } },
              { "name": "B", "template": "thing" },
              { "name": "C", "template": "thing", "set": { "Arm/active": false } }
            ] }
            """);
            var a = SceneObject.Find("A")!; var b = SceneObject.Find("B")!; var c = SceneObject.Find("C")!;
            // a part switched off in one instance only
            Assert.False(c.Transform.Find("Arm")!.SceneObject.ActiveInHierarchy);
            Assert.True(c.ActiveInHierarchy);
            Assert.True(a.Transform.Find("Arm")!.SceneObject.ActiveInHierarchy);
            Assert.Equal(10, a.GetComponent<Linker>()!.value);
            Assert.Equal(20, a.Transform.Find("Arm")!.SceneObject.GetComponent<Linker>()!.value);
            // B still has the template's own 1, so the 10 set on A was not written into anything
            // the instances share.
            Assert.Equal(1, b.GetComponent<Linker>()!.value);
            Assert.Same(a.Transform.Find("Arm")!.SceneObject, a.GetComponent<Linker>()!.other);
            // Both instances come from the same "#arm" reference, yet each must resolve it to its
            // own Arm.
            Assert.Same(b.Transform.Find("Arm")!.SceneObject, b.GetComponent<Linker>()!.other);

            var tpl = Resources.Load<Template>("templates/thing")!;
            var live = tpl.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
            Assert.Equal(new Vector3(1, 2, 3), live.Transform.Position);
            // With no name given, the instance takes the template's; A, B and C were named by
            // their scene entries.
            Assert.Equal("Thing", live.Name);
        }
        finally { Resources.ContentRoot = oldRoot; }
    }

    [Fact]
    public void Every_scene_and_template_under_content_loads()
    {
        using var t = new TestHost();
        var root = Resources.ContentRoot;
        foreach (var scene in t.Engine.Scenes.BuildScenes)
            Assert.True(File.Exists(Path.Combine(root, "scenes", scene + ".json")), $"scene '{scene}' of the build has no file");
        // Looks in the top scenes folder only, unlike the template and data searches below, which
        // go into subfolders.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "scenes"), "*.json"))
        {
            // build.json holds the list of scene names, not a scene, so it has no objects to
            // build.
            if (Path.GetFileName(file) == "build.json") continue;
            using var doc = ContentLoader.ParseFile(file, file);
            var roots = ContentLoader.BuildScene(doc, file);   // throws with file, object and field on any fault
            Assert.NotEmpty(roots);
        }
        var templates = Path.Combine(root, "templates");
        if (Directory.Exists(templates))
            foreach (var file in Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories))
            {
                using var doc = ContentLoader.ParseFile(file, file);
                Assert.NotNull(ContentLoader.BuildTemplate(doc, file));
            }
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data))
            foreach (var file in Directory.GetFiles(data, "*.json", SearchOption.AllDirectories))
            {
                // Turns a file path into a resource name: the last five characters, ".json", are
                // cut and backslashes become slashes, so data\a\b.json is loaded as data/a/b.
                var rel = Path.GetRelativePath(root, file)[..^5].Replace('\\', '/');
                Assert.NotNull(Resources.Load<DataAsset>(rel));
            }
        // Catches faults that were logged as errors without throwing.
        Assert.Empty(t.Log.Errors);
    }
}
