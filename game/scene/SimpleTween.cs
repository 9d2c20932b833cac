/*
 * Each float form scales the way from s to e by a curve of t / d, and the colour forms run it per
 * channel, alpha included. Nothing clamps t, so the caller must stop at d to end on e.
 */
using Platform;

/// <summary>Easing between a start and an end value over a duration; a duration of 0 gives the end at once.</summary>
public static class SimpleTween
{
    public static float Linear(float t, float s, float e, float d) => d == 0 ? e : s + (e - s) * (t / d);

    public static float EaseInQuat(float t, float s, float e, float d)
    {
        if (d == 0) return e;
        float k = t / d;
        return s + (e - s) * k * k;
    }

    public static float EaseOutQuat(float t, float s, float e, float d)
    {
        if (d == 0) return e;
        float k = t / d;
        // Fast first, slow at the end: from 0 to 10, k = 0.5 gives 7.5. Past k = 1 the value turns
        // back toward s.
        return s - (e - s) * k * (k - 2);
    }

    public static Color Linear(float t, Color s, Color e, float d) =>
        d == 0 ? e : new Color(Linear(t, s.R, e.R, d), Linear(t, s.G, e.G, d), Linear(t, s.B, e.B, d), Linear(t, s.A, e.A, d));

    public static Color EaseOutQuat(float t, Color s, Color e, float d) =>
        d == 0 ? e : new Color(EaseOutQuat(t, s.R, e.R, d), EaseOutQuat(t, s.G, e.G, d), EaseOutQuat(t, s.B, e.B, d), EaseOutQuat(t, s.A, e.A, d));
}
