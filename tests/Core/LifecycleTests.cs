/*
 * Checks the order in which the engine calls a component's lifecycle methods. Recorder appends a
 * labelled entry to a shared static list from each callback, and the tests advance frames through
 * TestHost, then compare the list with the expected sequence. Because the list is static, a test
 * that reads it has to clear it first. The cases cover scene loading, immediate and delayed
 * destruction, and switching objects on and off through the hierarchy.
 */
using Platform;
using Platform.Content;

namespace Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so calls from several objects land in one sequence and their relative order can be
    /// asserted.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Read at the moment a callback fires, so a callback that runs before the label is assigned is
    /// logged with an empty prefix, such as ".create".
    /// </summary>
    public string label = "";
    public bool throwInUpdate;

    protected override void OnCreate() => Calls.Add($"{label}.create");
    protected override void OnEnable() => Calls.Add($"{label}.enable");
    protected override void Start() => Calls.Add($"{label}.start");
    protected override void Update()
    {
        // Recorded before the throw, so a failing Update still leaves its entry.
        Calls.Add($"{label}.update");
        if (throwInUpdate) throw new InvalidOperationException("boom");
    }
    protected override void LateUpdate() => Calls.Add($"{label}.late");
    protected override void OnDisable() => Calls.Add($"{label}.disable");
    protected override void OnDestroy() => Calls.Add($"{label}.destroy");
}

public class LifecycleTests
{
    [Fact]
    public void Loaded_scene_creates_every_object_before_any_start_and_starts_before_first_update()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        t.LoadJson("""
        { "objects": [
            { "name": "a", "components": [ { "type": "Recorder", "label": "a" } ] },
            { "name": "b", "children": [ { "name": "c", "components": [ { "type": "Recorder", "label": "c" } ] } ] }
        ] }
        """);
        // Loading alone must create both components before enabling either, even though c sits one
        // level deeper. Start is missing here because it waits for the first step.
        Assert.Equal(["a.create", "c.create", "a.enable", "c.enable"], Recorder.Calls);
        t.Step();
        Assert.Equal(["a.create", "c.create", "a.enable", "c.enable", "a.start", "c.start", "a.update", "c.update", "a.late", "c.late"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_a_faulty_handler_does_not_stop_the_loop()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.label = "bad"; bad.throwInUpdate = true;
        var good = new SceneObject("good").AddComponent<Recorder>();
        good.label = "good";
        t.Step();
        Assert.Contains("good.update", Recorder.Calls);
        Assert.Contains(t.Log.Errors, e => e.Contains("Update of Recorder on 'bad'") && e.Contains("boom"));

        Recorder.Calls.Clear();
        SceneObject.Destroy(good.SceneObject);
        // Destroy only schedules the removal: the object still gets update and late in the next
        // frame, and disable and destroy come after them.
        Assert.False(good.SceneObject.IsDestroyed);
        t.Step();
        Assert.True(good.SceneObject.IsDestroyed);
        // Filtered by prefix because the bad object is still alive and keeps adding its own
        // entries.
        Assert.Equal(["good.update", "good.late", "good.disable", "good.destroy"], Recorder.Calls.Where(c => c.StartsWith("good")).ToList());
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var t = new TestHost();
        var o = new SceneObject("x");
        SceneObject.Destroy(o, 0.5f);
        t.RunSeconds(0.45f);
        Assert.False(o.IsDestroyed);
        // The steps add up to about 0.55 s, just past the 0.5 s delay, while the first 0.45 s fell
        // short of it.
        t.RunSeconds(0.1f);
        Assert.True(o.IsDestroyed);
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().label = "c";
        t.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // Drops the entries from creation through disabling, so the next step shows whether a
        // disabled component still gets updates.
        Recorder.Calls.Clear();
        t.Step();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        t.Step();
        // No create or start appears again, since both already ran before the parent was
        // deactivated.
        Assert.Equal(["c.enable", "c.update", "c.late"], Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_is_not_created_until_first_activated()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        t.LoadJson("""{ "objects": [ { "name": "a", "active": false, "components": [ { "type": "Recorder", "label": "a" } ] } ] }""");
        t.Step();
        Assert.Empty(Recorder.Calls);
        // Activation runs create and enable inside the SetActive call itself; no step is needed.
        t.Engine.Roots[0].SetActive(true);
        Assert.Equal(["a.create", "a.enable"], Recorder.Calls);
    }
}
