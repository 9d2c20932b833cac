namespace Platform;

/// <summary>The engine's clocks. Game time runs scaled by <see cref="Scale"/>; real time does not.</summary>
public sealed class TimeState
{
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _delta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest a single frame may advance game time, so a stall does not become a burst of physics steps.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;
    public double Time { get; private set; }
    public double FixedTime { get; private set; }
    public double RealTimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    float _scale = 1f;
    float _delta;
    double _fixedAccumulator;

    /// <summary>0 stops game time and physics steps; real time goes on.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"time scale {value} must be 0 or more");
            _scale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        RealTimeSinceStartup += realDelta;
        _delta = MathF.Min(realDelta, MaxDeltaTime) * _scale;
        Time += _delta;
        _fixedAccumulator += _delta;
    }

    /// <summary>Takes one physics step out of the accumulated game time, if there is one.</summary>
    internal bool TryTakePhysicsStep()
    {
        // a hair of tolerance so 0.02 s frames of 1/50 s always give exactly one step
        if (_fixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }

    internal void EndFrame() => FrameCount++;

    /// <summary>Drops the game time not yet stepped, so the next physics step falls a whole step from now.</summary>
    internal void RestartPhysicsPhase() => _fixedAccumulator = 0;
}

/// <summary>Shortcut to the running engine's clocks.</summary>
public static class Time
{
    static TimeState S => Engine.Require().Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float MaxDeltaTime { get => S.MaxDeltaTime; set => S.MaxDeltaTime = value; }
    public static float Scale { get => S.Scale; set => S.Scale = value; }
    public static float GameTime => (float)S.Time;
    public static float RealTime => (float)S.RealTimeSinceStartup;
    public static long FrameCount => S.FrameCount;
}
