/*
 * Checks a ragdoll character that is either alive, with kinematic limbs held in an animated pose,
 * or dead, with the same limbs falling as joined physics bodies. Each test creates a TestHost
 * first, builds the character from its template and then advances frames, since poses, physics and
 * root motion progress only with them. Kill and Revive switch the state at once, but falling and
 * returning to the pose take time, so the tests run frames before they measure. The last class
 * checks the haptic pulses, whose switch and event are static.
 */
using Platform;
using Platform.Content;
using Platform.Puppet;

namespace Tests.Puppet;

public class PuppetTests
{
    static (SceneObject Character, PhysicsPuppet Puppet, PuppetAnimator Animator) Ragdoll(Vector3 at)
    {
        // The animator sits on the character's own object, while the puppet is searched for among
        // its children too.
        var tpl = Resources.Load<Template>("templates/ragdoll")!;
        var character = tpl.Instantiate(at, Quaternion.Identity);
        return (character, character.GetComponentInChildren<PhysicsPuppet>()!, character.GetComponent<PuppetAnimator>()!);
    }

    static SceneObject Floor()
    {
        var f = new SceneObject("floor");
        // The box is 1 high and centred at −0.5, so its top surface lies at height 0.
        f.Transform.Position = new Vector3(0, -0.5f, 0);
        f.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        return f;
    }

    static float Angle(Quaternion a, Quaternion b) => MathUtil.Angle(a, b);

    [Fact]
    public void Alive_the_limbs_are_posed_kinematic_bodies_of_one_tree()
    {
        using var t = new TestHost();
        var (character, puppet, animator) = Ragdoll(new Vector3(0, 3, 0));
        t.Step(30);
        Assert.Equal(PuppetState.Alive, puppet.State);
        Assert.Equal(11, puppet.Bodies.Count);
        Assert.All(puppet.Bodies, b => Assert.True(b.IsKinematic));
        Assert.All(puppet.Bodies, b => Assert.Equal(9, b.SceneObject.Layer));
        Assert.Equal("pelvis", puppet.RootBone!.SceneObject.Name);
        Assert.Same(character, puppet.Parent);
        Assert.Equal("ride", animator.CurrentPose!.Name);
        var thigh = puppet.Limbs.Single(l => l.Name == "thigh-l");
        // Angles are compared in degrees, so the limb may differ from the pose by less than one
        // degree.
        Assert.True(Angle(thigh.Transform.LocalRotation, MathUtil.Euler(-80, 0, -6)) < 1, "the thigh took the riding pose");
        // floating in the air with no gravity acting: posed limbs do not fall
        Assert.InRange(puppet.RootBone.Position.Y, 3.9f, 4.0f);
    }

    [Fact]
    public void Killed_it_falls_limp_and_stays_joined_and_revived_it_returns_to_its_pose_where_it_lies()
    {
        using var t = new TestHost();
        Floor();
        var (character, puppet, _) = Ragdoll(new Vector3(0, 1, 0));
        t.Step(20);
        puppet.Kill();
        Assert.Equal(PuppetState.Dead, puppet.State);
        Assert.All(puppet.Bodies, b => Assert.False(b.IsKinematic));
        // Gives the body time to fall and come to rest before the joints are measured.
        t.RunSeconds(2.5f);

        var root = puppet.RootBone!;
        // Alive, the pelvis was nearly 1 above the character's height of 1, so a value below 0.9
        // means that it has dropped.
        Assert.InRange(root.Position.Y, 0.05f, 0.9f);   // lying on the floor
        foreach (var l in puppet.Limbs.Where(l => l.ParentLimb != null))
        {
            // each limb's pivot is still where its parent holds it
            var held = l.ParentLimb!.Transform.TransformPoint(l.Transform.LocalPosition);
            Assert.True(Vector3.Distance(held, l.Transform.Position) < 0.01f, $"{l.Name} came loose");
            // The check above uses the limb's current local position, which moves along with any
            // drift. This one uses the bind position, so it measures how far the joint has
            // stretched, with up to 0.08 allowed.
            var socket = l.ParentLimb.Transform.TransformPoint(BindPosition(l));
            Assert.True(Vector3.Distance(socket, l.Transform.Position) < 0.08f, $"{l.Name} left its socket by {Vector3.Distance(socket, l.Transform.Position)}");
        }
        var lying = root.Position;

        puppet.Revive();
        Assert.Equal(PuppetState.Alive, puppet.State);
        Assert.All(puppet.Bodies, b => Assert.True(b.IsKinematic));
        Assert.True(Vector3.Distance(lying, root.Position) < 1e-3f, "the root bone stays where the ragdoll lay");
        // The limbs need some frames to get back into the pose after the revival.
        t.Step(60);
        foreach (var (name, euler) in new[] { ("thigh-l", new Vector3(-80, 0, -6)), ("shin-r", new Vector3(75, 0, 0)), ("upper-arm-l", new Vector3(0, 0, -40)), ("head", Vector3.Zero) })
        {
            var l = puppet.Limbs.Single(x => x.Name == name);
            Assert.True(Angle(l.Transform.LocalRotation, MathUtil.Euler(euler)) < 1, $"{name} is back in its pose");
            // The joint drift of up to 0.08 must be gone: each limb sits at its bind position
            // again, not merely at the right angle.
            Assert.True(Vector3.Distance(l.Transform.LocalPosition, BindPosition(l)) < 1e-4f);
        }
        Assert.True(Vector3.Distance(lying, root.Position) < 1e-3f, "posed again, it no longer falls");

        // and it can die again
        puppet.Kill();
        t.RunSeconds(0.5f);
        Assert.Equal(PuppetState.Dead, puppet.State);
    }

    static Vector3 BindPosition(PuppetLimb l) => l.BindPosition;

    [Fact]
    public void A_puppet_carried_along_keeps_its_speed_when_it_dies()
    {
        using var t = new TestHost();
        // A fixed frame time makes the speed exact: the loop moves 30 × 0.02 = 0.6 per frame,
        // which is 30 units per second.
        t.Host.FrameTime = 0.02f;
        var (character, puppet, _) = Ragdoll(new Vector3(0, 5, 0));
        t.Step(5);
        for (int i = 0; i < 10; i++)
        {
            character.Transform.Position += new Vector3(0, 0, 30 * 0.02f);
            t.Step();
        }
        // The limbs are moved by their transforms while alive, so the speed they take over at this
        // moment has to come from that motion. The check allows 10 percent either way.
        puppet.Kill();
        var pelvis = puppet.Bodies.Single(b => b.Name == "pelvis");
        Assert.InRange(pelvis.Velocity.Z, 27f, 33f);
        t.Step(10);
        // The loop carried the puppet 6 units. Ten more frames are 0.2 s, or about 6 units at full
        // speed, so asking for 4 leaves room for some slowing.
        Assert.True(pelvis.Position.Z > 6 + 4, "it flies on forward");
    }

    [Fact]
    public void The_swimming_flag_selects_the_swimming_pose_and_root_motion_can_be_switched_off()
    {
        using var t = new TestHost();
        var (character, puppet, animator) = Ragdoll(new Vector3(0, 0, 0));
        animator.SetBool("swimming", true);
        // The flag changes the current pose at once, before a frame has run.
        Assert.Equal("swim", animator.CurrentPose!.Name);
        t.RunSeconds(1);
        Assert.InRange(character.Transform.Position.Z, 0.45f, 0.55f);   // 0.5 units/s of root motion
        var arm = puppet.Limbs.Single(l => l.Name == "upper-arm-l").Transform.LocalRotation;
        t.RunSeconds(0.3f);
        Assert.True(Angle(arm, puppet.Limbs.Single(l => l.Name == "upper-arm-l").Transform.LocalRotation) > 5, "the stroke moves the arms");
        animator.ApplyRootMotion = false;
        var z = character.Transform.Position.Z;
        t.RunSeconds(1);
        // The comparison is exact, because without root motion the position must not change at
        // all.
        Assert.Equal(z, character.Transform.Position.Z);
        animator.SetBool("swimming", false);
        Assert.Equal("ride", animator.CurrentPose!.Name);
    }
}

public class HapticsTests
{
    [Fact]
    public void Pulses_are_seen_logged_and_dropped_when_switched_off()
    {
        using var t = new TestHost();
        var seen = new List<HapticPulse>();
        void On(HapticPulse p) => seen.Add(p);
        Haptics.Pulsed += On;
        try
        {
            Haptics.Light();
            Haptics.Pulse(HapticPulse.Medium);
            Haptics.Heavy();
            Haptics.Enabled = false;
            Haptics.Heavy();
        }
        finally { Haptics.Enabled = true; Haptics.Pulsed -= On; }
        // The fourth pulse came while haptics were off and is missing here. The count of three log
        // lines below shows that it was not logged either.
        Assert.Equal([HapticPulse.Light, HapticPulse.Medium, HapticPulse.Heavy], seen);
        Assert.True(t.Log.Lines.Count(l => l.Level == LogLevel.Debug && l.Message.StartsWith("haptic pulse")) == 3);
        Assert.True(t.Log.Contains("haptic pulse: heavy"));
    }
}
