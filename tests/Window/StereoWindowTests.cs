using Platform;
using Platform.Rendering;
using Xunit.Abstractions;

namespace Tests.Window;

public class StereoWindowTests(ITestOutputHelper output)
{
    static bool Navy(Color c) => c.R < 0.25f && c.G < 0.35f && c.B > c.R + 0.15f && c.B > c.G && c.B < 0.6f;

    [Fact]
    public async Task In_the_vr_emulator_each_eye_sees_the_whole_start_screen()
    {
        var why = WindowHost.WhyNoDisplay();
        if (why != null) { output.WriteLine($"skipped: {why}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "slide-stereo", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // a player who answered the consent dialog before, and no backend: whether the dialog dims the start
            // screen at frame 420 would otherwise depend on how soon the online settings arrive
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "halvek.consent.basic": { "int": 1 }, "halvek.consent.personalads": { "int": 1 } }""");
            var (code, outText, err) = await AppProcess.Run("--offline", "--vr", "emulator", "--frames", "420", "--screenshot", shot, "--data-dir", dir);
            Assert.True(code == 0, $"app exited with {code}: {outText}\n{err}");
            var image = TextureFiles.Load(shot);
            // the start screen's dark hint bar: once in each eye, not split down the middle
            int left = 0, right = 0, middle = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    if (!Navy(image.GetPixel(x, y))) continue;
                    if (Math.Abs(x - image.Width / 2) < 12) middle++;
                    else if (x < image.Width / 2) left++;
                    else right++;
                }
            output.WriteLine($"hint bar pixels: left {left}, right {right}, on the seam {middle}");
            Assert.InRange(left, 400, 40000);
            Assert.InRange(right, left * 0.8, left * 1.25);
            Assert.Equal(0, middle);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
