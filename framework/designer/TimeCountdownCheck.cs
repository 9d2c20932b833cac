using Platform;
using Platform.Content;

namespace Halvek;

/// <summary>
/// A countdown in game time: false while it runs, true once it reaches zero (and, with <c>loop</c>, it starts
/// over). It can be stopped, restarted and given time, and binds the remaining time as "M:SS", whole seconds
/// and seconds.
/// </summary>
public class TimeCountdownCheck : CheckBase
{
    public bool loop;
    public bool clockIsStopped;
    public float timeCountdown = 10f;
    public SceneObject? bindTimeString;
    public SceneObject? bindTimeInt;
    public SceneObject? bindTimeFloat;
    [RuntimeState] public float timeLastCheck;
    [RuntimeState] public float timeCount;

    // zero stands for "not running yet": a clock read of exactly zero (the very first frame) must not look like it
    static float Now => MathF.Max((float)Engine.Require().Time.Time, 1e-6f);

    public override void Init() => timeCount = timeCountdown;

    public float GetRemainingTime() => timeCount;

    public void ResetClock()
    {
        timeLastCheck = 0;
        timeCount = timeCountdown;
    }

    public void AddTime(float t) => timeCount += t;
    public void AddTime(int t) => timeCount += t;
    public void StopClock() => clockIsStopped = true;
    public void StartClock() => clockIsStopped = false;

    public override void CheckCondition()
    {
        if (timeCount <= 0)
        {
            timeCount = 0;
            TriggerActivation(true);
            if (loop) timeLastCheck = 0;
        }
        else TriggerActivation(false);

        if (!clockIsStopped)
        {
            float now = Now;
            if (timeLastCheck == 0)
            {
                timeLastCheck = now;
                timeCount = timeCountdown;
            }
            // a run that has ended stays at zero rather than reading below it until it is reset
            timeCount = MathF.Max(0, timeCount - (now - timeLastCheck));
            timeLastCheck = now;
        }
        else if (timeLastCheck != 0) timeLastCheck = Now;

        BindingUtil.UpdateBindValue(FormatTime(timeCount), bindTimeString);
        BindingUtil.UpdateBindValue((int)timeCount, bindTimeInt);
        BindingUtil.UpdateBindValue(timeCount, bindTimeFloat);
    }

    /// <summary>"M:SS": whole minutes, then the whole seconds left over with a leading zero below ten.</summary>
    public static string FormatTime(float seconds)
    {
        // the last step of a run can overshoot below zero; the read-out stops at 0:00
        seconds = MathF.Max(0, seconds);
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = minutes <= 0 ? (int)seconds : (int)(seconds - minutes * 60);
        return minutes + ":" + (secs <= 9 ? "0" + secs : secs.ToString());
    }

    public override void CheckReferences(ContentReferenceReport report)
    {
        base.CheckReferences(report);
        BindingUtil.CheckTarget(report, nameof(bindTimeString), bindTimeString, BindingUtil.STRING_NOTIFICATION);
        BindingUtil.CheckTarget(report, nameof(bindTimeInt), bindTimeInt, BindingUtil.INT_NOTIFICATION);
        BindingUtil.CheckTarget(report, nameof(bindTimeFloat), bindTimeFloat, BindingUtil.FLOAT_NOTIFICATION);
    }
}
