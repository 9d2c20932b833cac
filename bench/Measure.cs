/*
 * Runs an action untimed to warm up, times each further run separately, then sorts the samples so
 * that the printed figures are read by index.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>Times repeated runs of an action and prints median, 90th percentile and minimum.</summary>
public static class Measure
{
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
        // With 30 runs this is index 15, the upper of the two middle samples; runs must be at
        // least 1.
        double median = samples[runs / 2];
        Console.WriteLine($"{label}: median {median:0.000} {unit}, p90 {samples[(int)(runs * 0.9)]:0.000}, min {samples[0]:0.000} ({runs} runs)");
        return median;
    }
}
