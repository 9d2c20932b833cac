using System.Diagnostics;

namespace Bench;

/// <summary>The service as its own process on a free loopback port (Backend.dll beside the benchmarks), killed when disposed.</summary>
public sealed class BackendService : IAsyncDisposable
{
    readonly Process _process;
    public string BaseUrl { get; }
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    BackendService(Process p, string baseUrl)
    {
        _process = p;
        BaseUrl = baseUrl;
    }

    /// <summary>Starts it with <paramref name="args"/> beside the address, the app id "bench" and the request log off; the secret goes in the environment.</summary>
    public static BackendService Start(string dataDir, string secret, string? db, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--app-id", "bench", "--request-log", "false", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["BACKEND_APP_SECRET"] = secret;
        if (db != null) psi.Environment["BACKEND_DB"] = db;
        var p = Process.Start(psi)!;
        while (p.StandardOutput.ReadLine() is string line)
            if (line.StartsWith("backend listening on ", StringComparison.Ordinal))
            {
                // keep reading, or a full pipe would stall the service
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                return new BackendService(p, line.Split(' ')[3]);
            }
        throw new InvalidOperationException("the service did not start: " + p.StandardError.ReadToEnd());
    }

    /// <summary>CPU time the process has used so far (user and system), in milliseconds.</summary>
    public double CpuMs => ProcessCpuMs(_process.Id);

    public static double ProcessCpuMs(int pid)
    {
        // /proc/PID/stat: after the command in parentheses, utime and stime are the 12th and 13th fields, in ticks of 10 ms
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
    }

    /// <summary>Resident memory of the service, in MiB.</summary>
    public double ResidentMiB
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            return 0;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
