using System.Diagnostics;

namespace Platform;

/// <summary>
/// The requests under way, with the wall-clock moment each one's own time-out runs out. The headless host
/// reads it to keep its simulated clock from running ahead of a request (its frames are far faster than
/// real time, so a 30 ms answer would otherwise look slow to a routine that polls once a second). Other work
/// that answers on a later frame counts the same way (<see cref="BeginWork"/>: a preferences file written
/// on the thread pool).
/// </summary>
public static class HttpInFlight
{
    static readonly object Gate = new();
    static readonly Dictionary<object, long> Deadlines = new();
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Requests whose answer has not been posted yet and whose own time-out has not passed.</summary>
    public static int Count
    {
        get
        {
            lock (Gate)
            {
                long now = Clock.ElapsedTicks;
                int n = 0;
                foreach (var d in Deadlines.Values) if (d > now) n++;
                return n;
            }
        }
    }

    /// <summary>Counts work under way until <see cref="EndWork"/> is called with the returned token (or its time-out passes).</summary>
    public static object BeginWork(TimeSpan timeout)
    {
        var token = new object();
        Begin(token, timeout);
        return token;
    }

    public static void EndWork(object token) => End(token);

    internal static void Begin(object req, TimeSpan timeout)
    {
        long ticks = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue
            : Clock.ElapsedTicks + (long)Math.Min(timeout.TotalSeconds * Stopwatch.Frequency, long.MaxValue / 4);
        lock (Gate) Deadlines[req] = ticks;
    }

    internal static void End(object req)
    {
        lock (Gate)
        {
            if (Deadlines.Remove(req)) Monitor.PulseAll(Gate);
        }
    }

    /// <summary>
    /// Blocks until no request is in flight, or the longest of them has passed its own time-out, or
    /// <paramref name="max"/> has passed. Returns whether requests are still in flight.
    /// </summary>
    public static bool WaitWhileInFlight(TimeSpan max)
    {
        long until = Clock.ElapsedTicks + (long)(max.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            while (true)
            {
                long now = Clock.ElapsedTicks;
                long latest = 0;
                foreach (var d in Deadlines.Values) latest = Math.Max(latest, d);
                if (latest <= now) return false;
                long wake = Math.Min(until, latest);
                if (wake <= now) return true;
                var ms = (int)Math.Clamp((wake - now) * 1000 / Stopwatch.Frequency + 1, 1, int.MaxValue);
                Monitor.Wait(Gate, ms);
            }
        }
    }

    /// <summary>Forgets every request (a test's clean start).</summary>
    public static void Clear() { lock (Gate) { Deadlines.Clear(); Monitor.PulseAll(Gate); } }
}
