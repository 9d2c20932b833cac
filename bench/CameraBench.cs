using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Rendering;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterCamera()
    {
        Program.Register("camera", CameraVisibility);
    }

    /// <summary>One frame the player could not be seen: why and where.</summary>
    sealed record HiddenFrame(BotStyle Style, int Race, float RaceTime, string Why);

    /// <summary>
    /// Seeded races of every bot style (wipe-outs and knock-outs included) played headless; every race frame
    /// (start to booking) checks that the player's rider is in the flat-screen camera's view with no
    /// collider between; prints the share of visible frames, the worst stretches, and the cost of the
    /// camera's own occlusion casts per frame.
    /// </summary>
    static void CameraVisibility()
    {
        const int racesPerStyle = 4;
        long raceFrames = 0;
        var hidden = new List<HiddenFrame>();
        ChaseView.sightTicks = 0;
        long chaseFrames = 0;
        foreach (var style in new[] { BotStyle.Idle, BotStyle.Casual, BotStyle.Expert })
        {
            float started = -1;
            PlaySeason(style, racesPerStyle, (host, bot) =>
            {
                var m = SceneObject.FindObjectOfType<SlideGameManager>();
                var player = m?.GetPlayer();
                var cam = SceneObject.FindObjectOfType<CameraManager>()?.mainCam?.GetComponent<Camera>();
                if (m == null || player == null || cam == null || !m.IsRaceStarted() || m.IsRaceCompleted()) { started = -1; return; }
                if (started < 0) started = Time.GameTime;
                raceFrames++;
                if (cam.Transform.Parent != null && cam.Transform.Parent.SceneObject.GetComponent<CameraManager>() != null) chaseFrames++;
                var focus = RiderSight.Focus(player);
                string? why = null;
                if (!RiderSight.InView(cam, focus)) why = "outside the view";
                else if (RiderSight.Blocked(cam.Transform.Position, focus, player, out float clear, out var cover))
                    why = $"covered by {cover?.SceneObject.Path} {clear:0.0} of {Vector3.Distance(cam.Transform.Position, focus):0.0} units from the camera";
                if (why != null)
                {
                    string state = player.IsFlipped() ? "down" : "racing";
                    hidden.Add(new HiddenFrame(style, bot.results.Count + 1, Time.GameTime - started, $"{why} ({state}, camera {cam.Transform.Position:0.0}, rider {focus:0.0})"));
                }
            });
        }
        double visible = raceFrames == 0 ? 0 : 100.0 * (raceFrames - hidden.Count) / raceFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player visible in {visible:0.0}% of race frames ({raceFrames - hidden.Count} of {raceFrames}, {racesPerStyle} races each of idle, casual, expert)"));
        double ms = ChaseView.sightTicks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"occlusion casts: {ms / Math.Max(1, chaseFrames):0.000} ms per chase frame ({chaseFrames} frames)"));
        // consecutive hidden frames of one race make one stretch; the longest come first
        var stretches = new List<(HiddenFrame First, int Frames)>();
        foreach (var h in hidden)
        {
            if (stretches.Count > 0 && stretches[^1].First.Style == h.Style && stretches[^1].First.Race == h.Race
                && h.RaceTime - (stretches[^1].First.RaceTime + stretches[^1].Frames / 60f) < 0.05f)
                stretches[^1] = (stretches[^1].First, stretches[^1].Frames + 1);
            else stretches.Add((h, 1));
        }
        foreach (var (first, n) in stretches.OrderByDescending(s => s.Frames).Take(8))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  hidden {n} frames: {first.Style.ToString().ToLowerInvariant()} race {first.Race} at {first.RaceTime:0.00} s, {first.Why}"));
    }
}
