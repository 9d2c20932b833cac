using Platform;
using Platform.Content;

namespace Halvek;

/// <summary>
/// Binds the share of a countdown still to run (1 at the start, 0 at the end) to a target: an image fill or a
/// scrollbar shows a countdown as a bar.
/// </summary>
public class CountdownFraction : BindSourceBase, IContentReferences
{
    public TimeCountdownCheck? countdown;
    public SceneObject? bindWith;

    public override void UpdateBindValues()
    {
        if (countdown == null || countdown.IsDestroyed) return;
        float total = countdown.timeCountdown;
        UpdateBindValue(total > 0 ? Math.Clamp(countdown.GetRemainingTime() / total, 0f, 1f) : 0f, bindWith);
    }

    public void CheckReferences(ContentReferenceReport report)
    {
        report.Required(nameof(countdown), countdown, "the countdown to show");
        BindingUtil.CheckTarget(report, nameof(bindWith), bindWith, BindingUtil.FLOAT_NOTIFICATION);
    }
}
