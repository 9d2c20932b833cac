using System.Diagnostics;

namespace Journeys.Player;

/// <summary>
/// An X display for one journey: a fresh Xvfb of its own (so journeys run side by side without seeing each
/// other's windows or input), or, with JOURNEY_DISPLAY set (":0"), the desktop the developer is watching.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int Width = 1280, Height = 720;

    readonly Process? _xvfb;

    /// <summary>The display name to put in DISPLAY, for example ":3".</summary>
    public string Name { get; }
    public bool Watched => _xvfb == null;

    VirtualDisplay(string name, Process? xvfb) { Name = name; _xvfb = xvfb; }

    /// <summary>The display the developer asked to watch on, or null to start a virtual one.</summary>
    public static string? WatchedDisplay => Environment.GetEnvironmentVariable("JOURNEY_DISPLAY") is { Length: > 0 } d ? d : null;

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return "journeys drive the game through an X server, which this system has not";
        if (WatchedDisplay != null) return null;
        if (FindOnPath("Xvfb") == null) return "no Xvfb on PATH: install xvfb (test.sh does) to run the journeys";
        foreach (var lib in new[] { "libX11.so.6", "libXtst.so.6", "libXdamage.so.1" })
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var h)) return $"no {lib}: install it (test.sh does) to run the journeys";
            else System.Runtime.InteropServices.NativeLibrary.Free(h);
        return null;
    }

    public static VirtualDisplay Start()
    {
        if (WatchedDisplay is { } watched) return new VirtualDisplay(watched, null);
        // -displayfd: the server takes the first free number itself and writes it to us, so two journeys that
        // start at the same moment never race for one number
        var psi = new ProcessStartInfo(FindOnPath("Xvfb")!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int number))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start: " + (errors.Wait(2000) ? errors.Result : ""));
        }
        return new VirtualDisplay(":" + number, p);
    }

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { _xvfb.Kill(true); _xvfb.WaitForExit(10_000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
