/*
 * Copies a tree in two passes. CopyStructure builds each object and component and records original
 * and copy in an identity map; CopyMembers then fills the components, sending each value through
 * Remap, which looks references up in that map. Filling waits for the whole structure because a
 * member may refer to an object further on in the tree. CopyDetached stops there, while
 * Instantiate also applies a pose and attaches the result to an engine. Map and pair list belong
 * to one call, so copies share no bookkeeping.
 */
using System.Collections;
using System.Numerics;

namespace Platform.Content;

/// <summary>
/// Copies object trees. Every content member of every component is carried over; references to objects,
/// transforms and components inside the copied tree are pointed at their copies, references outside stay.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var copy = CopyDetached(original);
        var engine = parent?.SceneObject.Engine ?? original.Engine ?? Engine.Require();
        if (pose is { } p)
        {
            // the pose is in world space: express it under the parent, since attaching keeps local values
            copy.Transform.LocalPosition = parent == null ? p.Position : parent.InverseTransformPoint(p.Position);
            // For turns about one axis, a wanted world turn of 120° under a parent turned 90°
            // gives a local turn of 30°.
            copy.Transform.LocalRotation = parent == null ? p.Rotation : Quaternion.Inverse(parent.Rotation) * p.Rotation;
        }
        // Attaching comes last, so the engine receives a copy whose members and pose are already
        // set.
        engine.Attach(copy, parent);
        return copy;
    }

    public static SceneObject CopyDetached(SceneObject original)
    {
        // Keys compare by identity, so a class with its own Equals cannot make two originals share
        // one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyStructure(original, null, map, pairs);
        foreach (var (from, to) in pairs) CopyMembers(from, to, map);
        copy.SetActiveFlagsQuietly(original.ActiveSelf);
        return copy;
    }

    static SceneObject CopyStructure(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = SceneObject.CreateDetached(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        // The parent is set before the local values, which are then written over whatever
        // parenting left.
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        dst.SetActiveFlagsQuietly(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            // Skipped components and children never enter the map, so a reference to one keeps
            // pointing at the original.
            if (c._destroyed) continue;
            // Needs a public parameterless constructor on the component class; without one this
            // throws and the copy fails.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AddComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform._children)
            if (!child.SceneObject.IsDestroyed) CopyStructure(child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    static void CopyMembers(object from, object to, Dictionary<object, object> map)
    {
        // Properties are written through their setters, so setter code runs on the copy here.
        foreach (var m in ContentMembers.Of(from.GetType()).Values)
            m.Set(to, Remap(m.Get(from), map, 0));
    }

    static object? Remap(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Asset: return value;
            // Subscribers belong to the original, so a delegate member becomes null on the copy.
            case Delegate: return null;
            case SceneEvent ev:
            {
                // Only the wired calls are carried over; listeners added by code stay with the
                // original event.
                var copy = new SceneEvent();
                foreach (var c in ev.Calls) copy.Calls.Add(RemapCall(c, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        // The value type is not known here, so the Calls field is reached by its name, and
        // renaming it breaks this branch. The new event already has its list, which is filled
        // rather than replaced.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>))
        {
            var copy = Activator.CreateInstance(type)!;
            var src = (List<SceneCall>)type.GetField("Calls")!.GetValue(value)!;
            var dst = (List<SceneCall>)type.GetField("Calls")!.GetValue(copy)!;
            foreach (var c in src) dst.Add(RemapCall(c, map));
            return copy;
        }
        // Bounds nesting and cycles: levels 0 to 8 are copied, deeper values are shared. A plain
        // object that holds itself yields nine nested copies, the last pointing at the original.
        // Scene references and events are handled above, so they are remapped at any depth.
        if (depth > 8) return value;
        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            // Elements without references need no remapping, so a Vector3[] is cloned whole while
            // a string[] goes through the loop.
            if (et.IsPrimitive || et.IsEnum || (et.IsValueType && !HasReferences(et))) return arr.Clone();
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map, depth + 1), i);
            return na;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(Remap(item, map, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            // Keys are carried over unchanged; only values are remapped.
            foreach (DictionaryEntry e in (IDictionary)value) dict[e.Key] = Remap(e.Value, map, depth + 1);
            return dict;
        }
        if (type.IsValueType) return value;
        // a plain record of content values: its own copy, so copies never share mutable state
        if (type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var m in ContentMembers.Of(type).Values) m.Set(copy, Remap(m.Get(value), map, depth + 1));
            return copy;
        }
        // With no public parameterless constructor there is no way to build a second instance, so
        // original and copy share this one.
        return value;
    }

    static bool HasReferences(Type t) =>
        t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
         .Any(f => !f.FieldType.IsValueType);

    /// <summary>
    /// Component and method are held as names and looked up on the target when the call is invoked,
    /// so only the target needs remapping.
    /// </summary>
    static SceneCall RemapCall(SceneCall c, Dictionary<object, object> map) => new()
    {
        Target = c.Target != null && map.TryGetValue(c.Target, out var t) ? (SceneObject)t : c.Target,
        ComponentType = c.ComponentType,
        Method = c.Method,
        Argument = c.Argument,
        HasArgument = c.HasArgument,
    };
}
