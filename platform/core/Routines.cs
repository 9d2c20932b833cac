using System.Collections;

namespace Platform;

/// <summary>A running routine: an iterator resumed by the engine between frames.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Phase WaitPhase;
    internal double ResumeAt;
    internal bool RealClock;
    internal long NotBeforeFrame;
    internal WaitCondition? Condition;
    internal Routine? Awaited;
    internal bool Waiting;
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    internal enum Phase { Frame, EndOfFrame, PhysicsStep }
}

/// <summary>Schedules routines: resumes each at the phase of the frame its last yield asked for.</summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    readonly List<Routine> _routines = new();

    internal RoutineScheduler(Engine engine) { _engine = engine; }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner} is inactive or disabled");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);   // runs up to its first wait now, as callers expect
        return r;
    }

    internal Routine Start(Behaviour owner, IEnumerator<object?> body) => Start(owner, (IEnumerator)body);

    public void Stop(Routine r) => End(r);

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) End(r);
    }

    void End(Routine r)
    {
        if (r.Waiting) { _waiting[(int)r.WaitPhase]--; r.Waiting = false; }
        r.IsDone = true;
    }

    // how many routines wait in each phase, so a phase nobody waits in costs nothing
    readonly int[] _waiting = new int[3];

    internal void Run(Routine.Phase phase)
    {
        if (_routines.Count == 0 || _waiting[(int)phase] == 0) return;
        var time = _engine.Time;
        // routines started during the walk are appended and wait for the next run; finished ones are only
        // marked, and removed after the walk, so indices stay valid
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.WaitPhase != phase) continue;
            if (phase == Routine.Phase.Frame)
            {
                if (time.FrameCount < r.NotBeforeFrame) continue;
                if (r.ResumeAt > 0 && (r.RealClock ? time.RealTimeSinceStartup : time.Time) < r.ResumeAt - 1e-7) continue;
                if (r.Awaited != null && !r.Awaited.IsDone) continue;
                if (r.Condition != null)
                {
                    bool value;
                    try { value = r.Condition.Condition(); }
                    catch (Exception ex) { Fail(r, ex); continue; }
                    if (value != r.Condition.UntilTrue) continue;
                }
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    void Advance(Routine r)
    {
        if (r.Waiting) { _waiting[(int)r.WaitPhase]--; r.Waiting = false; }
        r.ResumeAt = 0; r.Condition = null; r.Awaited = null;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex) { Fail(r, ex); return; }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;   // the parent goes on at once, within the same frame
            }
            if (Schedule(r, top.Current)) { r.Waiting = true; _waiting[(int)r.WaitPhase]++; return; }
        }
    }

    /// <returns>true when the routine now waits; false when it should go on at once (a nested routine was pushed).</returns>
    bool Schedule(Routine r, object? yielded)
    {
        var time = _engine.Time;
        switch (yielded)
        {
            case null:
            case WaitFrame:
                r.WaitPhase = Routine.Phase.Frame; r.NotBeforeFrame = NextFrame(); return true;
            case WaitEndOfFrame:
                r.WaitPhase = Routine.Phase.EndOfFrame; return true;
            case WaitPhysicsStep:
                r.WaitPhase = Routine.Phase.PhysicsStep; return true;
            case WaitSeconds s:
                r.WaitPhase = Routine.Phase.Frame;
                r.RealClock = s.Real;
                r.ResumeAt = (s.Real ? time.RealTimeSinceStartup : time.Time) + Math.Max(0, s.Duration);
                // a zero wait still yields the frame
                r.NotBeforeFrame = s.Duration <= 0 ? NextFrame() : 0;
                if (r.ResumeAt == 0) r.ResumeAt = 1e-12;
                return true;
            case WaitCondition c:
                // checked from the routine phase on, never in a tight loop inside the yield
                r.WaitPhase = Routine.Phase.Frame; r.Condition = c; r.NotBeforeFrame = 0; return true;
            case Routine other:
                if (other.IsDone) return false;
                r.WaitPhase = Routine.Phase.Frame; r.Awaited = other; r.NotBeforeFrame = 0; return true;
            case IEnumerator nested:
                r.Stack.Push(nested); return false;
            default:
                r.WaitPhase = Routine.Phase.Frame; r.NotBeforeFrame = NextFrame(); return true;
        }
    }

    /// <summary>The frame a "wait one frame" resumes in: the next one when yielded inside a frame, else the coming one.</summary>
    long NextFrame() => _engine.Time.FrameCount + (_engine.InFrame ? 1 : 0);

    void Fail(Routine r, Exception ex)
    {
        End(r);
        Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner._object?.Path}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}
