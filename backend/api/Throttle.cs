using System.Collections.Concurrent;

namespace Backend.Api;

/// <summary>Counts events per key (failed sign-ins of an address, reset mails to an account) in a sliding window.</summary>
public sealed class Throttle(TimeProvider time)
{
    readonly ConcurrentDictionary<string, Queue<long>> _hits = new();

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>True when <paramref name="key"/> has had <paramref name="limit"/> events within the window.</summary>
    public bool IsOver(string key, int limit, int windowSeconds)
    {
        if (!_hits.TryGetValue(key, out var q)) return false;
        lock (q)
        {
            Trim(q, windowSeconds);
            return q.Count >= limit;
        }
    }

    public void Hit(string key, int windowSeconds)
    {
        var q = _hits.GetOrAdd(key, _ => new Queue<long>());
        lock (q)
        {
            Trim(q, windowSeconds);
            q.Enqueue(Now);
        }
        if (_hits.Count > 100_000) Sweep(windowSeconds);
    }

    public void Clear(string key) => _hits.TryRemove(key, out _);

    void Trim(Queue<long> q, int windowSeconds)
    {
        long from = Now - windowSeconds * 1000L;
        while (q.Count > 0 && q.Peek() <= from) q.Dequeue();
    }

    void Sweep(int windowSeconds)
    {
        foreach (var (k, q) in _hits)
            lock (q) { Trim(q, windowSeconds); if (q.Count == 0) _hits.TryRemove(k, out _); }
    }
}
