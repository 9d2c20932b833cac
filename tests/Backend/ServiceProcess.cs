using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tests.Backend;

/// <summary>
/// The service as its own process (Backend.dll beside the tests), its output kept line by line. Started with
/// <see cref="StartAsync"/>, which waits for "backend listening on …"; killed when disposed.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _out = new(), _err = new();
    readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string BaseUrl { get; private set; } = "";
    public IReadOnlyCollection<string> Output => _out;
    public IReadOnlyCollection<string> Errors => _err;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public int Id => _process.Id;

    ServiceProcess(IEnumerable<string> args, IDictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Backend.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a deployment's settings in the test runner's environment must not leak in
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("BACKEND_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _out.Enqueue(e.Data);
            if (e.Data.StartsWith("backend listening on ", StringComparison.Ordinal)) _listening.TrySetResult(e.Data.Split(' ')[3]);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _err.Enqueue(e.Data); };
        _process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("the service ended"));
    }

    /// <summary>Runs the program and waits for it to listen (or to end, which throws with what it wrote).</summary>
    public static async Task<ServiceProcess> StartAsync(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var p = new ServiceProcess(args, env);
        p._process.Start();
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        try { p.BaseUrl = await p._listening.Task.WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (Exception e)
        {
            await p._process.WaitForExitAsync();
            string said = string.Join('\n', p._err) + string.Join('\n', p._out);
            await p.DisposeAsync();
            throw new InvalidOperationException($"the service did not start ({e.Message}): {said}");
        }
        return p;
    }

    /// <summary>Runs the program to its end (an admin command, a start that must fail): exit code and everything it wrote.</summary>
    public static async Task<(int Code, string Output, string Errors)> RunToEndAsync(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        await using var p = new ServiceProcess(args, env);
        p._process.Start();
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p._process.WaitForExitAsync(limit.Token);
        p._process.WaitForExit(); // the last output lines
        return (p._process.ExitCode, string.Join('\n', p._out), string.Join('\n', p._err));
    }

    /// <summary>Waits until a line of standard error matches.</summary>
    public async Task<string> WaitForErrorLineAsync(Func<string, bool> match, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            var hit = _err.FirstOrDefault(match);
            if (hit != null) return hit;
            await Task.Delay(20);
        }
        throw new TimeoutException("no such line on standard error; it has: " + string.Join('\n', _err));
    }

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        try { await _process.WaitForExitAsync(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>The repository the tests were built from.</summary>
public static class Repo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "WaterSlide.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository root (WaterSlide.sln) is not above the test program");
        }
    }
}
