/*
 * Runs the app's entry point in-process with different arguments and checks the exit code, the log
 * file or the message on the error stream. Other tests use a TestHost to check asynchronous scene
 * loading and the error for an unknown scene, or call the option parser directly. Main changes
 * static settings such as the prefs path, so the exit-code test restores them and deletes its own
 * data folder.
 */
using Platform;

namespace Tests.Core;

public class AppTests
{
    /// <summary>
    /// Exit code 0 is a normal end, 1 a run that failed, such as a scene that does not exist, and 2
    /// arguments that could not be accepted.
    /// </summary>
    [Theory]
    [InlineData(0, "--headless", "--scene", "boot", "--frames", "5")]
    [InlineData(1, "--headless", "--scene", "no-such-scene", "--frames", "5")]
    [InlineData(2, "--headless", "--frames", "lots")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--headless", "--seed", "seven")]
    [InlineData(0, "--help")]
    [InlineData(0, "--headless", "--scene", "boot", "--frames", "5", "--vr", "emulator")]
    [InlineData(2, "--headless", "--vr", "hololens")]
    [InlineData(2, "--headless", "--xr", "split")]
    public void Headless_app_exit_codes(int expected, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"));
        var oldPrefs = Prefs.FilePath;
        Log.ConsoleEnabled = false;
        try
        {
            var all = args.Concat(["--data-dir", dir]).ToArray();
            // These two cases pass their arguments exactly as listed, without the data folder
            // added.
            if (args.Contains("--bogus") || args.Contains("lots")) all = args;
            Assert.Equal(expected, App.Program.Main(all));
            // The log file shows that the run really used the given folder. Help is left out
            // because it ends with 0 without starting a run.
            if (expected == 0 && !args.Contains("--help")) Assert.True(File.Exists(Path.Combine(dir, "logs", "app.log")));
        }
        finally
        {
            Log.ConsoleEnabled = true;
            Prefs.FilePath = oldPrefs;
            // Some cases end before the folder is created; the resulting
            // DirectoryNotFoundException is an IOException, so it is swallowed here.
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
        // Adding the handler after the call is early enough, because completion is delivered
        // during a later Step. With an error the flag stays false.
        op.Completed += o => completed = o.Error == null;
        // the file is read on a worker thread: wait in wall-clock time, not in simulated frames
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Each pass runs one frame and then sleeps for a millisecond to give the worker time; the
        // ten-second deadline stops a load that never finishes.
        while (!op.IsDone && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(1); }
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("boot", t.Engine.Scenes.CurrentName);
        Assert.Equal(0, t.Engine.Scenes.CurrentBuildIndex);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
    }
}

public class AppFaultTests
{
    [Fact]
    public void An_unwritable_data_folder_ends_with_a_message_and_exit_1()
    {
        // a file where the folder should be stops it whoever runs the test, root included
        var file = Path.Combine(Path.GetTempPath(), "slide-tests", Guid.NewGuid().ToString("N"));
        // Only the parent is created as a folder. The path itself becomes a file, so "data"
        // beneath it can never be created.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "");
        var err = new StringWriter();
        var oldErr = Console.Error;
        // The message is expected on the standard error stream, so that stream is swapped for a
        // writer and restored even if the assertion throws.
        Console.SetError(err);
        try
        {
            Assert.Equal(1, App.Program.Main(["--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data")]));
        }
        finally { Console.SetError(oldErr); File.Delete(file); }
        Assert.Contains("cannot use the data folder", err.ToString());
    }

    [Fact]
    public void Help_names_every_flag_and_an_unknown_scene_lists_the_builds_scenes()
    {
        var help = App.Program.Usage;
        foreach (var flag in new[] { "--size", "--vr", "--bot-style", "--race-bot", "--data-dir" }) Assert.Contains(flag, help);

        using var t = new TestHost();
        Assert.False(t.Engine.Scenes.LoadNow("no-such-scene"));
        var error = Assert.Single(t.Log.Errors);
        // Listing the known scenes lets someone who mistyped a name see the valid ones at once.
        foreach (var scene in t.Engine.Scenes.BuildScenes) Assert.Contains(scene, error);
    }

    /// <summary>
    /// Null marks text that must be refused. "Casual" beside "idle" shows that case does not
    /// matter, and "10" guards against Enum parsing, which would accept a bare number as a style.
    /// </summary>
    [Theory]
    [InlineData("idle", BotStyle.Idle)]
    [InlineData("Casual", BotStyle.Casual)]
    [InlineData("expert", BotStyle.Expert)]
    [InlineData("wild", null)]
    [InlineData("10", null)]
    public void Bot_styles_are_named(string text, BotStyle? expected)
    {
        if (expected is { } style) Assert.Equal(style, App.Options.Parse(["--bot-style", text]).BotStyle);
        else Assert.Throws<ArgumentException>(() => App.Options.Parse(["--bot-style", text]));
    }
}
