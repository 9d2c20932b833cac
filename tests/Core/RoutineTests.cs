/*
 * Checks routines that pause on game time, real time, engine phases, conditions or other routines.
 * Waiter supplies the iterators and notes what happened in its event list and its two completion
 * times; the tests start them with StartRoutine, change the time scale or the owner's state, and
 * step frames. The number of steps matters, because the expected events follow from how often a
 * routine was resumed.
 */
using System.Collections;
using Platform;

namespace Tests.Core;

public sealed class Waiter : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Null until the matching wait has finished, which the tests use as the completion signal.
    /// </summary>
    public double? GameDone, RealDone;

    public IEnumerator WaitGame(float s)
    {
        yield return Wait.Seconds(s);
        // Takes real time even after a game-time wait, so the stretch caused by the time scale can
        // be measured.
        GameDone = Engine.Current!.Time.RealTimeSinceStartup;
    }

    public IEnumerator WaitReal(float s)
    {
        yield return Wait.RealSeconds(s);
        RealDone = Engine.Current!.Time.RealTimeSinceStartup;
    }

    public IEnumerator Outer()
    {
        Events.Add("outer-begin");
        // Yielding another iterator holds this one until the inner one has run to its end.
        yield return Inner();
        Events.Add("outer-end");
    }

    IEnumerator Inner()
    {
        Events.Add("inner-begin");
        yield return null;
        Events.Add("inner-end");
    }

    public IEnumerator Counting()
    {
        // No end condition: the loop lasts until the routine is stopped or its owner is disabled.
        for (int i = 0; ; i++)
        {
            Events.Add($"tick{i}");
            yield return null;
        }
    }

    public IEnumerator Phases()
    {
        yield return Wait.PhysicsStep;
        Events.Add(Engine.Current!.Time.InPhysicsStep ? "physics" : "not-physics");
        yield return Wait.EndOfFrame;
        Events.Add("end-of-frame");
    }
}

public class RoutineTests
{
    [Theory]
    [InlineData(1.0f, 1.0, 1.0)]
    [InlineData(0.4f, 2.5, 1.0)]   // game time runs slower: a 1 s game wait takes 2.5 s of real time
    public void Game_time_waits_stretch_with_time_scale_but_real_time_waits_do_not(float scale, double gameWaitReal, double realWaitReal)
    {
        using var t = new TestHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        t.Step();
        t.Engine.Time.Scale = scale;
        double start = t.Engine.Time.RealTimeSinceStartup;
        w.StartRoutine(w.WaitGame(1f));
        w.StartRoutine(w.WaitReal(1f));
        t.Host.RunUntil(() => w.GameDone != null && w.RealDone != null, 10);
        // The tolerance is 1.5 / 60 = 0.025 s either way. At scale 0.4 a 1 s game wait takes 1 /
        // 0.4 = 2.5 s, so 2.475 to 2.525 passes.
        Assert.InRange(w.GameDone!.Value - start, gameWaitReal - 1.5 / 60, gameWaitReal + 1.5 / 60);
        Assert.InRange(w.RealDone!.Value - start, realWaitReal - 1.5 / 60, realWaitReal + 1.5 / 60);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_physics_but_not_real_time_waits()
    {
        using var t = new TestHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        t.Step();
        t.Engine.Time.Scale = 0;
        w.StartRoutine(w.WaitGame(0.1f));
        w.StartRoutine(w.WaitReal(0.5f));
        w.StartRoutine(w.Phases());
        double gameBefore = t.Engine.Time.Time, fixedBefore = t.Engine.Time.FixedTime;
        t.Step(60);
        Assert.Null(w.GameDone);
        Assert.NotNull(w.RealDone);
        Assert.Equal(gameBefore, t.Engine.Time.Time);
        Assert.Equal(fixedBefore, t.Engine.Time.FixedTime);
        // Phases is still held at its first wait, as no physics step runs while the scale is zero.
        Assert.DoesNotContain("physics", w.Events);
        t.Engine.Time.Scale = 1;
        // With the scale back at 1, these steps finish the 0.1 s game wait and let the held
        // physics wait go on.
        t.Step(10);
        Assert.NotNull(w.GameDone);
        Assert.Equal(["physics", "end-of-frame"], w.Events);
    }

    [Fact]
    public void Nested_routines_run_in_order_and_stopping_or_disabling_ends_them()
    {
        using var t = new TestHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Outer());
        // StartRoutine runs the body up to its first real pause at once, so both begin events
        // exist before any step.
        Assert.Equal(["outer-begin", "inner-begin"], w.Events);
        t.Step();
        // Inner ends and Outer resumes within the same step.
        Assert.Equal(["outer-begin", "inner-begin", "inner-end", "outer-end"], w.Events);

        w.Events.Clear();
        var r = w.StartRoutine(w.Counting());
        t.Step(2);
        w.StopRoutine(r);
        t.Step(2);
        // tick0 comes from StartRoutine and tick1 and tick2 from the two steps; the two steps
        // after StopRoutine add nothing.
        Assert.Equal(["tick0", "tick1", "tick2"], w.Events);

        w.Events.Clear();
        w.StartRoutine(w.Counting());
        t.Step();
        w.Enabled = false;
        // Enabling again straight away must not revive the routine.
        w.Enabled = true;
        t.Step(3);
        Assert.Equal(["tick0", "tick1"], w.Events);   // disabling stopped it for good

        w.Events.Clear();
        w.StartRoutine(w.Counting());
        w.SceneObject.SetActive(false);
        t.Step(3);
        // Deactivating the object ends its routines as well; just the tick made at the start
        // remains.
        Assert.Equal(["tick0"], w.Events);
    }

    [Fact]
    public void Wait_until_resumes_once_the_condition_holds_and_a_failing_routine_is_logged()
    {
        using var t = new TestHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        bool flag = false; bool resumed = false;
        IEnumerator Body() { yield return Wait.Until(() => flag); resumed = true; }
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("kaput"); }
        w.StartRoutine(Body());
        w.StartRoutine(Bad());
        t.Step(5);
        Assert.False(resumed);
        flag = true;
        t.Step();
        Assert.True(resumed);
        // The log entry must name the owning object as well as the exception text.
        Assert.Contains(t.Log.Errors, e => e.Contains("kaput") && e.Contains("'w'"));
    }
}
