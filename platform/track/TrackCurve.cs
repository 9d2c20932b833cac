namespace Platform.Track;

/// <summary>How a piece's curve runs from its start frame to its end frame.</summary>
public enum TrackCurveType
{
    /// <summary>A cubic curve leaving the start along its forward and arriving along the end's forward; the strengths set how far the two directions reach (as parts of the distance between the ends).</summary>
    Bezier = 0,
    /// <summary>A straight line; the rotation turns evenly from start to end.</summary>
    Straight = 10,
}

/// <summary>
/// The curve of one piece in the piece's local space, from the origin (identity rotation) to the end frame.
/// Fractions are parts of the curve's length, so equal steps of fraction are equal distances.
/// </summary>
internal sealed class TrackCurve
{
    const int Samples = 64;

    readonly TrackCurveType _type;
    readonly Vector3 _p0, _p1, _p2, _p3;
    readonly Quaternion _endRotation;
    readonly Vector3[] _points = new Vector3[Samples + 1];   // at t = i / Samples
    readonly float[] _lengths = new float[Samples + 1];      // arc length up to sample i

    public float Length { get; }

    public TrackCurve(Frame end, TrackCurveType type, float startStrength, float endStrength)
    {
        _type = type;
        _p0 = Vector3.Zero;
        _p3 = end.Position;
        _endRotation = Quaternion.Normalize(end.Rotation);
        float chord = _p3.Length();
        _p1 = _p0 + Vector3.UnitZ * (startStrength * chord);
        _p2 = _p3 - Vector3.Transform(Vector3.UnitZ, _endRotation) * (endStrength * chord);
        float total = 0;
        _points[0] = Point(0);
        for (int i = 1; i <= Samples; i++)
        {
            _points[i] = Point(i / (float)Samples);
            total += Vector3.Distance(_points[i - 1], _points[i]);
            _lengths[i] = total;
        }
        Length = total;
    }

    public Vector3 Point(float t)
    {
        if (_type == TrackCurveType.Straight) return Vector3.Lerp(_p0, _p3, t);
        float u = 1 - t;
        return u * u * u * _p0 + 3 * u * u * t * _p1 + 3 * u * t * t * _p2 + t * t * t * _p3;
    }

    Vector3 Derivative(float t)
    {
        if (_type == TrackCurveType.Straight) return _p3 - _p0;
        float u = 1 - t;
        return 3 * u * u * (_p1 - _p0) + 6 * u * t * (_p2 - _p1) + 3 * t * t * (_p3 - _p2);
    }

    /// <summary>The local frame at a fraction (clamped to 0–1) of the length.</summary>
    public Frame FrameAt(float fraction)
    {
        float t = TOf(Math.Clamp(fraction, 0f, 1f));
        var pos = Point(t);
        var twist = Quaternion.Slerp(Quaternion.Identity, _endRotation, t);
        if (_type == TrackCurveType.Straight) return new Frame(pos, twist);
        var d = Derivative(t);
        if (d.LengthSquared() < 1e-10f)
        {
            // zero strength at an end: the direction comes from the neighbourhood
            d = Point(Math.Min(1, t + 1e-3f)) - Point(Math.Max(0, t - 1e-3f));
            if (d.LengthSquared() < 1e-12f) return new Frame(pos, twist);
        }
        var up = Vector3.Transform(Vector3.UnitY, twist);
        return new Frame(pos, MathUtil.LookRotation(d, up));
    }

    /// <summary>The fraction of the curve point nearest to a local point.</summary>
    public float NearestFraction(Vector3 p)
    {
        if (Length < 1e-6f) return 0;
        int best = 0; float bestU = 0, bestD = float.MaxValue;
        for (int i = 0; i < Samples; i++)
        {
            var a = _points[i]; var ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
            float d = Vector3.DistanceSquared(a + ab * u, p);
            if (d < bestD) { bestD = d; best = i; bestU = u; }
        }
        // the distance is smooth and has one minimum near the best segment: narrow it down there
        float lo = Math.Max(0, best - 1) / (float)Samples, hi = Math.Min(Samples, best + 2) / (float)Samples;
        for (int k = 0; k < 28 && hi - lo > 1e-7f; k++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (Vector3.DistanceSquared(Point(m1), p) <= Vector3.DistanceSquared(Point(m2), p)) hi = m2; else lo = m1;
        }
        float t = (lo + hi) * 0.5f;
        // the ends are where the search stops short of them
        if (Vector3.DistanceSquared(Point(0), p) <= Vector3.DistanceSquared(Point(t), p)) t = 0;
        if (Vector3.DistanceSquared(Point(1), p) <= Vector3.DistanceSquared(Point(t), p)) t = 1;
        return FractionOf(t);
    }

    float FractionOf(float t)
    {
        float x = Math.Clamp(t, 0, 1) * Samples;
        int i = Math.Min(Samples - 1, (int)x);
        float s = _lengths[i] + (_lengths[i + 1] - _lengths[i]) * (x - i);
        return Length > 0 ? Math.Clamp(s / Length, 0, 1) : 0;
    }

    float TOf(float fraction)
    {
        float s = fraction * Length;
        int lo = 0, hi = Samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= s) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float u = span > 1e-9f ? (s - _lengths[lo]) / span : 0;
        return (lo + u) / Samples;
    }
}
