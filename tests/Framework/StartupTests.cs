/*
 * Drives the HalvekApi root through its start-up inside a FrameworkHost and checks what it leaves
 * behind: child objects, static accessors, log lines and the recorded boot event. Boot comes first
 * and leaves init unfinished; RunUntilReady then carries it to the end. The test without a root
 * loads a plain scene instead of booting. StartupUI records the calls it gets, and
 * ReadyActionTests compares a scene that holds it with scenes that don't.
 */
using Halvek;
using Halvek.Internal;
using Halvek.UniversalInput;
using Platform;

namespace Tests.Framework;

public class StartupTests
{
    [Fact]
    public void Start_up_creates_the_subsystems_in_order_and_ends_with_one_ready_broadcast()
    {
        using var f = new FrameworkHost();
        f.Boot();
        f.RunUntilReady();

        var root = f.Root!;
        // Compared as a sequence, so a subsystem created out of turn fails here even when all
        // seven exist.
        Assert.Equal(["[settings]", "[analytics]", "[ads]", "[play]", "[input]", "[notifications]", "[vr]"],
            root.Transform.Children.Select(c => c.SceneObject.Name));
        // each subsystem was told SystemInit right after its creation, before the next one was made
        Assert.Equal(["[settings] created", "[analytics] created and initialised", "[ads] created and initialised", "[play] created and initialised",
                "[input] created and initialised", "[notifications] created and initialised", "[vr] created and initialised", "init done"],
            f.Log.Lines.Where(l => l.Message.StartsWith("[halvek] [", StringComparison.Ordinal) || l.Message == "[halvek] init done")
                .Select(l => l.Message["[halvek] ".Length..]));
        // Same compares references: each accessor has to hand out the very object in the root's
        // field, not an equal one.
        Assert.Same(root.settings, HalvekApi.Settings);
        Assert.Same(root.analytics, HalvekApi.Analytics);
        Assert.Same(root.ads, HalvekApi.Ads);
        Assert.Same(root.play, HalvekApi.Play);
        Assert.Same(root.input, HalvekApi.Input);
        Assert.Same(root.notifications, HalvekApi.Notifications);
        Assert.Same(root.vrSystem, HalvekApi.VR);
        // SystemInit reached the subsystems that read the build profile from the settings object
        Assert.NotNull(root.ads!._bp);
        Assert.Same(root.settings!.BuildProfile, root.input!.bp);
        Assert.True(CrossPromoData.WasInitCalled);

        Assert.True(f.InitCompleteWith);
        Assert.True(HalvekApi.IsInitDone());
        Assert.False(HalvekApi.IsInitializing());
        // The probe counts the broadcasts it hears, so 1 rules out both a missed and a repeated
        // one.
        Assert.Equal(1, f.Engine.FindObjectOfType<ReadyProbe>()!.readyCount);
        Assert.Contains("[halvek] init done", f.Log.Lines.Select(l => l.Message));
        Assert.Empty(f.Log.Errors);
        Assert.True(root.SceneObject.IsPersistent);

        // Single throws on none and on more than one, so this also pins that the boot is reported
        // once.
        var boot = AnalyticsSink.RecentEvents.Single(e => e.Name == "halvek.boot");
        // The order of the keys counts too. For update-count and system-memory only the key is
        // pinned; the other four have their values checked below.
        Assert.Equal(["bp-name", "tv", "app-version", "boot-count", "update-count", "system-memory"], boot.Parameters.Select(p => p.Key));
        Assert.Equal("desktop", boot["bp-name"]);
        Assert.Equal(false, boot["tv"]);
        Assert.Equal("v1.0", boot["app-version"]);
        Assert.Equal(1, boot["boot-count"]);
    }

    [Fact]
    public void An_accessor_used_before_the_online_step_runs_init_at_once_and_the_later_init_is_a_no_op()
    {
        using var f = new FrameworkHost();
        f.Boot();
        // the online-settings routine is still waiting for its first poll
        Assert.False(HalvekApi.IsInitDone());
        // No frame is stepped between this read and the next IsInitDone check, so the read itself
        // has to finish the init.
        var input = HalvekApi.Input;
        Assert.NotNull(input);
        Assert.True(HalvekApi.IsInitDone());
        f.RunUntilReady();
        Assert.Same(input, HalvekApi.Input);
        // A second init run would show up as another "init done" line, or as a second [input]
        // child below.
        Assert.Single(f.Log.Lines, l => l.Message == "[halvek] init done");
        Assert.Single(f.Root!.Transform.Children, c => c.SceneObject.Name == "[input]");
    }

    [Fact]
    public void A_second_root_stays_inert_and_survives()
    {
        using var f = new FrameworkHost();
        f.Boot();
        f.RunUntilReady();
        var first = f.Root;
        var second = new SceneObject("[halvek] again").AddComponent<HalvekApi>();
        // Gives the second root some frames in which it could wrongly create children or take over
        // Instance.
        f.T.Step(5);
        Assert.Same(first, HalvekApi.Instance);
        Assert.False(second.IsDestroyed);
        Assert.Empty(second.Transform.Children);
    }

    [Fact]
    public void Accessors_without_a_root_report_it_once_and_answer_nothing()
    {
        using var f = new FrameworkHost();
        f.T.LoadJson("""{ "objects": [ { "name": "Lonely" } ] }""");
        Assert.Null(HalvekApi.Settings);
        Assert.Null(HalvekApi.Ads);
        // Two accessors were read above, yet one error is expected: the second read must stay
        // silent.
        Assert.Single(f.Log.Errors);
        Assert.False(HalvekApi.IsInitDone());
    }
}

/// <summary>Stands in for the start-up UI: the root finds it by its class name and calls it by method name.</summary>
public class StartupUI : Behaviour
{
    /// <summary>
    /// Kept in call order, with the argument in the text: ActiveLoading(true) is stored as
    /// "ActiveLoading:True".
    /// </summary>
    public readonly List<string> calls = new();
    public void Init() => calls.Add("Init");
    public void ActiveLoading(bool show) => calls.Add("ActiveLoading:" + show);
    public void EnterVRMode() => calls.Add("EnterVRMode");
    public void TryActivateMessage() => calls.Add("TryActivateMessage");
}

public class ReadyActionTests
{
    [Fact]
    public void A_start_up_ui_is_told_to_start_and_takes_over_the_ready_action()
    {
        using var f = new FrameworkHost();
        f.Boot("""
            { "objects": [
                { "name": "[halvek]", "components": [ { "type": "HalvekApi", "showLoadingUI": true, "actionReady": "LoadScene", "startScene": "showcase" } ] },
                { "name": "Startup UI", "components": [ { "type": "Tests.Framework.StartupUI" } ] }
            ] }
            """);
        f.RunUntilReady();
        // A few frames past ready, so that a late call or a scene load would still be seen.
        f.T.Step(3);
        var ui = f.Engine.FindObjectOfType<StartupUI>()!;
        // the desktop profile does not enter VR at start
        Assert.Equal(["Init", "ActiveLoading:True", "TryActivateMessage"], ui.calls);
        // The root was set to load "showcase", but with a start-up UI present it leaves that to
        // the UI and the scene stays.
        Assert.Equal("boot", f.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// An empty startScene makes LoadScene do nothing, and "Nothing" ignores an activateObject that
    /// is set.
    /// </summary>
    [Theory]
    [InlineData("\"actionReady\": \"LoadScene\", \"startScene\": \"showcase\", \"loadAsync\": false", "showcase", true)]
    [InlineData("\"actionReady\": \"LoadScene\", \"startScene\": \"\"", "boot", false)]
    [InlineData("\"actionReady\": \"ActiveObject\", \"activateObject\": \"#menu\"", "boot", true)]
    [InlineData("\"actionReady\": \"Nothing\", \"activateObject\": \"#menu\"", "boot", false)]
    public void Without_a_start_up_ui_the_root_performs_its_ready_action(string fields, string scene, bool acted)
    {
        using var f = new FrameworkHost();
        f.Boot($$"""
            { "objects": [
                { "name": "[halvek]", "components": [ { "type": "HalvekApi", {{fields}} } ] },
                { "id": "menu", "name": "Menu", "active": false }
            ] }
            """);
        // Held from before the run. The menu starts inactive, so its state afterwards tells
        // whether the action switched it on.
        var menu = f.Engine.Roots.First(r => r.Name == "Menu");
        f.RunUntilReady();
        f.T.Step(3);
        Assert.Equal(scene, f.Engine.Scenes.CurrentName);
        // Judged only in rows that stay in "boot". In the first row the new scene name already
        // proves the action, and acted is not read.
        if (scene == "boot") Assert.Equal(acted, menu.ActiveSelf);
        // the root and its subsystems survive the scene change
        Assert.NotNull(HalvekApi.Instance);
        Assert.Equal(7, HalvekApi.Instance!.Transform.Children.Count);
    }
}
