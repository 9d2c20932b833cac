/*
 * Starts the real application as a child process, lets it draw the sample scene for 20 frames and
 * save a screenshot, then tests a few pixels of that picture. Colours are compared with loose
 * ranges rather than exact values, and the sample points are given for 1280 by 720 and scaled to
 * the window size. Each run works in its own temporary folder, which is deleted at the end.
 */
using System.Diagnostics;
using Platform;
using Platform.Rendering;
using Xunit.Abstractions;

namespace Tests.UI;

/// <summary>The UI sample drawn by the real window host (under Xvfb in CI), read back from its screenshot.</summary>
public class UiWindowSmokeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task The_ui_sample_draws_its_menu_in_a_window(int width, int height)
    {
        var why = WindowHost.WhyNoDisplay();
        // Without a display the test returns early and counts as passed; only the output line
        // tells that nothing was drawn.
        if (why != null) { output.WriteLine($"skipped: {why}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "slide-ui-smoke", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var app = typeof(App.Program).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--scene", "ui-sample", "--frames", "20", "--screenshot", shot, "--size", $"{width}x{height}", "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are read from before the wait starts. If they were left unread, a full
            // pipe would block the child and it would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            string err = await stderr, outText = await stdout;
            // The collected output goes into the message, as it is the only trace of why the child
            // failed.
            Assert.True(p.ExitCode == 0, $"app exited with {p.ExitCode}: {outText}\n{err}");

            var image = TextureFiles.Load(shot);
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            float s = width / 1280f;
            // Takes 1280 by 720 coordinates: at 1920 wide, s is 1.5 and the point 200, 245 reads
            // pixel 300, 367, with the fraction cut off.
            Color At(float x, float y) => image.GetPixel((int)(x * s), (int)(y * s));
            // the PLAY button is orange, the settings card near white, the background sky blue
            var play = At(200, 245);
            Assert.True(play.R > 0.7f && play.G > 0.35f && play.G < 0.75f && play.B < 0.25f, $"PLAY button colour {play}");
            var card = At(1180, 560);
            Assert.True(card.R > 0.9f && card.G > 0.9f && card.B > 0.9f, $"settings card colour {card}");
            var sky = At(40, 40);
            Assert.True(sky.B > 0.8f && sky.R < 0.6f, $"background colour {sky}");
            // the title's white letters sit on the sky: many white pixels along its line
            int white = 0;
            // Takes 240 samples, from x 400 to 878 in steps of 2, so more than a sixth of them
            // must be white.
            for (float x = 400; x < 880; x += 2)
                if (At(x, 80) is { R: > 0.95f, G: > 0.95f, B: > 0.95f }) white++;
            Assert.True(white > 40, $"only {white} title pixels");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
