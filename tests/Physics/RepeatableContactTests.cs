using Platform;
using static Tests.Physics.PhysicsFixtures;

namespace Tests.Physics;

/// <summary>
/// The contacts a scene reports must follow from its poses alone. The solver keeps its candidate pairs in a
/// hash set whose hashes are seeded afresh in every process and whose slots depend on the tree's node
/// numbers, so anything that leans on that set's order or on how long it keeps a stale pair differs from
/// one process (or one scene history) to the next. Bodies made beforehand, far off, shift the node numbers
/// in-process the way another process shifts the hashes.
/// </summary>
public class RepeatableContactTests
{
    /// <summary>Sets its body's speed along +Z every physics step, a little faster and slower in turn (as a rider's speed is set).</summary>
    sealed class Glide : Behaviour
    {
        public PhysicsBody? body;
        public float phase;
        float _t;
        protected override void PhysicsUpdate()
        {
            _t += Time.DeltaTime;
            if (body != null) body.Velocity = new Vector3(0, 0, 30 + 1.5f * MathF.Sin(_t * 3 + phase));
        }
    }

    /// <summary>Swings a child collider across its moving body in code, every frame (as a rider's ring swings up the wall).</summary>
    sealed class Sway : Behaviour
    {
        public float phase, speed = 20f, reach = 0.4f;
        float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(reach * MathF.Sin(_t * speed + phase), 0, 0);
        }
    }

    /// <summary>Who touched whom on which physics step, in the order the handlers heard it.</summary>
    sealed class Journal : Behaviour
    {
        public List<string>? lines;
        protected override void OnContactEnter(Contact c) => lines?.Add($"{PhysicsWorld.Current!.StepCount} + {SceneObject.Path} {c.Object.Path}");
        protected override void OnContactExit(Contact c) => lines?.Add($"{PhysicsWorld.Current!.StepCount} - {SceneObject.Path} {c.Object.Path}");
    }

    /// <summary>A row of riders whose rings sway into their neighbours', after <paramref name="fillers"/> unrelated bodies.</summary>
    static List<string> SwayingRow(int fillers)
    {
        using var t = new TestHost();
        for (int i = 0; i < fillers; i++)
        {
            var (filler, fb) = Box(new Vector3(i * 10f, -500, 0), Vector3.One, name: "filler");
            fb.UseGravity = false;
            if (i % 2 == 1) SceneObject.DestroyImmediate(filler);   // and some node numbers freed again
        }
        t.Step();
        var lines = new List<string>();
        for (int r = 0; r < 5; r++)
        {
            var rider = new SceneObject($"rider-{r}");
            rider.Transform.Position = new Vector3(r * 1.25f, 2, 0);
            var ring = new SceneObject("ring");
            ring.Transform.SetParent(rider.Transform, false);
            ring.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
            ring.AddComponent<Sway>().phase = (r % 2) * MathF.PI;
            ring.AddComponent<Journal>().lines = lines;
            var body = rider.AddComponent<PhysicsBody>();
            body.UseGravity = false;
            body.Constraints = BodyConstraints.FreezeRotation;
            var glide = rider.AddComponent<Glide>();
            glide.body = body; glide.phase = r * 2.1f;
        }
        t.RunSeconds(6);
        Assert.Empty(t.Log.Errors);
        return lines;
    }

    [Fact]
    public void Contacts_begin_and_end_on_the_same_steps_in_the_same_order_whatever_the_solver_did_before()
    {
        var first = SwayingRow(0);
        // the scene does what it is for: rings meet and part again and again, several on one step
        var beginnings = first.Where(l => l.Contains(" + ")).ToList();
        Assert.True(beginnings.Count >= 20, $"only {beginnings.Count} contact beginnings");
        Assert.Contains(beginnings.GroupBy(l => l.Split(' ')[0]), g => g.Count() >= 4);
        foreach (int fillers in new[] { 1, 2, 5, 9, 16 })
            Assert.Equal(first, SwayingRow(fillers));
    }
}
