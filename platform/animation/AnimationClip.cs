namespace Platform.Animations;

/// <summary>What a curve drives on its target object.</summary>
public enum AnimatedProperty { Position = 0, Rotation = 1, Scale = 2, Color = 3, Alpha = 4, AnchoredPosition = 5 }

public enum AnimationWrap { Once = 0, Loop = 1, PingPong = 2, ClampForever = 3 }

/// <summary>One key: a time in seconds and a value (3 numbers for position and scale, Euler degrees for rotation, 3–4 for colour, 1 for alpha).</summary>
public sealed class AnimationKey
{
    public float Time;
    public float[] Value = [];
}

/// <summary>Keys of one property of one object; <see cref="Path"/> names a descendant ("" is the animated object).</summary>
public sealed class AnimationCurve
{
    public string Path = "";
    public AnimatedProperty Property = AnimatedProperty.Position;
    public List<AnimationKey> Keys = new();
    /// <summary>Ease in and out between keys instead of moving at constant speed.</summary>
    public bool Smooth = true;

    /// <summary>The value at a time, as four numbers (rotation keys become a quaternion x, y, z, w).</summary>
    public Vector4 Sample(float time)
    {
        if (Keys.Count == 0) return Vector4.Zero;
        if (time <= Keys[0].Time || Keys.Count == 1) return ValueOf(Keys[0]);
        var last = Keys[^1];
        if (time >= last.Time) return ValueOf(last);
        int i = 1;
        while (i < Keys.Count - 1 && Keys[i].Time < time) i++;
        var a = Keys[i - 1]; var b = Keys[i];
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1 : (time - a.Time) / span;
        if (Smooth) t = t * t * (3 - 2 * t);
        var va = ValueOf(a); var vb = ValueOf(b);
        if (Property == AnimatedProperty.Rotation)
        {
            var q = Quaternion.Slerp(ToQuat(va), ToQuat(vb), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(va, vb, t);
    }

    Vector4 ValueOf(AnimationKey k)
    {
        var v = k.Value;
        float At(int i, float d) => i < v.Length ? v[i] : d;
        switch (Property)
        {
            case AnimatedProperty.Rotation:
                var q = MathUtil.Euler(At(0, 0), At(1, 0), At(2, 0));
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.Color: return new Vector4(At(0, 1), At(1, 1), At(2, 1), At(3, 1));
            case AnimatedProperty.Alpha: return new Vector4(At(0, 1), 0, 0, 0);
            case AnimatedProperty.Scale: return v.Length == 1 ? new Vector4(v[0], v[0], v[0], 0) : new Vector4(At(0, 1), At(1, 1), At(2, 1), 0);
            default: return new Vector4(At(0, 0), At(1, 0), At(2, 0), 0);
        }
    }

    static Quaternion ToQuat(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public float EndTime => Keys.Count == 0 ? 0 : Keys[^1].Time;
}

/// <summary>A named set of curves played together.</summary>
public sealed class AnimationClip
{
    public string Name = "clip";
    /// <summary>Seconds; 0 takes the time of the last key.</summary>
    public float Length;
    public AnimationWrap Wrap = AnimationWrap.Once;
    public List<AnimationCurve> Curves = new();

    public float Duration => Length > 0 ? Length : Curves.Count == 0 ? 0 : Curves.Max(c => c.EndTime);

    /// <summary>The clip's own time for a playing time, after wrapping.</summary>
    public float LocalTime(float time)
    {
        float d = Duration;
        if (d <= 0) return 0;
        return Wrap switch
        {
            AnimationWrap.Loop => time % d,
            AnimationWrap.PingPong => (time % (2 * d)) is var p && p > d ? 2 * d - p : p,
            _ => MathF.Min(time, d),
        };
    }
}

/// <summary>Something with a colour that animations can drive (UI widgets, materials).</summary>
public interface IColorAnimatable
{
    Color AnimatedColor { get; set; }
}
