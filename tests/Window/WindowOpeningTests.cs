using Platform;
using Xunit.Abstractions;

namespace Tests.Window;

/// <summary>
/// A window host can take its scene before it opens its window, so the scene's start-up runs while the window
/// and its GL context are made. Runs where a display is; elsewhere it says so and returns.
/// </summary>
public class WindowOpeningTests
{
    readonly ITestOutputHelper _out;
    public WindowOpeningTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Raises its flag a quarter of a second of game time after it came to life.</summary>
    sealed class QuarterSecond : Behaviour
    {
        public bool Done;
        protected override void OnCreate() => StartRoutine(Count());
        IEnumerator<object?> Count()
        {
            yield return Platform.Wait.Seconds(0.25f);
            Done = true;
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_scene_loaded_before_the_window_opens_has_the_opening_counted_in_its_first_frame(bool openNow, bool doneAfterOneFrame)
    {
        var why = WindowHost.WhyNoDisplay();
        if (why != null) { _out.WriteLine($"SKIPPED: {why}"); return; }
        var others = HostHooks.Overlays.ToList();
        HostHooks.Overlays.Clear();
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Resizable = false, Audio = false }, null, openNow);
            Assert.Equal(openNow, host.IsOpen);
            Assert.True(host.LoadScene("physics-demo"));
            var timer = new SceneObject("timer").AddComponent<QuarterSecond>();
            var since = System.Diagnostics.Stopwatch.StartNew();
            host.Open();
            Assert.True(host.IsOpen);
            // however quickly the window opened, at least this much real time lies between the load and the first frame
            while (since.Elapsed < TimeSpan.FromMilliseconds(300)) Thread.Sleep(10);
            host.Step();
            // the first frame of a scene loaded before the window covers the opening (up to the engine's cap of a
            // third of a second); with the window already open a first frame is a sixtieth of a second
            Assert.Equal(doneAfterOneFrame, timer.Done);
            Assert.True(doneAfterOneFrame ? host.Engine.Time.Time >= 0.25f : host.Engine.Time.Time < 0.1f, $"game time after one frame: {host.Engine.Time.Time}");
        }
        finally
        {
            HostHooks.Overlays.Clear();
            HostHooks.Overlays.AddRange(others);
        }
    }
}
