using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

// Contacts: the solver reports shape pairs that begin and stop touching while it steps. They are recorded
// then and turned into one enter and one exit per pair of colliders after the step (a collider made of
// many triangles touches through many shape pairs at once).
public sealed partial class PhysicsWorld
{
    struct RawContact
    {
        public int Order;                   // as the solver reported it this step
        public bool Begin;
        public ulong Shape1, Shape2;        // shape of solver body 1, of solver body 2
        public ContactPoint[] Points;       // as body 1 sees them
        public Vector3 RelativeVelocity;    // body 1 minus body 2
    }

    sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Shape pairs touching now; the entry leaves _pairs when this reaches 0.
        /// </summary>
        public int Count;
    }

    enum EventKind { ContactEnter, ContactExit, TriggerEnter, TriggerExit }

    /// <summary>
    /// Contact is null for the two trigger kinds, whose handlers receive only Other.
    /// </summary>
    readonly record struct PendingEvent(EventKind Kind, Collider Self, Collider Other, Contact? Contact);

    readonly List<RawContact> _raw = new();
    readonly Dictionary<long, ContactPair> _pairs = new();
    readonly List<PendingEvent> _events = new();

    /// <summary>
    /// The smaller id goes in the high half, so ids 7 and 3 give (3 &lt;&lt; 32) | 7 in either
    /// order. The uint cast stops sign extension from overwriting the high half.
    /// </summary>
    static long PairKey(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>
    /// Only the host that is body 1 records, so a touch between two hooked bodies is not counted
    /// twice.
    /// </summary>
    void HookContacts(BodyHost host)
    {
        var self = host.J;
        self.BeginCollide += a => { if (a.Body1 == self) Record(a, true); };
        self.EndCollide += a => { if (a.Body1 == self) Record(a, false); };
    }

    void Record(Arbiter a, bool begin)
    {
        ref var cd = ref a.Handle.Data;
        ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
        // the key orders shapes by id; find which one is body 1's
        ulong s1 = k1, s2 = k2;
        if (ColliderOfId(k1) is { } c1 && c1._host != null && c1._host.J != a.Body1) (s1, s2) = (k2, k1);
        var raw = new RawContact { Order = _raw.Count, Begin = begin, Shape1 = s1, Shape2 = s2, Points = Contact.NoPoints };
        if (begin)
        {
            var b1 = a.Body1; var b2 = a.Body2;
            var pts = new List<ContactPoint>(4);
            Vector3 relVel = Vector3.Zero;
            uint mask = cd.UsageMask;
            for (int i = 0; i < 4; i++)
            {
                if ((mask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref cd, i);
                Vector3 r1 = c.RelativePosition1, r2 = c.RelativePosition2;
                Vector3 p1 = (Vector3)b1.Position + r1, p2 = (Vector3)b2.Position + r2;
                Vector3 n = c.Normal;   // from body 1 toward body 2
                pts.Add(new ContactPoint((p1 + p2) * 0.5f, -n, Vector3.Dot(p2 - p1, n)));
                if (pts.Count == 1)
                {
                    Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
                    Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
                    relVel = v1 - v2;
                }
            }
            raw.Points = pts.ToArray();
            raw.RelativeVelocity = relVel;
        }
        _raw.Add(raw);
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// The solver reports the contacts that begin or end in a step in the order of its candidate-pair hash
    /// set, whose hashes are seeded afresh in every process (and depend on the tree's node numbers): the same
    /// step reports the same contacts in another order in another run. Handlers are not order-free (the last
    /// speed change wins, side forces add up in float, an obstacle hit draws a random number), so the events
    /// go out in an order of their own: beginnings before ends, as the solver's phases give them, then by the
    /// pair's feature ids, which are handed out in the order the scene made its shapes.
    /// </summary>
    static int CompareRaw(RawContact x, RawContact y)
    {
        if (x.Begin != y.Begin) return x.Begin ? -1 : 1;
        int c = Math.Min(x.Shape1, x.Shape2).CompareTo(Math.Min(y.Shape1, y.Shape2));
        if (c != 0) return c;
        c = Math.Max(x.Shape1, x.Shape2).CompareTo(Math.Max(y.Shape1, y.Shape2));
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    }

    static readonly Comparison<RawContact> RawOrder = CompareRaw;

    /// <summary>Turns this step's raw shape events into collider pair events.</summary>
    void CollectContacts()
    {
        if (_raw.Count > 1) _raw.Sort(RawOrder);
        foreach (var raw in _raw)
        {
            if (ColliderOfId(raw.Shape1) is not { } a || ColliderOfId(raw.Shape2) is not { } b) continue;
            if (a == b) continue;
            long key = PairKey(a, b);
            if (raw.Begin)
            {
                if (!_pairs.TryGetValue(key, out var pair)) _pairs[key] = pair = new ContactPair { A = a, B = b };
                if (++pair.Count != 1) continue;
                var mirrored = new ContactPoint[raw.Points.Length];
                for (int i = 0; i < mirrored.Length; i++)
                {
                    var p = raw.Points[i];
                    mirrored[i] = p with { Normal = -p.Normal };
                }
                _events.Add(new PendingEvent(EventKind.ContactEnter, a, b, new Contact(a, b, raw.Points, raw.RelativeVelocity)));
                _events.Add(new PendingEvent(EventKind.ContactEnter, b, a, new Contact(b, a, mirrored, -raw.RelativeVelocity)));
            }
            else
            {
                if (!_pairs.TryGetValue(key, out var pair)) continue;
                if (--pair.Count > 0) continue;
                _pairs.Remove(key);
                QueueExit(pair.A, pair.B);
            }
        }
        _raw.Clear();
    }

    void QueueExit(Collider a, Collider b)
    {
        _events.Add(new PendingEvent(EventKind.ContactExit, a, b, new Contact(a, b, Contact.NoPoints, Vector3.Zero)));
        _events.Add(new PendingEvent(EventKind.ContactExit, b, a, new Contact(b, a, Contact.NoPoints, Vector3.Zero)));
    }

    /// <summary>A collider leaves the solver: its touching pairs end now (handlers hear of it after the next step).</summary>
    void EndContactPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, pair) in _pairs)
            if (pair.A == c || pair.B == c) (gone ??= new()).Add(key);
        if (gone == null) return;
        // Removal runs over the gathered keys, so _pairs is not changed while it is being
        // enumerated.
        foreach (var key in gone)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            QueueExit(pair.A, pair.B);
        }
    }

    /// <summary>
    /// Scratch copy of the target's components, so handlers can add or remove components during the
    /// loop. Deliver must not be re-entered, as it clears this list.
    /// </summary>
    readonly List<Component> _receivers = new();

    void Dispatch()
    {
        CollectContacts();
        if (_events.Count == 0) return;
        // Handlers may queue new events, for example by disabling a collider; those go into the
        // emptied list and wait for the next Dispatch.
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var e in batch)
        {
            if (e.Self.IsDestroyed) continue;
            Deliver(e, e.Self.SceneObject);
            var owner = e.Self._owner;
            // A collider on a child object also reports to its body's object; when both are the
            // same object it is told once.
            if (owner != null && !owner.IsDestroyed && owner.SceneObject != e.Self.SceneObject) Deliver(e, owner.SceneObject);
        }
    }

    void Deliver(in PendingEvent e, SceneObject target)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        _receivers.Clear();
        _receivers.AddRange(target.Components);
        foreach (var comp in _receivers)
        {
            // Checked just before each call, so a behaviour disabled by an earlier handler is
            // skipped.
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.ContactEnter: b.CallOnContactEnter(e.Contact!); break;
                    case EventKind.ContactExit: b.CallOnContactExit(e.Contact!); break;
                    case EventKind.TriggerEnter: b.CallOnTriggerEnter(e.Other); break;
                    default: b.CallOnTriggerExit(e.Other); break;
                }
            }
            catch (Exception ex) { Engine.Report(b, e.Kind.ToString(), ex); }
        }
        _receivers.Clear();
    }
}
