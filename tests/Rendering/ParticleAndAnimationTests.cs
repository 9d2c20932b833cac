/*
 * Drives particle systems and keyframe animations on a headless TestHost and reads their state
 * after a known stretch of time. The particle tests follow counts, playing flags and bounds,
 * either through host steps or by calling Simulate by hand. The animation tests share the clip
 * made by Bob, whose straight-line curves make the expected height twice the clip time. Some
 * assertions follow directly on a call without a step, which proves that the call itself updates
 * the pose or the count.
 */
using System.Numerics;
using Platform;
using Platform.Animations;
using Platform.Rendering;

namespace Tests.Rendering;

public class ParticleAndAnimationTests
{
    /// <summary>
    /// Emission and playing end at different times: the system emits for 0.5 seconds, but its
    /// particles live for 1. After about 0.6 seconds it no longer emits and still plays; after
    /// about 1.1 seconds the last particle is gone and so is the playing state.
    /// </summary>
    [Fact]
    public void Particles_burst_live_out_their_lifetime_and_a_one_shot_system_ends()
    {
        using var t = new TestHost();
        var ps = new SceneObject("splash").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst { Time = 0, Count = 25 });
        ps.Lifetime = 1;
        // Without randomness the burst shares one lifetime, so the count can be expected to fall
        // from 25 to exactly 0.
        ps.Randomness = 0;
        ps.Seed = 4;
        t.Step();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.True(ps.IsPlaying);
        t.Step();
        Assert.Equal(25, ps.ParticleCount);
        t.RunSeconds(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "still playing while particles live");
        t.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// The lifetime of 10 seconds outlasts the test and the limit of 1000 is far off, so only the
    /// emission rate sets the count: 30 per second for one second, give or take one at the frame
    /// edges.
    /// </summary>
    [Fact]
    public void Emission_rate_gives_particles_per_second_and_stop_keeps_the_live_ones()
    {
        using var t = new TestHost();
        var ps = new SceneObject("trail").AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.Lifetime = 10;
        ps.MaxParticles = 1000;
        t.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop();
        t.RunSeconds(0.5f);
        Assert.InRange(ps.ParticleCount, 29, 31);
        // Clearing takes effect in the call, without a further step.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void Local_space_particles_move_with_their_object_and_world_ones_stay(ParticleSpace space, float expectedShift)
    {
        using var t = new TestHost();
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        // With no start speed and no gravity the particles do not move by themselves, so any shift
        // of the bounds comes from moving the object.
        ps.PlayOnAwake = false; ps.StartSpeed = 0; ps.Gravity = 0; ps.Lifetime = 5; ps.SimulationSpace = space;
        ps.Emit(5);
        ps.Simulate(0.01f);
        var before = ps.WorldBounds.Center;
        o.Transform.Position = new Vector3(10, 0, 0);
        // The second Simulate follows the move, so the bounds are read after an update that has
        // seen the new position.
        ps.Simulate(0.01f);
        Assert.Equal(expectedShift, ps.WorldBounds.Center.X - before.X, 3);
    }

    /// <summary>
    /// Makes a one-second clip that lifts the object from 0 to 2 and fades the object at path
    /// "child" from 1 to 0. Both curves are unsmoothed, so a quarter of a second gives a height of
    /// 0.5 and an alpha of 0.75.
    /// </summary>
    static AnimationClip Bob(AnimationWrap wrap) => new()
    {
        Name = "bob",
        Wrap = wrap,
        Curves =
        {
            new AnimationCurve
            {
                Property = AnimatedProperty.Position, Smooth = false,
                Keys = { new AnimationKey { Time = 0, Value = [0, 0, 0] }, new AnimationKey { Time = 1, Value = [0, 2, 0] } },
            },
            new AnimationCurve
            {
                Path = "child", Property = AnimatedProperty.Alpha, Smooth = false,
                Keys = { new AnimationKey { Time = 0, Value = [1] }, new AnimationKey { Time = 1, Value = [0] } },
            },
        },
    };

    [Fact]
    public void Animation_moves_between_keys_drives_a_childs_alpha_and_ends_once()
    {
        using var t = new TestHost();
        var o = new SceneObject("ring");
        var child = new SceneObject("child");
        // The child has to hang below the animated object under this name, because the clip's
        // second curve finds it by path.
        child.Transform.SetParent(o.Transform);
        var mr = child.AddComponent<MeshRenderer>();
        var anim = o.AddComponent<Animation>();
        anim.Clips.Add(Bob(AnimationWrap.Once));
        t.Step();   // started: at the first key
        Assert.True(anim.IsPlaying);
        t.RunSeconds(0.5f);
        // One decimal is enough here: the starting step and whole frames keep the clip time from
        // being exactly 0.5.
        Assert.Equal(1, o.Transform.LocalPosition.Y, 1);
        Assert.Equal(0.5f, mr.Material.Color.A, 1);
        // About 1.2 seconds have passed in a one-second clip, so it has ended and holds its last
        // key instead of returning to the first.
        t.RunSeconds(0.7f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2, o.Transform.LocalPosition.Y, 3);

        anim.Rewind();
        Assert.Equal(0, o.Transform.LocalPosition.Y, 3);
        Assert.Equal(1, mr.Material.Color.A, 3);
    }

    /// <summary>
    /// Time 1.25 lies a quarter past the end. Loop maps it to 0.25 and height 0.5, PingPong runs
    /// back to 0.75 and height 1.5, and ClampForever stays at 1 and height 2.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrap.Loop, 1.25f, 0.5f)]
    [InlineData(AnimationWrap.PingPong, 1.25f, 1.5f)]
    [InlineData(AnimationWrap.ClampForever, 1.25f, 2f)]
    public void Wrap_modes_map_time_past_the_end(AnimationWrap wrap, float time, float expectedY)
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        var anim = o.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clips.Add(Bob(wrap));
        Assert.True(anim.Play("bob"));
        // Setting the time poses the object at once; no step runs before the height is read.
        anim.Time = time;
        Assert.Equal(expectedY, o.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Stopped_or_disabled_animation_holds_its_pose_and_an_unknown_clip_is_refused()
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        var anim = o.AddComponent<Animation>();
        anim.Clips.Add(Bob(AnimationWrap.Loop));
        t.RunSeconds(0.25f);
        anim.Enabled = false;
        float y = o.Transform.LocalPosition.Y;
        t.RunSeconds(0.25f);
        // Compared without tolerance, because a held pose must not drift at all.
        Assert.Equal(y, o.Transform.LocalPosition.Y);
        anim.Enabled = true;
        // Stops straight after enabling, with no step between, so the clip has no frame in which
        // to move on from the held pose.
        anim.Stop();
        Assert.False(anim.IsPlaying);
        t.RunSeconds(0.25f);
        Assert.Equal(y, o.Transform.LocalPosition.Y);
        Assert.False(anim.Play("nope"));
        Assert.Contains(t.Log.Warnings, w => w.Contains("nope"));
    }
}
