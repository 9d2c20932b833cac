/*
 * Sends each log line through one path: the level shortcuts call Write, which counts errors, then
 * under a single lock hands the line to the open captures, the log file and the console. Captures
 * and the file get lines of every level; only the console filters. A capture registers on creation
 * and takes lines until its disposal unregisters it.
 */
namespace Platform;

/// <summary>
/// The numeric order matters: Write compares levels with &gt;=, so Debug (0) stays off a console
/// set to Info (1).
/// </summary>
public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The engine log: lines to the console and to a log file, at info, warning and error (and debug, off the
/// console unless asked for). Tests capture lines; hosts count errors to fail a run that logged one.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<LogCapture> Captures = new();
    static int _errors;

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;
    public static int ErrorCount => Volatile.Read(ref _errors);
    public static void ResetErrorCount() => Interlocked.Exchange(ref _errors, 0);

    /// <summary>Also writes every line to this file (appending); null closes it.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            // Closed and cleared before the new file is opened, so if opening throws, later writes
            // skip the file instead of hitting a disposed writer.
            _file?.Dispose();
            _file = null;
            if (path == null) return;
            // The full path is taken first because a bare "run.log" has an empty directory name,
            // which CreateDirectory rejects.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (Gate)
        {
            // Capture and Release take the same lock, so the list cannot change under this loop
            // from another thread.
            foreach (var c in Captures) c.Add(level, message);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
                w.WriteLine($"[{tag}] {message}");
            }
        }
    }

    /// <summary>Collects the lines logged until it is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c) { lock (Gate) Captures.Remove(c); }
}

public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = new();

    internal void Add(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while other threads log; lines stay readable
    /// after disposal.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.Release(this);
}
