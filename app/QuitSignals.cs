using System.Runtime.InteropServices;
using Platform;

namespace App;

/// <summary>
/// A terminal's Ctrl+C, a closed terminal or a stop from the session (SIGTERM) ends the game as its window's
/// close box does: the frame finishes, the game saves and the service inside it stops. A second signal of the
/// same kind is not held back, so a game that no longer reaches the end of a frame can still be stopped.
/// </summary>
sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = [];
    readonly HashSet<PosixSignal> _seen = [];

    public static QuitSignals Register()
    {
        var q = new QuitSignals();
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            q._registrations.Add(PosixSignalRegistration.Create(s, q.OnSignal));
        return q;
    }

    void OnSignal(PosixSignalContext context)
    {
        lock (_seen)
            if (!_seen.Add(context.Signal)) return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: the game ends");
        AppInfo.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
