namespace Journeys.Player;

/// <summary>
/// A journey: a plain fact that skips, saying why, where no X display can be had (no Xvfb, or not Linux), so
/// the gap shows in the run's count instead of passing quietly.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class JourneyAttribute : FactAttribute
{
    public JourneyAttribute()
    {
        if (VirtualDisplay.WhyNot() is { } why) Skip = why;
    }
}
