/*
 * Finds by reflection which frame handlers a behaviour type overrides, and caches the answer per
 * type so that Engine registers a behaviour only in the lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Which handlers a behaviour type overrides; found once per type.</summary>
internal sealed class BehaviourHooks
{
    public bool Update, PhysicsUpdate, LateUpdate, Start;

    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, static type => new BehaviourHooks
    {
        Update = Overrides(type, "Update"),
        PhysicsUpdate = Overrides(type, "PhysicsUpdate"),
        LateUpdate = Overrides(type, "LateUpdate"),
        Start = Overrides(type, "Start"),
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must belong to Behaviour, so a new method that merely hides Update
        // does not count.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
