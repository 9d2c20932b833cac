using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Persistent preferences: ints, floats and strings by key, kept as one JSON file in the data directory.
/// A save writes a new file beside the old one and swaps it in, so a crash mid-save never loses what was
/// there; a file that cannot be read is set aside, logged, and the store starts empty. A single entry that
/// cannot be read does not cost the others: it is kept exactly as the file had it (and written back so)
/// until its key is set or deleted.
/// </summary>
public static class Prefs
{
    enum Kind { Int, Float, String, Unreadable }
    readonly record struct Entry(Kind Kind, long I, float F, string? S);

    static readonly object Gate = new();
    static Dictionary<string, Entry>? _values;
    static string? _file;
    static bool _dirty;
    static string? _setAside;

    /// <summary>Test hook: called after the new file's bytes were partly written, to simulate a crash.</summary>
    internal static Action<string>? CrashDuringSaveHook;

    public static string FilePath
    {
        get => _file ??= System.IO.Path.Combine(AppInfo.DataDirectory, "prefs.json");
        set { lock (Gate) { _file = value; _values = null; _dirty = false; _setAside = null; } }
    }

    /// <summary>Where the last read put a file it could not read at all, or null when it read the file (or there was none).</summary>
    public static string? SetAsideFile { get { lock (Gate) { _ = Values; return _setAside; } } }

    static Dictionary<string, Entry> Values
    {
        get
        {
            if (_values != null) return _values;
            _values = Read(FilePath);
            return _values;
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    /// <summary>Every key in the store, in ordinal order.</summary>
    public static IReadOnlyList<string> Keys { get { lock (Gate) return Values.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    public static void DeleteKey(string key) { lock (Gate) { if (Values.Remove(key)) _dirty = true; } }

    public static void DeleteAll() { lock (Gate) { Values.Clear(); _dirty = true; } }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.I is >= int.MinValue and <= int.MaxValue ? (int)e.I : fallback;
    }

    public static float GetFloat(string key, float fallback = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? fallback : fallback;
    }

    /// <summary>The text under the key; false when there is none or the key holds something else.</summary>
    public static bool TryGetString(string key, out string value)
    {
        lock (Gate)
        {
            bool ok = Values.TryGetValue(key, out var e) && e.Kind == Kind.String;
            value = ok ? e.S ?? "" : "";
            return ok;
        }
    }

    /// <summary>The entry as JSON, the way the file holds it ({"int":5}, or whatever an unreadable one held); null when absent.</summary>
    public static string? EntryJson(string key)
    {
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out var e)) return null;
            if (e.Kind == Kind.Unreadable) return e.S;
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms)) WriteEntry(w, e);
            return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    public static void SetInt(string key, int value) { lock (Gate) { Values[key] = new Entry(Kind.Int, value, 0, null); _dirty = true; } }
    public static void SetFloat(string key, float value) { lock (Gate) { Values[key] = new Entry(Kind.Float, 0, value, null); _dirty = true; } }
    public static void SetString(string key, string value) { lock (Gate) { Values[key] = new Entry(Kind.String, 0, 0, value ?? ""); _dirty = true; } }

    public static bool IsDirty { get { lock (Gate) return _dirty; } }

    /// <summary>Writes the store to its file (atomically). Returns false, with an error logged, when it could not.</summary>
    public static bool Save()
    {
        var (file, json, generation) = Snapshot();
        var error = Write(file, json, generation);
        if (error != null) Log.Error(error);
        return error == null;
    }

    /// <summary>
    /// Writes the store as it is now to its file, atomically, on the thread pool: the frame pays for taking the
    /// copy, not for the disk. <paramref name="written"/> runs on the main thread once that copy (or a later one)
    /// is on disk, with false, after an error was logged, when it could not be written. A later save never loses
    /// to an earlier one still being written.
    /// </summary>
    public static void SaveInBackground(Action<bool>? written)
    {
        var (file, json, generation) = Snapshot();
        // counted like a request, so that a headless run's clock waits for it instead of racing past its answer
        var work = HttpInFlight.BeginWork(TimeSpan.FromSeconds(30));
        Interlocked.Increment(ref _backgroundSaves);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                var error = Write(file, json, generation);
                HttpInFlight.EndWork(work);
                MainThread.Post(() =>
                {
                    if (error != null) Log.Error(error);
                    written?.Invoke(error == null);
                });
            }
            finally { Interlocked.Decrement(ref _backgroundSaves); }
        });
    }

    static int _backgroundSaves;

    /// <summary>
    /// Waits until every save started in the background has been written (or has failed) and posted its
    /// answer, at most <paramref name="max"/>; false when some are still under way. Whoever is about to
    /// remove the data folder or hand the process to the next user of the store waits here first.
    /// </summary>
    public static bool WaitForBackgroundSaves(TimeSpan max) =>
        SpinWait.SpinUntil(() => Volatile.Read(ref _backgroundSaves) == 0, max);

    static readonly object FileGate = new();
    static long _generation, _writtenGeneration;
    static string? _writtenFile;

    static (string File, string Json, long Generation) Snapshot()
    {
        lock (Gate)
        {
            var snapshot = (FilePath, Serialize(Values), ++_generation);
            _dirty = false;
            return snapshot;
        }
    }

    /// <summary>Writes one copy of the store; null when it is on disk (or a later copy already is), else what went wrong.</summary>
    static string? Write(string file, string json, long generation)
    {
        lock (FileGate)
        {
            if (_writtenFile == file && generation <= _writtenGeneration) return null;
            var tmp = file + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var bytes = Encoding.UTF8.GetBytes(json);
                    int half = bytes.Length / 2;
                    fs.Write(bytes, 0, half);
                    CrashDuringSaveHook?.Invoke(tmp);
                    fs.Write(bytes, half, bytes.Length - half);
                    fs.Flush(true);
                }
                File.Move(tmp, file, overwrite: true);
                _writtenFile = file;
                _writtenGeneration = generation;
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (Gate) _dirty = true;
                return $"preferences could not be saved to {file}: {ex.Message}";
            }
        }
    }

    /// <summary>Forgets the in-memory copy (the next read loads the file again).</summary>
    public static void Reload() { lock (Gate) { _values = null; _dirty = false; _setAside = null; } }

    static string Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                WriteEntry(w, e);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteEntry(Utf8JsonWriter w, Entry e)
    {
        if (e.Kind == Kind.Unreadable) { w.WriteRawValue(e.S!, skipInputValidation: true); return; }
        w.WriteStartObject();
        switch (e.Kind)
        {
            case Kind.Int: w.WriteNumber("int", e.I); break;
            case Kind.Float: w.WriteString("float", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
            default: w.WriteString("string", e.S); break;
        }
        w.WriteEndObject();
    }

    /// <summary>One entry, or null when it is not an int, float or string entry this store can read.</summary>
    static Entry? ReadEntry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        try
        {
            if (v.TryGetProperty("int", out var i)) return i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out var l) ? new Entry(Kind.Int, l, 0, null) : null;
            if (v.TryGetProperty("float", out var f))
                return f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? new Entry(Kind.Float, 0, x, null) : null;
            if (v.TryGetProperty("string", out var s)) return s.ValueKind == JsonValueKind.String ? new Entry(Kind.String, 0, 0, s.GetString()) : null;
        }
        catch (InvalidOperationException) { }   // a text with a lone surrogate escape
        return null;
    }

    static Dictionary<string, Entry> Read(string file)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // a leftover of an interrupted save is never trusted: the old file is still whole
        try { if (File.Exists(file + ".tmp")) File.Delete(file + ".tmp"); } catch (IOException) { }
        if (!File.Exists(file)) return result;
        try
        {
            var bytes = File.ReadAllBytes(file);
            // editors that save with a byte-order mark leave the file as good as it was
            int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            var text = bytes.AsMemory(start);
            if (!System.Text.Unicode.Utf8.IsValid(text.Span)) throw new FormatException("the file is not valid UTF-8 text");
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object of entries");
            var unreadable = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (ReadEntry(p.Value) is { } e) result[p.Name] = e;
                else
                {
                    result[p.Name] = new Entry(Kind.Unreadable, 0, 0, p.Value.GetRawText());
                    unreadable.Add(p.Name);
                }
            }
            if (unreadable.Count > 0)
                Log.Error($"preferences file {file}: {string.Join(", ", unreadable.Select(k => $"'{k}'"))} could not be read as int, float or string; kept as {(unreadable.Count == 1 ? "it is" : "they are")}");
            return result;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException)
        {
            var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(file, aside, overwrite: true); _setAside = aside; } catch (IOException) { }
            Log.Error($"preferences file {file} could not be read ({ex.Message}); it was set aside as {aside} and the preferences start empty");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }
}
