using System.Diagnostics;

namespace Tests.Promo;

/// <summary>
/// Runs frames until a condition holds, bounded by the wall clock. The headless host's own clock runs as fast as
/// frames can be made, and pictures decode on the thread pool, outside the requests that hold that clock back.
/// </summary>
public static class WallClock
{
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
