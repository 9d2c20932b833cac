using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Analytics events waiting for upload, as JSON lines in a folder: new lines go to "current.jsonl"; sealed
/// batches ("batch-SEQ-ID.jsonl", oldest first) wait for their upload and are deleted once the server took
/// them. Whatever reached the files survives a killed process; a line cut off by a kill is skipped. Used by
/// one thread only.
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    const string CurrentName = "current.jsonl";

    readonly string _dir;
    readonly List<(string Path, int Lines)> _sealed = new();
    FileStream? _current;
    int _currentLines;
    long _nextSeq;

    public int MaxEvents { get; }
    public int BatchSize { get; }

    /// <summary>Events dropped so far because the queue was full.</summary>
    public long Dropped { get; private set; }

    public AnalyticsQueue(string dir, int maxEvents = 10_000, int batchSize = 500)
    {
        if (maxEvents < 1 || batchSize < 1) throw new ArgumentOutOfRangeException(nameof(maxEvents), "the queue needs room for at least one event per batch");
        _dir = dir;
        MaxEvents = maxEvents;
        BatchSize = batchSize;
        Directory.CreateDirectory(dir);
        var files = Directory.GetFiles(dir, "batch-*.jsonl").OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            // a split that a kill cut short: both halves are written, so the whole batch goes
            var (first, second) = HalvesOf(file);
            if (File.Exists(first) && File.Exists(second)) { TryDelete(file); continue; }
            _sealed.Add((file, CompleteLines(file).Count));
            _nextSeq = Math.Max(_nextSeq, SequenceOf(file) + 1);
        }
        // what a previous run left unsealed becomes batches at once
        var current = Path.Combine(dir, CurrentName);
        if (File.Exists(current)) SealFile(current);
    }

    /// <summary>Events waiting, sealed or not.</summary>
    public int Count => _sealed.Sum(s => s.Lines) + _currentLines;

    public int SealedBatches => _sealed.Count;

    /// <summary>Appends complete lines (each one JSON object, no line breaks) and hands them to the system.</summary>
    public void Append(IReadOnlyList<string> lines) =>
        Append(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));

    /// <summary>Appends UTF-8 lines, each ending in a line break, and hands them to the system.</summary>
    public void Append(ReadOnlySpan<byte> lines)
    {
        while (lines.Length > 0)
        {
            // as many lines as the current batch has room for
            int room = BatchSize - _currentLines, end = 0, n = 0;
            while (n < room && end < lines.Length)
            {
                int nl = lines[end..].IndexOf((byte)'\n');
                end = nl < 0 ? lines.Length : end + nl + 1;
                n++;
            }
            _current ??= new FileStream(Path.Combine(_dir, CurrentName), FileMode.Append, FileAccess.Write, FileShare.Read);
            _current.Write(lines[..end]);
            _currentLines += n;
            lines = lines[end..];
            if (_currentLines >= BatchSize) { _current.Flush(); Seal(); }
        }
        _current?.Flush();
        EnforceCap();
    }

    /// <summary>Turns the unsealed lines into batches, so they can be uploaded.</summary>
    public void Seal()
    {
        _current?.Dispose();
        _current = null;
        _currentLines = 0;
        var current = Path.Combine(_dir, CurrentName);
        if (File.Exists(current)) SealFile(current);
        EnforceCap();
    }

    /// <summary>The oldest sealed batch: its id and its event lines; null when none is sealed.</summary>
    public (string Id, IReadOnlyList<string> Lines)? Oldest()
    {
        while (_sealed.Count > 0)
        {
            var (path, _) = _sealed[0];
            if (File.Exists(path)) return (Path.GetFileNameWithoutExtension(path), CompleteLines(path));
            _sealed.RemoveAt(0);
        }
        return null;
    }

    /// <summary>Forgets a batch the server has taken.</summary>
    public void Remove(string id)
    {
        int i = _sealed.FindIndex(s => Path.GetFileNameWithoutExtension(s.Path) == id);
        if (i < 0) return;
        TryDelete(_sealed[i].Path);
        _sealed.RemoveAt(i);
    }

    /// <summary>
    /// Replaces a batch by its two halves, in its place, so a batch the server refuses can be narrowed down
    /// to the event it refuses. The halves are named after the batch ("ID.1", "ID.2"): a kill between the
    /// writes and the delete makes the same two batches again, which the server knows by their ids. False
    /// when the batch is unknown or holds a single event.
    /// </summary>
    public bool Split(string id)
    {
        int i = _sealed.FindIndex(s => Path.GetFileNameWithoutExtension(s.Path) == id);
        if (i < 0) return false;
        var path = _sealed[i].Path;
        var lines = CompleteLines(path);
        if (lines.Count < 2) return false;
        int half = lines.Count / 2;
        var (first, second) = HalvesOf(path);
        WriteBatch(first, lines.Take(half));
        WriteBatch(second, lines.Skip(half));
        TryDelete(path);
        _sealed.RemoveAt(i);
        _sealed.InsertRange(i, [(first, half), (second, lines.Count - half)]);
        return true;
    }

    /// <summary>Drops every waiting event, sealed or not.</summary>
    public void Clear()
    {
        _current?.Dispose();
        _current = null;
        _currentLines = 0;
        TryDelete(Path.Combine(_dir, CurrentName));
        foreach (var (path, _) in _sealed) TryDelete(path);
        _sealed.Clear();
    }

    static (string, string) HalvesOf(string path)
    {
        var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        return (stem + ".1.jsonl", stem + ".2.jsonl");
    }

    static void WriteBatch(string target, IEnumerable<string> lines)
    {
        File.WriteAllText(target + ".tmp", string.Concat(lines.Select(l => l + "\n")));
        File.Move(target + ".tmp", target, overwrite: true);
    }

    void SealFile(string file)
    {
        var lines = CompleteLines(file);
        if (lines.Count <= BatchSize)
        {
            if (lines.Count > 0)
            {
                var target = NewBatchPath();
                File.Move(file, target);
                _sealed.Add((target, lines.Count));
            }
            else TryDelete(file);
            return;
        }
        // a previous run's long unsealed tail is split; a kill in between repeats lines rather than losing them
        for (int start = 0; start < lines.Count; start += BatchSize)
        {
            var part = lines.Skip(start).Take(BatchSize).ToList();
            var target = NewBatchPath();
            WriteBatch(target, part);
            _sealed.Add((target, part.Count));
        }
        TryDelete(file);
    }

    void EnforceCap()
    {
        while (Count > MaxEvents && _sealed.Count > 0)
        {
            var (path, n) = _sealed[0];
            TryDelete(path);
            _sealed.RemoveAt(0);
            Dropped += n;
        }
    }

    string NewBatchPath() =>
        Path.Combine(_dir, $"batch-{(_nextSeq++).ToString("D12", CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}.jsonl");

    static long SequenceOf(string file)
    {
        var parts = Path.GetFileName(file).Split('-');
        return parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;
    }

    /// <summary>The lines that are whole JSON objects: a line cut short by a kill is left out.</summary>
    static List<string> CompleteLines(string file)
    {
        var result = new List<string>();
        string text;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (IOException) { return result; }
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind == JsonValueKind.Object) result.Add(line);
            }
            catch (JsonException) { }
        }
        return result;
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _current?.Dispose();
        _current = null;
    }
}
