/*
 * Tests how PerformanceManager measures the frame rate, switches off scene pieces on a slow
 * machine and remembers the result as a profile. Load sets the host's frame time and builds a
 * scene with numbered pieces and one manager; the tests then let time run and read which pieces
 * are still active. The frame rate cap tells the phases apart: it is 60 while measuring goes on
 * and 30 once it has ended. Profile, cap and game state are static, so they are reset before and
 * after each test.
 */
using Platform;

namespace Tests.Scene;

/// <summary>The start-up measurement on a machine whose frame rate the test sets (the headless frame time).</summary>
public class PerformanceManagerTests : IDisposable
{
    readonly TestHost _t = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. The cap starts at
    /// 60 so that a later 30 can only come from the manager.
    /// </summary>
    public PerformanceManagerTests()
    {
        AquaAPI.ResetState();
        PerformanceManager.ResetProfile();
        Screen.TargetFrameRate = 60;
    }

    public void Dispose()
    {
        _t.Dispose();
        PerformanceManager.ResetProfile();
        AquaAPI.ResetState();
        Screen.TargetFrameRate = 60;
    }

    /// <summary>A manager with <paramref name="pieces"/> heavy pieces, on a machine running at <paramref name="fps"/>.</summary>
    (PerformanceManager pm, SceneObject[] pieces) Load(int pieces, float fps)
    {
        // The host is told the length of a frame, so 20 frames per second become 0.05 seconds.
        _t.Host.FrameTime = 1f / fps;
        var names = string.Join(",", Enumerable.Range(0, pieces).Select(i => $"\"#p{i}\""));
        var objs = string.Join(",", Enumerable.Range(0, pieces).Select(i => $$"""{ "id": "p{{i}}", "name": "piece-{{i}}" }"""));
        _t.LoadJson($$"""
        { "objects": [ {{objs}}{{(pieces > 0 ? "," : "")}}
          { "name": "pm", "components": [ { "type": "PerformanceManager", "autoOptimize": true, "deactivationSteps": [ {{names}} ] } ] } ] }
        """);
        var pm = SceneObject.FindObjectOfType<PerformanceManager>()!;
        return (pm, pm.deactivationSteps.ToArray());
    }

    [Fact]
    public void A_fast_machine_keeps_every_piece_and_stores_profile_zero()
    {
        var (pm, pieces) = Load(4, 60);
        _t.RunSeconds(3f);
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        Assert.Equal(0, PerformanceManager.Profile);
        Assert.Equal(0, PerformanceManager.ValidForPark);
        Assert.True(_t.Log.Contains("DONE - 0"));
        Assert.Equal(30, Screen.TargetFrameRate);
    }

    /// <summary>
    /// At 20 frames per second each measurement costs one piece. The checks fall at about 2.3, 4.3
    /// and 8.3 seconds, with one, two and then all three pieces off, and the profile ends as the
    /// number switched off.
    /// </summary>
    [Fact]
    public void A_machine_that_stays_slow_switches_off_one_piece_per_measurement_until_none_is_left()
    {
        var (pm, pieces) = Load(3, 20);
        _t.RunSeconds(2.3f);
        Assert.Equal([false, true, true], pieces.Select(p => p.ActiveSelf));
        Assert.Equal(60, Screen.TargetFrameRate);          // still measuring
        _t.RunSeconds(2f);
        Assert.Equal([false, false, true], pieces.Select(p => p.ActiveSelf));
        _t.RunSeconds(4f);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        Assert.Equal(3, PerformanceManager.Profile);
        Assert.Equal(3, _t.Log.Lines.Count(l => l.Message == "DOWNGRADE"));
        Assert.Equal(30, Screen.TargetFrameRate);
    }

    /// <summary>
    /// The reset state counts as park 0, so only the first case matches. There a profile of 3
    /// switches off two pieces at once, and the fast machine then confirms 2 as the new profile; in
    /// the other case nothing goes and the profile becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]     // measured in this park: one piece fewer than remembered goes off at once
    [InlineData(1, 0)]     // measured elsewhere: ignored
    public void A_remembered_profile_is_reapplied_in_the_same_park_only(int measuredIn, int offAtOnce)
    {
        // Has to be stored before the scene loads, since the manager applies it within its first
        // steps.
        PerformanceManager.Remember(3, measuredIn);
        var next = _t;
        next.Host.FrameTime = 1f / 60;
        next.LoadJson("""
        { "objects": [ { "id": "a", "name": "a" }, { "id": "b", "name": "b" }, { "id": "c", "name": "c" }, { "id": "d", "name": "d" },
          { "name": "pm", "components": [ { "type": "PerformanceManager", "autoOptimize": true, "deactivationSteps": [ "#a", "#b", "#c", "#d" ] } ] } ] }
        """);
        var pm = SceneObject.FindObjectOfType<PerformanceManager>()!;
        next.Step(3);
        Assert.Equal(offAtOnce, pm.deactivationSteps.Count(p => !p.ActiveSelf));
        Assert.Equal(offAtOnce > 0, next.Log.Contains("PREDOWN- " + offAtOnce));
        next.RunSeconds(2.5f);                              // fast now: nothing more goes, and that is the new profile
        Assert.Equal(offAtOnce, PerformanceManager.Profile);
    }

    /// <summary>
    /// Interrupts a slow run after its first downgrade. The pieces return within the call itself,
    /// and two more seconds, enough for another downgrade, must switch none off.
    /// </summary>
    [Fact]
    public void The_final_shot_brings_every_piece_back_and_ends_the_measuring()
    {
        var (pm, pieces) = Load(3, 20);
        _t.RunSeconds(2.3f);
        Assert.False(pieces[0].ActiveSelf);
        pm.OnLowInteractivity();
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        _t.RunSeconds(2f);                                  // the routine stops at its next step instead of going on
        Assert.Equal(30, Screen.TargetFrameRate);
        Assert.True(pieces[1].ActiveSelf && pieces[2].ActiveSelf);
        // A measurement that was broken off must not leave a profile behind, not even for the
        // piece it had already switched off.
        Assert.Equal(PerformanceManager.UNSET, PerformanceManager.Profile);
    }

    [Fact]
    public void The_read_out_shows_the_frame_rate_and_the_profile()
    {
        // A frame of 0.02 seconds should read as 50.00, and the question mark stands where no
        // profile has been measured.
        _t.Host.FrameTime = 1f / 50;
        _t.LoadJson("""
        { "objects": [ { "id": "txt", "name": "fps", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] },
          { "name": "pm", "components": [ { "type": "PerformanceManager", "displayDebugFPS": true, "txt": "#txt:Text" } ] } ] }
        """);
        var text = SceneObject.Find("fps")!.GetComponent<Platform.UI.Text>()!;
        _t.RunSeconds(0.6f);
        Assert.Equal("50.00 (?)", text.text);
        Assert.Equal(60, Screen.TargetFrameRate);           // without autoOptimize nothing is measured or capped
    }

    [Fact]
    public void A_second_measurement_while_one_runs_answers_minus_one()
    {
        var (pm, _) = Load(0, 60);
        float first = 0, second = 0;
        pm.StartRoutine(pm.EvaluatePerformance(1f, r => first = r));
        pm.StartRoutine(pm.EvaluatePerformance(1f, r => second = r));
        // Checked before any step, so the refusal has to come back while the routine is being
        // started. The first measurement keeps running and still reports about 60.
        Assert.Equal(-1, second);
        _t.RunSeconds(1.2f);
        Assert.InRange(first, 59f, 61f);
    }
}
