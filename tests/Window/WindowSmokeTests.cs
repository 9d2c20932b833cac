using System.Diagnostics;
using Platform.Content;
using Platform.Rendering;
using Xunit.Abstractions;

namespace Tests.Window;

/// <summary>
/// Opens the real window under a virtual display and looks at what it drew. Without a display and without
/// xvfb-run the test says so in its output and returns (CI installs Xvfb and Mesa, so there it runs).
/// </summary>
public class WindowSmokeTests
{
    readonly ITestOutputHelper _out;
    public WindowSmokeTests(ITestOutputHelper output) { _out = output; }

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>The command that runs the app with a display, or null with the reason there is none.</summary>
    static (string File, List<string> Args)? Launcher(out string? whyNot)
    {
        whyNot = null;
        var app = typeof(App.Program).Assembly.Location;
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        if (Platform.WindowHost.WhyNoDisplay() == null) return (dotnet, [app]);
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            whyNot = "SKIPPED: no display and no xvfb-run on PATH; install xvfb (and Mesa) to run the window smoke tests";
            return null;
        }
        return (xvfb, ["-a", "-s", "-screen 0 1280x720x24", dotnet, app]);
    }

    (int Code, string Output) RunApp(params string[] args)
    {
        var l = Launcher(out _)!.Value;
        var psi = new ProcessStartInfo(l.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in l.Args.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the app did not finish within 180 s"); }
        var output = stdout.Result + stderr.Result;
        _out.WriteLine(output);
        return (p.ExitCode, output);
    }

    [Fact]
    public void Showcase_screenshot_is_1280_by_720_and_shows_a_scene()
    {
        if (Launcher(out var why) == null) { _out.WriteLine(why); return; }
        var dir = Path.Combine(Path.GetTempPath(), "slide-window-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "showcase.png");
        try
        {
            var (code, output) = RunApp("--scene", "showcase", "--frames", "20", "--screenshot", shot,
                "--data-dir", Path.Combine(dir, "data"), "--content", Resources.FindContentRoot()!);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var img = TextureFiles.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var (r, g, b, _) = img.GetPixel(x, y).ToBytes();
                    colours.Add(r >> 3 << 10 | g >> 3 << 5 | b >> 3);
                }
            Assert.True(colours.Count > 60, $"only {colours.Count} distinct colours: the frame looks blank");
            var sky = img.GetPixel(640, 5);
            Assert.True(sky.B > sky.R + 0.2f, $"the top of the view should be blue sky, not {sky}");
            // no sound card under a virtual display: at most our one warning about it
            Assert.True(output.Split('\n').Count(l => l.Contains("no audio device")) <= 1, "the missing audio device was reported more than once");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
