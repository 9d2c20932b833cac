/*
 * Offers two independent helpers for benchmarks: one times an action by wall clock and prints a
 * summary line, the other reads the CPU time used by the calling thread, where the difference of
 * two readings gives the cost.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>Times repeated runs of an action and prints median, 90th percentile and minimum.</summary>
public static class Measure
{
    /// <summary>
    /// Needs at least one run. The unit is only printed; samples are in milliseconds.
    /// </summary>
    public static double Median(string label, int warmup, int runs, Action action, string unit = "ms")
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            action();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        // The upper middle for an even count: 50 runs take item 25, and p90 takes item 45.
        double median = samples[runs / 2];
        Console.WriteLine($"{label}: median {median:0.000} {unit}, p90 {samples[(int)(runs * 0.9)]:0.000}, min {samples[0]:0.000} ({runs} runs)");
        return median;
    }
}

/// <summary>CPU time of the calling thread, to the nanosecond (Linux; zero elsewhere).</summary>
public static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    public static TimeSpan Now()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        // A tick is 100 ns and the remainder is dropped: 1 s and 250 ns give 10,000,002 ticks. A
        // failed call also yields zero.
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100) : TimeSpan.Zero;
    }
}
