/*
 * Describes the kinds of wait as plain data: the objects do no timing themselves, and whatever
 * runs the routine must read their type and fields.
 */
namespace Platform;

/// <summary>What a routine yields to wait. <c>yield return null</c> also waits one frame.</summary>
public abstract class Wait
{
    /// <summary>
    /// Being internal, it keeps other assemblies from adding kinds of wait.
    /// </summary>
    internal Wait() { }

    /// <summary>
    /// These three carry no state, so one shared instance serves all routines.
    /// </summary>
    public static readonly Wait NextFrame = new WaitFrame();
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait PhysicsStep = new WaitPhysicsStep();
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, false);
}

internal sealed class WaitFrame : Wait { }
internal sealed class WaitEndOfFrame : Wait { }
internal sealed class WaitPhysicsStep : Wait { }
internal sealed class WaitSeconds(float seconds, bool real) : Wait
{
    public readonly float Duration = seconds;
    public readonly bool Real = real;
}
internal sealed class WaitCondition(Func<bool> condition, bool until) : Wait
{
    public readonly Func<bool> Condition = condition;
    /// <summary>
    /// True for Until, false for While: the condition result that ends the wait.
    /// </summary>
    public readonly bool UntilTrue = until;
}
