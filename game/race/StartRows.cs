using Platform;

/// <summary>
/// Lines the riders up side by side on the start piece: its children (the player first, then the
/// contenders) fill rows of <see cref="perRow"/> from the back, the player in the middle of the back row,
/// each swung up the wall to its place in the row. Their distances along the piece are the scene's.
/// </summary>
public class StartRows : Behaviour
{
    public int perRow = 3;
    /// <summary>Swing angle between neighbours in a row (degrees; rings of riders apart must not touch).</summary>
    public float spacing = 50f;

    protected override void Start()
    {
        var riders = new List<SlideRiderPhysics>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<SlideRiderPhysics>() is { } r) riders.Add(r);
        for (int i = 0; i < riders.Count; i++)
        {
            int inRow = Math.Min(perRow, riders.Count - i / perRow * perRow);
            float angle = RowAngle(i % perRow, inRow, spacing);
            var r = riders[i];
            if (r.target == null || r.center == null || angle == 0) continue;
            r.target.Transform.RotateAround(r.center.Position, r.Transform.Forward, angle);
        }
    }

    /// <summary>The swing of seat <paramref name="seat"/> in a row of <paramref name="count"/>: the first seat in the middle, then left, right.</summary>
    public static float RowAngle(int seat, int count, float spacing)
    {
        if (count <= 1) return 0;
        if (count == 2) return seat == 0 ? -spacing / 2 : spacing / 2;
        return seat switch { 0 => 0, 1 => -spacing, 2 => spacing, _ => 0 };
    }
}
