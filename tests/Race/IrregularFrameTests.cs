using Platform;

namespace Tests.Race;

/// <summary>The same steering over the same game time ends in the same place whatever the frame times.</summary>
public class IrregularFrameTests
{
    const float Hold = 23f / 60;

    /// <summary>Frame times that add up to <see cref="Hold"/>: smooth, slow, uneven, and with a hitch.</summary>
    public static TheoryData<string, float[]> Patterns() => new()
    {
        { "20 fps", Enumerable.Repeat(Hold / 8, 8).ToArray() },
        { "10 fps", Enumerable.Repeat(Hold / 4, 4).ToArray() },
        { "7.5 fps", Enumerable.Repeat(Hold / 3, 3).ToArray() },
        { "60 fps and 10 fps by turns", [1f / 60, 0.1f, 1f / 60, 0.1f, 1f / 60, 0.1f, Hold - 0.35f] },
        { "a hitch early in the climb", [.. Enumerable.Repeat(1f / 60, 4), Hold - 4f / 60] },
        { "a hitch at the danger zone", [.. Enumerable.Repeat(1f / 60, 16), Hold - 16f / 60] },
        { "a long frame, then a shorter one", [0.27f, Hold - 0.27f] },
        { "the longest frame, then the rest", [1f / 3, Hold - 1f / 3] },
    };

    /// <summary>
    /// Holds the right arrow key through the real controller for frames of these lengths, lets go and rides
    /// half a second on: the rider's roll then, and whether it wiped out. The first frame is a 1/60 s one in
    /// every pattern: a key reaches the rider a frame after it is pressed, so all patterns steer for the
    /// same game time.
    /// </summary>
    static (float Roll, bool Flipped) HoldRight(float[] frames)
    {
        using var h = new RaceHost();
        // alone on the slide: a contender's bump would add a side force of its own
        foreach (var c in h.Contenders) c.SceneObject.SetActive(false);
        h.Start();
        h.T.RunSeconds(2);
        Assert.InRange(h.Player.GetNormalizedRotation(), 0f, 1f);
        var input = h.T.Host.Input;
        input.PressKey(Key.Right);
        foreach (var f in frames.Prepend(1f / 60))
        {
            h.T.Host.FrameTime = f;
            h.T.Step();
        }
        input.ReleaseKey(Key.Right);
        h.T.Host.FrameTime = 1f / 60;
        h.T.RunSeconds(0.5f);
        return (h.Player.GetNormalizedRotation(), h.Player.IsFlipped());
    }

    /// <summary>
    /// A held key climbs into the danger zone, whose entry stops the steering for a moment, and lets go short
    /// of the flipping point. The swing was stepped once a frame: in a frame of 0.1 s or more the entry's
    /// damping wound down before it acted, and a long frame carried the rider from below the danger zone to
    /// past it unseen, so a player on a busy machine wiped out where a smooth frame rate kept the rider up
    /// the wall (the same hold ended at 93° at 60 fps, and at 96–97° or in a wipe-out in these patterns).
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_held_key_ends_at_the_same_height_as_at_60_fps(string pattern, float[] frames)
    {
        Assert.Equal(Hold, frames.Sum(), 4);
        var smooth = HoldRight(Enumerable.Repeat(1f / 60, 23).ToArray());
        Assert.False(smooth.Flipped);
        Assert.InRange(smooth.Roll, SlideRiderPhysics.DANGER_POINT, SlideRiderPhysics.FLIPPING_POINT - 4);

        var uneven = HoldRight(frames);
        Assert.False(uneven.Flipped, $"{pattern}: wiped out where 60 fps ends at {smooth.Roll:0.0}°");
        Assert.True(MathF.Abs(uneven.Roll - smooth.Roll) < 1.5f, $"{pattern}: {uneven.Roll:0.0}° against {smooth.Roll:0.0}° at 60 fps");
    }
}
