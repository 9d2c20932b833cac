/*
 * Checks which input module an event system runs and which event system is current. A second
 * module that only counts its calls sits beside the standard one, while the tests toggle
 * components, step frames and compare the counters with the clicks recorded in UiProbe.Calls. The
 * module list and the current event system are read straight after a toggle, but the current
 * module is read only after a frame has run.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

/// <summary>A module that only counts how often it ran.</summary>
public sealed class CountingModule : BaseInputModule
{
    public int processed, activated, deactivated;
    public bool wantsActivation = true;
    public override bool ShouldActivateModule() => base.ShouldActivateModule() && wantsActivation;
    public override void Process() => processed++;
    public override void ActivateModule() => activated++;
    public override void DeactivateModule() => deactivated++;
}

public class ModuleTests
{
    [Fact]
    public void The_module_list_rebuilds_when_modules_are_disabled_enabled_and_added()
    {
        using var ui = new UiHost(UiHost.Scene(UiHost.Button("a", 100, 100)));
        var es = ui.Events;
        var standard = ui.Get<StandaloneInputModule>("EventSystem");
        Assert.Equal([standard], es.Modules);
        Assert.Same(standard, es.CurrentInputModule);

        var counting = ui.Obj("EventSystem").AddComponent<CountingModule>();
        Assert.Equal(new BaseInputModule[] { standard, counting }, es.Modules);
        ui.T.Step(2);
        Assert.Same(standard, es.CurrentInputModule);   // the first module that wants to run wins
        Assert.Equal(0, counting.processed);

        standard.Enabled = false;
        Assert.Equal([counting], es.Modules);
        // The first of the three frames hands over and calls ActivateModule, the other two call
        // Process, hence one activation and two runs.
        ui.T.Step(3);
        Assert.Same(counting, es.CurrentInputModule);
        Assert.Equal(1, counting.activated);
        Assert.Equal(2, counting.processed);   // the frame it took over it only activated
        ui.Click("a");
        Assert.Empty(UiProbe.Calls);           // the standard module is off: no clicks

        standard.Enabled = true;
        Assert.Equal(new BaseInputModule[] { standard, counting }, es.Modules);
        // One frame is enough to switch back, because standard comes before counting in the list
        // and wants to run again.
        ui.T.Step();
        Assert.Same(standard, es.CurrentInputModule);
        Assert.Equal(1, counting.deactivated);
        ui.Click("a");
        Assert.Equal(["clicked:a"], UiProbe.Calls);
    }

    [Fact]
    public void Only_the_first_enabled_event_system_is_current()
    {
        using var ui = new UiHost(UiHost.Scene(UiHost.Button("a", 100, 100)));
        var first = ui.Events;
        var second = new SceneObject("second").AddComponent<EventSystem>();
        second.SceneObject.AddComponent<StandaloneInputModule>();
        Assert.Same(first, EventSystem.Current);
        Assert.True(ui.T.Log.Contains("another event system"));
        first.SceneObject.SetActive(false);
        Assert.Same(second, EventSystem.Current);
        // The second event system needs a frame to pick its module before a click can work, just
        // as the first one got in the UiHost constructor.
        ui.T.Step();
        ui.Click("a");
        Assert.Equal(["clicked:a"], UiProbe.Calls);
    }
}
