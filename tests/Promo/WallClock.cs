using System.Diagnostics;

namespace Tests.Promo;

/// <summary>
/// Runs frames until a condition holds, bounded by the wall clock. The headless host's own clock runs as fast as
/// frames can be made, and pictures decode on the thread pool, outside the requests that hold that clock back.
/// </summary>
public static class WallClock
{
    /// <summary>
    /// Runs frames until the condition holds, and fails the test naming <paramref name="what"/> when it has not
    /// within <paramref name="seconds"/> of wall-clock time: a bound for a busy machine, not the time expected.
    /// </summary>
    public static void Until(TestHost t, Func<bool> condition, string what, double seconds = 60) =>
        Assert.True(RunUntil(t, condition, seconds), $"not within {seconds:0} s: {what}");

    public static bool RunUntil(TestHost t, Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            t.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
