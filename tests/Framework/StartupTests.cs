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
        Assert.Equal(["[settings]", "[analytics]", "[ads]", "[play]", "[input]", "[notifications]", "[vr]"],
            root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(root.settings, HalvekApi.Settings);
        Assert.Same(root.analytics, HalvekApi.Analytics);
        Assert.Same(root.ads, HalvekApi.Ads);
        Assert.Same(root.play, HalvekApi.Play);
        Assert.Same(root.input, HalvekApi.Input);
        Assert.Same(root.notifications, HalvekApi.Notifications);
        Assert.Same(root.vrSystem, HalvekApi.VR);
        // SystemInit reached the subsystems that read the build profile from the settings object
        Assert.NotNull(root.ads!._bp);
        Assert.Same(root.settings!.BuildProfile, root.input!.buildProfile);
        Assert.True(CrossPromoData.WasInitCalled);

        Assert.True(f.InitCompleteWith);
        Assert.True(HalvekApi.IsInitDone());
        Assert.False(HalvekApi.IsInitializing());
        Assert.Equal(1, f.Engine.FindObjectOfType<ReadyProbe>()!.readyCount);
        Assert.Contains("[halvek] init done", f.Log.Lines.Select(l => l.Message));
        Assert.Empty(f.Log.Errors);
        Assert.True(root.SceneObject.IsPersistent);

        var boot = AnalyticsSink.RecentEvents.Single(e => e.Name == "halvek.boot");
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
        var input = HalvekApi.Input;
        Assert.NotNull(input);
        Assert.True(HalvekApi.IsInitDone());
        f.RunUntilReady();
        Assert.Same(input, HalvekApi.Input);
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
        Assert.Single(f.Log.Errors);
        Assert.False(HalvekApi.IsInitDone());
    }
}
