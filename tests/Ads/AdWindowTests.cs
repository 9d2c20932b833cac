/*
 * Draws the race scene in a hidden window with the real backend behind it and judges the consent
 * dialog and an interstitial by sampling pixels of captured frames. The single test redirects data
 * and preferences to a temporary folder, waits for an ad, captures the dialog, shows the ad,
 * captures that, then lets an impatient viewer close it. Frame times are collected along the way
 * and only reported, not asserted. Static state such as the clipboard delegates, the ad network
 * and AquaAPI is put back at the end.
 */
using System.Diagnostics;
using Platform;
using Platform.Ads;
using Platform.Rendering;
using Xunit.Abstractions;

namespace Tests.Ads;

/// <summary>
/// The consent dialog and a real house ad in a real window over the race scene, looked at through
/// screenshots. Runs where a display is (the test script runs the suite under xvfb-run); elsewhere it says so.
/// </summary>
public class AdWindowTests
{
    readonly ITestOutputHelper _out;
    public AdWindowTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Counts distinct colours on a grid of every twelfth pixel, keeping five bits per channel so
    /// that slight shading does not add up. Red 200 and 207 both become 25 and count as one; a
    /// frame of a single colour gives 1, far below the 40 the test asks for.
    /// </summary>
    static int Colours(Texture img)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 12)
            for (int x = 0; x < img.Width; x += 12)
            {
                var (r, g, b, _) = img.GetPixel(x, y).ToBytes();
                colours.Add(r >> 3 << 10 | g >> 3 << 5 | b >> 3);
            }
        return colours.Count;
    }

    [Fact]
    public void The_consent_dialog_opens_over_the_start_screen_and_an_interstitial_covers_the_race_in_the_window()
    {
        var why = WindowHost.WhyNoDisplay();
        // Without a display the test returns early and counts as passed; the written reason is the
        // only sign that nothing was checked.
        if (why != null) { _out.WriteLine($"SKIPPED: {why}"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "slide-ad-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppInfo.DataDirectory = dir;
        // Preferences must point at the empty folder and be reloaded before the scene opens, or a
        // consent stored earlier could keep the dialog from appearing.
        Prefs.FilePath = Path.Combine(dir, "prefs.json");
        Prefs.Reload();
        AdNetwork.Reset();
        App.Boot.RegisterAssemblies();
        AquaAPI.ResetState();
        using var backend = new AdBackend();
        // the UI's drawer hands the clipboard to the window it draws in; later tests have no window
        var (clipRead, clipWrite) = (Platform.UI.Clipboard.Reader, Platform.UI.Clipboard.Writer);
        // The window is declared inside the try, so it is disposed before the finally block
        // restores the clipboard and deletes the folder. The backend is declared outside and
        // outlives both.
        try
        {
            using var w = new WindowHost(new WindowOptions { Hidden = true, Audio = false });
            Assert.True(w.LoadScene("game"));
            AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = backend.Url });
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!AdNetwork.IsReady() && DateTime.UtcNow < deadline) w.Step();
            Assert.True(AdNetwork.IsReady(), "no house ad arrived");
            for (int i = 0; i < 30; i++) w.Step();

            var consentShot = Path.Combine(dir, "consent.png");
            // The capture path must be set before the step, since it is that step's frame that
            // gets written.
            w.Frames.CaptureTo = consentShot;
            w.Step();
            Assert.True(w.Frames.LastCaptureOk);
            var consent = TextureFiles.Load(consentShot);
            Assert.True(Colours(consent) > 40, "the frame with the consent dialog looks blank");
            var card = consent.GetPixel(640, 200);
            Assert.True(card.R > 0.9f && card.G > 0.9f, $"the dialog's white card should be in the middle, not {card}");

            // the show and the frames that draw and close it, timed on the main thread
            var clock = Stopwatch.StartNew();
            AdNetwork.Show();
            double showMs = clock.Elapsed.TotalMilliseconds;
            var frameMs = new List<double>();
            for (int i = 0; i < 150; i++) { clock.Restart(); w.Step(); frameMs.Add(clock.Elapsed.TotalMilliseconds); }
            var adShot = Path.Combine(dir, "ad.png");
            w.Frames.CaptureTo = adShot;
            w.Step();
            var ad = TextureFiles.Load(adShot);
            Assert.True(Colours(ad) > 40, "the frame with the ad looks blank");
            var badge = ad.GetPixel(40, 34);
            // Low blue is what tells yellow from white here: a white pixel passes the red and
            // green limits but fails this one.
            Assert.True(badge.R > 0.9f && badge.G > 0.7f && badge.B < 0.3f, $"the yellow 'Ad' badge should be at the top left, not {badge}");

            AdNetwork.Viewer = AdViewers.Impatient;
            // Adds to the same list as the 150 frames above, so the worst time also covers the
            // closing. The limit is sixty seconds from the start of the wait for the ad.
            while (AdNetwork.IsShowing && DateTime.UtcNow < deadline.AddSeconds(30)) { clock.Restart(); w.Step(); frameMs.Add(clock.Elapsed.TotalMilliseconds); }
            Assert.False(AdNetwork.IsShowing);
            clock.Restart(); w.Step(); double afterClose = clock.Elapsed.TotalMilliseconds;
            _out.WriteLine($"worst frame index {frameMs.IndexOf(frameMs.Max())}; first frames {string.Join(", ", frameMs.Take(4).Select(m => m.ToString("0.0")))}");
            // The median is the element at half the count after sorting; with 4 frames that is
            // index 2, the third smallest.
            _out.WriteLine($"show {showMs:0.00} ms; frames with the ad: median {frameMs.Order().ElementAt(frameMs.Count / 2):0.0} ms, worst {frameMs.Max():0.0} ms; first frame after closing {afterClose:0.0} ms");

            var keep = Environment.GetEnvironmentVariable("AD_SCREENSHOTS");
            // Copying has to happen here because the finally block deletes the folder. File.Copy
            // does not create the target folder, so it must already exist.
            if (!string.IsNullOrEmpty(keep))
            {
                File.Copy(consentShot, Path.Combine(keep, "consent-quick.png"), true);
                File.Copy(adShot, Path.Combine(keep, "ad-interstitial.png"), true);
            }
        }
        finally
        {
            (Platform.UI.Clipboard.Reader, Platform.UI.Clipboard.Writer) = (clipRead, clipWrite);
            AdNetwork.Reset();
            AquaAPI.ResetState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
