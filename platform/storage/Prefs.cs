using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Persistent preferences: ints, floats and strings by key, kept as one JSON file in the data directory.
/// A save writes a new file beside the old one and swaps it in, so a crash mid-save never loses what was
/// there; a file that cannot be read is set aside, logged, and the store starts empty.
/// </summary>
public static class Prefs
{
    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, long I, float F, string? S);

    static readonly object Gate = new();
    static Dictionary<string, Entry>? _values;
    static string? _file;
    static bool _dirty;

    /// <summary>Test hook: called after the new file's bytes were partly written, to simulate a crash.</summary>
    internal static Action<string>? CrashDuringSaveHook;

    public static string FilePath
    {
        get => _file ??= System.IO.Path.Combine(AppInfo.DataDirectory, "prefs.json");
        set { lock (Gate) { _file = value; _values = null; _dirty = false; } }
    }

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

    public static void DeleteKey(string key) { lock (Gate) { if (Values.Remove(key)) _dirty = true; } }

    public static void DeleteAll() { lock (Gate) { Values.Clear(); _dirty = true; } }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : fallback;
    }

    public static float GetFloat(string key, float fallback = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? fallback : fallback;
    }

    public static void SetInt(string key, int value) { lock (Gate) { Values[key] = new Entry(Kind.Int, value, 0, null); _dirty = true; } }
    public static void SetFloat(string key, float value) { lock (Gate) { Values[key] = new Entry(Kind.Float, 0, value, null); _dirty = true; } }
    public static void SetString(string key, string value) { lock (Gate) { Values[key] = new Entry(Kind.String, 0, 0, value ?? ""); _dirty = true; } }

    public static bool IsDirty { get { lock (Gate) return _dirty; } }

    /// <summary>Writes the store to its file (atomically). Returns false, with an error logged, when it could not.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            var file = FilePath;
            var json = Serialize(Values);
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
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences could not be saved to {file}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets the in-memory copy (the next read loads the file again).</summary>
    public static void Reload() { lock (Gate) { _values = null; _dirty = false; } }

    static string Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.I); break;
                    case Kind.Float: w.WriteString("float", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static Dictionary<string, Entry> Read(string file)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // a leftover of an interrupted save is never trusted: the old file is still whole
        try { if (File.Exists(file + ".tmp")) File.Delete(file + ".tmp"); } catch (IOException) { }
        if (!File.Exists(file)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.TryGetProperty("int", out var i)) result[p.Name] = new Entry(Kind.Int, i.GetInt64(), 0, null);
                else if (v.TryGetProperty("float", out var f)) result[p.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString()!, CultureInfo.InvariantCulture), null);
                else if (v.TryGetProperty("string", out var s)) result[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
                else throw new FormatException($"entry '{p.Name}' has no int, float or string");
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException)
        {
            var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(file, aside, overwrite: true); } catch (IOException) { }
            Log.Error($"preferences file {file} could not be read ({ex.Message}); it was set aside as {aside} and the preferences start empty");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }
}
