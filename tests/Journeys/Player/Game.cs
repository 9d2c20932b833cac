using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Journeys.Player;

/// <summary>A data folder of the player's own, kept across several starts of the game and removed at the end.</summary>
public sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "slide-journeys", Guid.NewGuid().ToString("N"));
    public DataFolder() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The built game running as its own process in a window of its own display, as a player starts it. A journey
/// drives it through <see cref="Window"/> only and reads back what a player could see: the window's pixels,
/// the log, the save in the data folder.
/// </summary>
public sealed class Game : IDisposable
{
    public const string Title = "Slide Splash";

    readonly VirtualDisplay _display;
    readonly Process _process;
    readonly DataFolder? _ownData;
    readonly List<string> _output = new();
    readonly string _name;
    public GameWindow Window { get; }
    public string DataDir { get; }
    public string Display => _display.Name;

    Game(VirtualDisplay display, Process process, DataFolder? ownData, string dataDir, string name)
    {
        _display = display;
        _process = process;
        _ownData = ownData;
        DataDir = dataDir;
        _name = name;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try { Window = GameWindow.Find(display.Name, Title, () => !process.HasExited, TimeSpan.FromSeconds(90)); }
        catch (Exception ex) { throw Failure("the game's window did not open: " + ex.Message, shot: false); }
    }

    /// <summary>
    /// Starts the game on a display of its own: on a fresh data folder (a new player), or on
    /// <paramref name="dataDir"/> (a player coming back). <paramref name="args"/> are the game's own flags;
    /// <paramref name="environment"/> sets (or, with null, removes) variables of the game's environment.
    /// </summary>
    public static Game Start(string? dataDir = null, string[]? args = null, Dictionary<string, string?>? environment = null,
        [CallerMemberName] string journey = "")
    {
        var display = VirtualDisplay.Start();
        try
        {
            var own = dataDir == null ? new DataFolder() : null;
            var dir = dataDir ?? own!.Path;
            var psi = new ProcessStartInfo(DotNet())
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add(AppPath());
            foreach (var a in new[] { "--data-dir", dir, "--size", $"{VirtualDisplay.Width}x{VirtualDisplay.Height}" }) psi.ArgumentList.Add(a);
            foreach (var a in args ?? []) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            foreach (var (k, v) in environment ?? []) psi.Environment[k] = v;
            var p = Process.Start(psi)!;
            return new Game(display, p, own, dir, journey);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    static string DotNet() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>The app of the same build as these journeys (JOURNEY_APP names another).</summary>
    public static string AppPath()
    {
        if (Environment.GetEnvironmentVariable("JOURNEY_APP") is { Length: > 0 } given) return given;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "WaterSlide.sln")))
            {
                var app = Path.Combine(d.FullName, "app", "bin", configuration, framework, "app.dll");
                if (!File.Exists(app)) throw new FileNotFoundException($"the game is not built: {app} is missing (dotnet build -c {configuration} WaterSlide.sln)");
                return app;
            }
        throw new DirectoryNotFoundException("no WaterSlide.sln above " + here.FullName);
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The player closes the window; waits until the game has ended and returns its exit code.</summary>
    public int Quit(double timeoutSeconds = 60)
    {
        Window.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))) throw Failure($"the game was still running {timeoutSeconds:0} s after its window was closed");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// A run of the game without a window on the same kind of data folder (bot races to earn coins, say):
    /// its output, after it ended with exit code 0.
    /// </summary>
    public static string RunHeadless(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo(DotNet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppPath());
        foreach (var a in new[] { "--headless", "--data-dir", dataDir }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(true); throw new TimeoutException("the headless run took longer than 10 minutes"); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new JourneyFailure($"the headless run ended with {p.ExitCode}:\n{output.Result}\n{errors.Result}");
        return output.Result;
    }
    public int ExitCode => _process.ExitCode;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// Sends the game a process signal, as a terminal or the session does (15 a stop, 2 a Ctrl+C); waits until
    /// the game has ended and returns its exit code.
    /// </summary>
    public int Signal(int signal, double timeoutSeconds = 60)
    {
        if (kill(_process.Id, signal) != 0) throw Failure($"signal {signal} could not be sent (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))) throw Failure($"the game was still running {timeoutSeconds:0} s after signal {signal}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    // ---- the log ----

    string LogPath => Path.Combine(DataDir, "logs", "app.log");

    /// <summary>The log's lines so far, each "time [level] message".</summary>
    public IReadOnlyList<string> LogLines()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (!File.Exists(LogPath)) return [];
                using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var r = new StreamReader(f);
                return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
            }
            catch (IOException) when (attempt < 5) { Thread.Sleep(20); }
        }
    }

    /// <summary>Waits for a log line that contains <paramref name="text"/> and returns it.</summary>
    public string WaitForLog(string text, double timeoutSeconds = 60) =>
        WaitForLog(l => l.Contains(text, StringComparison.Ordinal), $"a log line with \"{text}\"", timeoutSeconds);

    public string WaitForLog(Func<string, bool> match, string what, double timeoutSeconds = 60)
    {
        string? found = null;
        Until(what, () => (found = LogLines().FirstOrDefault(match)) != null, timeoutSeconds);
        return found!;
    }

    /// <summary>How many log lines hold <paramref name="text"/> so far (to wait for the next one).</summary>
    public int CountLog(string text) => LogLines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until more than <paramref name="before"/> log lines hold <paramref name="text"/>.</summary>
    public void WaitForMoreLog(string text, int before, double timeoutSeconds = 60) =>
        Until($"log line number {before + 1} with \"{text}\"", () => CountLog(text) > before, timeoutSeconds);

    // ---- the save ----

    /// <summary>The saved game as the data folder holds it now (null before the first save).</summary>
    public JsonObject? Save() => SaveIn(DataDir);

    /// <summary>The saved game a data folder holds (null before the first save), with no game running on it.</summary>
    public static JsonObject? SaveIn(string dataDir) =>
        PrefsIn(dataDir).GetValueOrDefault("save_game") is { } text ? JsonNode.Parse(text) as JsonObject : null;

    /// <summary>One entry of the preferences file as text (an int or float in its invariant form), or null.</summary>
    public string? Pref(string key) => Prefs().GetValueOrDefault(key);

    /// <summary>Every entry of the preferences file, as text.</summary>
    public IReadOnlyDictionary<string, string?> Prefs() => PrefsIn(DataDir);

    static IReadOnlyDictionary<string, string?> PrefsIn(string dataDir)
    {
        var prefs = Path.Combine(dataDir, "prefs.json");
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var all = new Dictionary<string, string?>();
                if (!File.Exists(prefs)) return all;
                if (JsonNode.Parse(File.ReadAllText(prefs)) is not JsonObject root) return all;
                // each entry is {"int": n}, {"float": "x"} or {"string": "text"}
                foreach (var (key, node) in root)
                {
                    var v = node?["string"] ?? node?["float"] ?? node?["int"];
                    all[key] = v is JsonValue jv && jv.TryGetValue<string>(out var str) ? str : v?.ToJsonString();
                }
                return all;
            }
            // the game replaces the file by a rename: a read between its steps tries again
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException && attempt < 10) { Thread.Sleep(20); }
        }
    }

    /// <summary>Waits until the save satisfies <paramref name="holds"/> and returns it.</summary>
    public JsonObject WaitForSave(string what, Func<JsonObject, bool> holds, double timeoutSeconds = 60)
    {
        JsonObject? s = null;
        Until("a save where " + what, () => (s = Save()) != null && holds(s), timeoutSeconds);
        return s!;
    }

    /// <summary>The analytics events the game has recorded, by name.</summary>
    public IReadOnlyList<JsonObject> Events(string name)
    {
        var path = Path.Combine(DataDir, "analytics.log");
        if (!File.Exists(path)) return [];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        var list = new List<JsonObject>();
        foreach (var line in r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // the last line may be half written
            try { if (JsonNode.Parse(line) is JsonObject o && o["event"]?.GetValue<string>() == name) list.Add(o); }
            catch (System.Text.Json.JsonException) { }
        }
        return list;
    }

    // ---- the screen ----

    /// <summary>Waits until the window shows what <paramref name="shows"/> looks for, and returns that shot.</summary>
    public Shot WaitForScreen(string what, Func<Shot, bool> shows, double timeoutSeconds = 60)
    {
        Shot? last = null;
        Until(what, () =>
        {
            Window.WaitFrames(1);
            last = Window.Screenshot();
            return shows(last);
        }, timeoutSeconds);
        return last!;
    }

    // ---- waiting ----

    /// <summary>
    /// Waits for a condition, checking it again and again (a condition, never a fixed time). On time-out the
    /// failure names what was awaited and keeps a screenshot and the log for the report.
    /// </summary>
    public void Until(string what, Func<bool> condition, double timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited) throw Failure($"the game ended (exit code {_process.ExitCode}) while waiting for {what}");
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw Failure($"waited {timeoutSeconds:0} s for {what}");
            Thread.Sleep(25);
        }
    }

    /// <summary>An exception for a failed step, with a screenshot and the log kept beside it.</summary>
    public Exception Failure(string message, bool shot = true)
    {
        var dir = Path.Combine(Environment.GetEnvironmentVariable("JOURNEY_ARTIFACTS") is { Length: > 0 } a ? a : Path.Combine(Path.GetTempPath(), "slide-journeys", "failed"),
            $"{_name}-{DateTime.Now:HHmmss}-{Guid.NewGuid().ToString("N")[..6]}");
        Directory.CreateDirectory(dir);
        string kept = "";
        try
        {
            if (shot && Window != null && !_process.HasExited) { Window.Screenshot().SavePng(Path.Combine(dir, "screen.png")); kept = " (screen.png"; }
            if (File.Exists(LogPath)) { File.Copy(LogPath, Path.Combine(dir, "app.log"), true); kept += kept.Length > 0 ? ", app.log" : " (app.log"; }
            lock (_output) File.WriteAllLines(Path.Combine(dir, "output.txt"), _output);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or TimeoutException) { }
        var tail = string.Join("\n", LogLines().TakeLast(15));
        return new JourneyFailure($"{message}{(kept.Length > 0 ? kept + ")" : "")} kept in {dir}\nlast log lines:\n{tail}");
    }

    public void Dispose()
    {
        Window?.Dispose();
        try
        {
            if (!_process.HasExited) { _process.Kill(true); _process.WaitForExit(15_000); }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _display.Dispose();
        _ownData?.Dispose();
    }
}

public sealed class JourneyFailure(string message) : Exception(message);
