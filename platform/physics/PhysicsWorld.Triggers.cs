using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

// Triggers: the solver has no trigger volumes, so each trigger asks the broad-phase tree for the shapes
// near it after every step and tests them exactly. The tree holds sleeping, kinematic and static shapes
// too, so a sleeping body never leaves a trigger by falling asleep and kinematic ones are seen.
public sealed partial class PhysicsWorld
{
    // a small allowance for shapes the solver's last step left a hair out of date (carts adjust bodies after it)
    const float TriggerMargin = 0.05f;

    readonly List<(Collider Trigger, Collider Other)> _inside = new();
    readonly HashSet<long> _insideKeys = new();
    readonly List<(Collider Trigger, Collider Other)> _now = new();
    readonly HashSet<long> _nowKeys = new();
    readonly List<IDynamicTreeProxy> _candidates = new();

    void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _inside.Count == 0) return;
        _now.Clear(); _nowKeys.Clear();
        foreach (var t in _triggers)
        {
            var shape = t._triggerShape;
            if (shape == null || !t.IsActiveAndEnabled || _j == null) continue;
            JQuaternion q = t.Transform.Rotation;
            JVector p = t.Transform.Position;
            shape.CalculateBoundingBox(q, p, out var box);
            box.Min -= new JVector(TriggerMargin); box.Max += new JVector(TriggerMargin);
            _candidates.Clear();
            _j.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is StaticMesh sm)
                {
                    var mc = sm.Collider;
                    if (t._owner == null || !LayersCollide(t._layer, mc._layer)) continue;
                    long mk = ((long)t._id << 32) | (uint)mc._id;
                    if (_nowKeys.Contains(mk) || !sm.Overlaps(shape, q, p, box)) continue;
                    _nowKeys.Add(mk);
                    _now.Add((t, mc));
                    continue;
                }
                if (proxy is not RigidBodyShape rs || !_shapeOwners.TryGetValue(rs.ShapeId, out var c)) continue;
                if (t._owner != null && c._owner == t._owner) continue;          // its own body
                if (t._owner == null && c._host is { IsStatic: true }) continue; // nothing moves: nothing to report
                if (!LayersCollide(t._layer, c._layer)) continue;
                long key = ((long)t._id << 32) | (uint)c._id;
                if (_nowKeys.Contains(key)) continue;
                var body = rs.RigidBody;
                JQuaternion bq = body.Orientation; JVector bp = body.Position;
                if (!NarrowPhase.Overlap(shape, rs, q, bq, p, bp)) continue;
                _nowKeys.Add(key);
                _now.Add((t, c));
            }
        }
        foreach (var (t, c) in _inside)
            if (!_nowKeys.Contains(((long)t._id << 32) | (uint)c._id)) QueueTriggerExit(t, c);
        foreach (var (t, c) in _now)
            if (!_insideKeys.Contains(((long)t._id << 32) | (uint)c._id)) QueueTriggerEnter(t, c);
        _inside.Clear(); _inside.AddRange(_now);
        _insideKeys.Clear(); _insideKeys.UnionWith(_nowKeys);
    }

    void QueueTriggerEnter(Collider t, Collider c)
    {
        _events.Add(new PendingEvent(EventKind.TriggerEnter, t, c, null));
        _events.Add(new PendingEvent(EventKind.TriggerEnter, c, t, null));
    }

    void QueueTriggerExit(Collider t, Collider c)
    {
        _events.Add(new PendingEvent(EventKind.TriggerExit, t, c, null));
        _events.Add(new PendingEvent(EventKind.TriggerExit, c, t, null));
    }

    /// <summary>A trigger or a solid collider goes away: every overlap it was part of ends.</summary>
    void EndTriggerPairsOf(Collider c)
    {
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var (t, o) = _inside[i];
            if (t != c && o != c) continue;
            _inside.RemoveAt(i);
            _insideKeys.Remove(((long)t._id << 32) | (uint)o._id);
            QueueTriggerExit(t, o);
        }
    }
}
