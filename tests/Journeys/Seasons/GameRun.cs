/*
 * Runs the app through dotnet as a child process and gathers both of its output streams in one
 * buffer. Start attaches the handlers before reading begins. The handlers run on other threads, so
 * they and Output take the lock on _out. Ended waits for the process to exit by itself, while Kill
 * and Dispose stop one still running.
 */
using System.Diagnostics;
using System.Text;
using Journeys.Player;

namespace Journeys.Seasons;

/// <summary>The app as its own process, its output collected; killed by its own id when asked.</summary>
public sealed class GameRun : IDisposable
{
    readonly Process _p;
    readonly StringBuilder _out = new();

    GameRun(Process p) { _p = p; }

    public static GameRun Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Game.AppPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var run = new GameRun(new Process { StartInfo = psi });
        run._p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run._out) run._out.Append(e.Data).Append('\n'); };
        run._p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._out) run._out.Append(e.Data).Append('\n'); };
        run._p.Start();
        run._p.BeginOutputReadLine();
        run._p.BeginErrorReadLine();
        return run;
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public bool HasExited => _p.HasExited;

    public async Task<string> Ended(TimeSpan within)
    {
        using var limit = new CancellationTokenSource(within);
        // Past the limit this throws and leaves the process running, so the caller's Dispose has
        // to kill it.
        await _p.WaitForExitAsync(limit.Token);
        _p.WaitForExit();
        return Output;
    }

    public void Kill()
    {
        // A process that can no longer be killed is no error here.
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.WaitForExit();
    }

    public void Dispose()
    {
        if (!_p.HasExited) Kill();
        _p.Dispose();
    }
}
