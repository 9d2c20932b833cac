namespace Platform.UI;

/// <summary>
/// Which control the keys, the pad or a remote move to: among candidate rectangles (screen pixels, Y down),
/// the nearest one lying further in the pressed direction. A candidate counts when both its near and its far
/// edge lie beyond the same edges of the current control, so a control in the same row or around it is never
/// "below" it. Nearness weighs the gap along the direction thirteen times (squared) above the offset across
/// it: of two at the same distance the one in line wins, but a far control in line loses to a close one off
/// to the side (the OK button under a left-aligned list beats a small link further down at the list's edge).
/// </summary>
public static class NeighbourSearch
{
    /// <summary>How much more a pixel of gap along the direction costs than a pixel of offset across it (squared).</summary>
    public const float MAJOR_WEIGHT = 13f;

    /// <summary>Index of the best candidate, or -1 when none lies in that direction.</summary>
    public static int Best(UiRect from, MoveDirection dir, ReadOnlySpan<UiRect> candidates)
    {
        int best = -1;
        float bestCost = float.MaxValue;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (!Cost(from, dir, candidates[i], out float cost)) continue;
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        return best;
    }

    /// <summary>The weighted distance of a candidate in a direction; false when it does not lie that way.</summary>
    public static bool Cost(UiRect from, MoveDirection dir, UiRect to, out float cost)
    {
        cost = 0;
        float major, minor;
        switch (dir)
        {
            case MoveDirection.Down:
                if (!(to.Y > from.Y && to.YMax > from.YMax)) return false;
                major = MathF.Max(0, to.Y - from.YMax);
                minor = to.Center.X - from.Center.X;
                break;
            case MoveDirection.Up:
                if (!(to.YMax < from.YMax && to.Y < from.Y)) return false;
                major = MathF.Max(0, from.Y - to.YMax);
                minor = to.Center.X - from.Center.X;
                break;
            case MoveDirection.Right:
                if (!(to.X > from.X && to.XMax > from.XMax)) return false;
                major = MathF.Max(0, to.X - from.XMax);
                minor = to.Center.Y - from.Center.Y;
                break;
            case MoveDirection.Left:
                if (!(to.XMax < from.XMax && to.X < from.X)) return false;
                major = MathF.Max(0, from.X - to.XMax);
                minor = to.Center.Y - from.Center.Y;
                break;
            default:
                return false;
        }
        cost = MAJOR_WEIGHT * major * major + minor * minor;
        return true;
    }

    /// <summary>The direction of a canvas vector (Y down), the larger component deciding.</summary>
    public static MoveDirection DirectionOf(Vector2 v)
    {
        if (v == Vector2.Zero) return MoveDirection.None;
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y)) return v.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.Y > 0 ? MoveDirection.Down : MoveDirection.Up;
    }
}
