using Platform;

namespace App;

/// <summary>
/// Plays in a window: the first scene of the build (or --scene), until closed, or --frames N then exit;
/// VR comes from "--vr NAME" (see <see cref="VrFlags"/>), "--size WxH" sets the window size. With --race-bot and --screenshot (no --frames)
/// the screenshot is of the end-of-race view before the bot claims.
/// </summary>
public static class WindowRunner
{
    public static int Run(Options opts)
    {
        var why = WindowHost.WhyNoDisplay();
        if (why != null)
        {
            Console.Error.WriteLine($"app: {why}");
            return 1;
        }
        WindowHost host;
        var window = new WindowOptions();
        // --size WIDTHxHEIGHT opens the window at that size (screenshots at other resolutions)
        if (opts.Extra.TryGetValue("size", out var size) && size.Split('x') is [var w, var h] && int.TryParse(w, out var wi) && int.TryParse(h, out var hi) && wi > 0 && hi > 0)
        { window.Width = wi; window.Height = hi; }
        // the first scene comes to life before the window opens, so its start-up (the online settings request
        // and the framework's waits) runs while the window and its GL context are made
        try { host = new WindowHost(window, null, openNow: false); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"app: {ex.Message}");
            return 1;
        }
        using (host)
        {
            string scene = opts.Scene ?? host.Engine.Scenes.NameAt(0) ?? "";
            if (!host.LoadScene(scene)) return 1;
            try { host.Open(); }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"app: {ex.Message}");
                return 1;
            }
            if (opts.RaceBots is { } races)
            {
                var bot = RaceBotSetup.Attach(races, style: opts.BotStyle, daily: opts.Daily, input: opts.BotInput);
                // with a bot the screenshot shows the end-of-race figures (of the last race), taken in the
                // frame before the bot claims them
                if (opts.Screenshot is { } shot && opts.Frames == null) bot.ClaimShown += _ => host.Frames.CaptureTo = shot;
            }
            int? frames = opts.Frames ?? (opts.Screenshot != null && opts.RaceBots == null ? 120 : null);
            bool ok = host.Run(frames, opts.Screenshot);
            Log.Info($"window run of '{scene}' ended after {host.Engine.Time.FrameCount} frames");
            return ok ? 0 : 1;
        }
    }
}
