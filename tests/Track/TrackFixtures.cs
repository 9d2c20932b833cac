using Platform;
using Platform.Rendering;
using Platform.Track;

namespace Tests.Track;

internal static class TrackFixtures
{
    /// <summary>A U-shaped section 2 units deep, drawn left rim → bottom → right rim (faces up and in).</summary>
    public static TrackProfile Chute() => new()
    {
        Points = [new(-2, 2), new(-1.8f, 0.9f), new(-1.2f, 0.2f), new(0, 0), new(1.2f, 0.2f), new(1.8f, 0.9f), new(2, 2)],
        SegmentLength = 1.5f,
    };

    public static TrackPiece Piece(string name = "track-start", Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = 13 };   // the slide's layer: riders' bodies do not touch it
        if (parent != null) o.Transform.SetParent(parent, false);
        var p = o.AddComponent<TrackPiece>();
        p.Profile = Chute();
        return p;
    }

    /// <summary>
    /// A slide as the game builds one: clone the start piece at the last end, link both ways, make it a
    /// sibling, then reshape its end (length and yaw change from the end it inherited) and refresh.
    /// </summary>
    public static List<TrackPiece> Chain(int count, float yawStep = 25, float length = 30, float drop = -3)
    {
        var root = new SceneObject("track");
        var first = Piece("track-start", root.Transform);
        first.EndFrame = new Frame(new Vector3(0, drop, length), Quaternion.Identity);
        first.Refresh();
        var list = new List<TrackPiece> { first };
        var last = first;
        for (int i = 1; i < count; i++)
        {
            var end = last.AbsoluteEndFrame;
            var p = first.Clone(end.Position, end.Rotation);
            p.Transform.SetParent(root.Transform);
            p.SceneObject.Name = "track-gen-unit";
            p.Previous = last; last.Next = p;
            float yaw = (i % 2 == 0 ? 1 : -1) * yawStep;
            var start = p.AbsoluteStartFrame;
            var r = start.Rotation * MathUtil.Euler(0, yaw, 0);
            var pos = start.Position + (Vector3.Transform(new Vector3(0, drop, length), start.Rotation) + Vector3.Transform(new Vector3(0, drop, length), r)) * 0.5f;
            p.AbsoluteEndFrame = new Frame(pos, r);
            p.Refresh();
            list.Add(p);
            last = p;
        }
        return list;
    }
}
