using Platform;

namespace Tests.Core;

public class AppTests
{
    [Theory]
    [InlineData(0, "--headless", "--scene", "boot", "--frames", "5")]
    [InlineData(1, "--headless", "--scene", "no-such-scene", "--frames", "5")]
    [InlineData(2, "--headless", "--frames", "lots")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--headless", "--seed", "seven")]
    [InlineData(0, "--help")]
    public void Headless_app_exit_codes(int expected, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"));
        var oldPrefs = Prefs.FilePath;
        Log.ConsoleEnabled = false;
        try
        {
            var all = args.Concat(["--data-dir", dir]).ToArray();
            if (args.Contains("--bogus") || args.Contains("lots")) all = args;
            Assert.Equal(expected, App.Program.Main(all));
            if (expected == 0 && !args.Contains("--help")) Assert.True(File.Exists(Path.Combine(dir, "logs", "app.log")));
        }
        finally
        {
            Log.ConsoleEnabled = true;
            Prefs.FilePath = oldPrefs;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Async_scene_load_reports_progress_and_completes_on_a_later_frame()
    {
        using var t = new TestHost();
        var op = t.Engine.Scenes.LoadAsync("boot");
        Assert.False(op.IsDone);
        bool completed = false;
        op.Completed += o => completed = o.Error == null;
        // the file is read on a worker thread: wait in wall-clock time, not in simulated frames
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(1); }
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("boot", t.Engine.Scenes.CurrentName);
        Assert.Equal(0, t.Engine.Scenes.CurrentBuildIndex);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
    }
}
