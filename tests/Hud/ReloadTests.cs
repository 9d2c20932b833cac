using Platform;

namespace Tests.Hud;

/// <summary>The reload sequence that ends every race: time scale back to 1, the waits, the interstitial, the scene load.</summary>
public class ReloadTests
{
    /// <summary>Starts the reload at a time scale and records the scale each frame until the scene unloads.</summary>
    static (double Seconds, List<float> Scales, double AdAt) Reload(HudHost h, float scale)
    {
        // the race ended in this slow motion: the frame's time step is already scaled
        Time.Scale = scale;
        h.Step();
        var hud = h.Hud;
        double start = h.T.Engine.Time.Time, adAt = -1;
        var scales = new List<float>();
        hud.ReloadScene();
        Assert.True(HudHost.Shown(hud.rootReload));
        while (h.Unloaded.Count == 0)
        {
            if (h.T.Engine.Time.Time - start > 5) Assert.Fail("the scene was not reloaded within 5 s");
            h.Step();
            scales.Add(Time.Scale);
            if (adAt < 0 && Ads.Calls.Contains("show:True")) adAt = h.T.Engine.Time.Time - start;
        }
        return (h.UnloadTimes[0] - start, scales, adAt);
    }

    [Fact]
    public void At_time_scale_1_the_reload_waits_1_2_seconds_and_shows_the_interstitial_after_1()
    {
        using var h = new HudHost().NotFirstRace().LoadBareRace();
        var (seconds, scales, adAt) = Reload(h, 1f);
        Assert.All(scales, s => Assert.Equal(1f, s));
        // the load itself happens in the frame after it was asked for
        Assert.InRange(seconds, 1.2, 1.2 + 2.5 / 60);
        Assert.InRange(adAt, 1.0, 1.0 + 1.5 / 60);
        Assert.Equal("game", h.T.Engine.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0.05f, 3)]
    public void From_slow_motion_the_time_scale_climbs_back_to_1_before_the_waits(float scale, int framesToRecover)
    {
        using var h = new HudHost().LoadBareRace();
        var (seconds, scales, _) = Reload(h, scale);
        int recovered = scales.FindIndex(s => s >= 1f);
        Assert.Equal(framesToRecover, recovered + 1);
        for (int i = 1; i <= recovered; i++) Assert.True(scales[i] > scales[i - 1], "the time scale did not climb steadily");
        // the frames of slow motion pass little game time; the 1.2 s of waits follow at full speed
        Assert.InRange(seconds, 1.2, 1.2 + (framesToRecover + 2.5) / 60);
    }

    [Fact]
    public void A_stopped_clock_does_not_hold_the_reload_forever()
    {
        using var h = new HudHost().LoadBareRace();
        var (seconds, scales, _) = Reload(h, 0f);
        Assert.Equal(1f, scales[0]);
        Assert.InRange(seconds, 1.2, 1.2 + 2.5 / 60);
    }

    [Fact]
    public void With_ads_off_no_interstitial_is_asked_for_and_the_reload_keeps_its_timing()
    {
        using var h = new HudHost().NotFirstRace().LoadBareRace();
        AdProxy.InitAds(true);
        h.Hud.rootFinish!.SetActive(true);
        h.RunSeconds(0.5f);
        var (seconds, _, adAt) = Reload(h, 1f);
        Assert.Empty(Ads.Calls);
        Assert.Equal(-1, adAt);
        Assert.InRange(seconds, 1.2, 1.2 + 2.5 / 60);
    }

    [Fact]
    public void Without_an_ad_manager_the_gate_shows_nothing_and_the_race_scene_reloads()
    {
        using var h = new HudHost().LoadRace();
        Assert.Null(SceneObject.FindObjectOfType<Ads>());
        var before = h.Manager;
        var (seconds, _, _) = Reload(h, 1f);
        Assert.InRange(seconds, 1.2, 1.2 + 2.5 / 60);
        h.Step();
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, h.Manager);
        Assert.Empty(h.T.Log.Warnings.Concat(h.T.Log.Errors));
    }
}
