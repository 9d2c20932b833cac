/*
 * Turns the type names in content files into classes. Register scans an assembly and files its
 * concrete components and data assets in ByName; Resolve looks a name up and, on a plain miss,
 * registers the loaded and known assemblies and tries once more. Gate guards both collections.
 */
using System.Reflection;

namespace Platform.Content;

/// <summary>Finds component and data-asset classes by the name content files give them.</summary>
public static class TypeRegistry
{
    static readonly object Gate = new();
    static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = new();
    static readonly string[] KnownAssemblies = ["Platform", "Halvek", "Game"];

    /// <summary>Makes the content classes of an assembly known (hosts call this for the game's assemblies).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            // Marking the assembly first makes repeat calls return at once, so Resolve can offer
            // every loaded assembly on each miss.
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                // A class Door in namespace Game is found as "Door" and as "Game.Door".
                if (t.FullName != null && t.FullName != t.Name) Add(t.FullName, t);
            }
        }
    }

    static void Add(string name, Type t)
    {
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The type of that name deriving from <paramref name="baseType"/>, or an error text.</summary>
    public static Type? Resolve(string name, Type baseType, out string? error)
    {
        var t = TryResolve(name, baseType, out error);
        // An ambiguous name returns here, since scanning more assemblies could only add
        // candidates.
        if (t != null || error != null) return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Register(a);
        foreach (var known in KnownAssemblies)
        {
            try { Register(Assembly.Load(known)); } catch (Exception) { }
        }
        t = TryResolve(name, baseType, out error);
        if (t == null && error == null) error = $"unknown {(baseType == typeof(DataAsset) ? "data asset" : "component")} type '{name}'";
        return t;
    }

    /// <summary>
    /// Null without an error means the name is unknown, which is what makes Resolve scan further.
    /// </summary>
    static Type? TryResolve(string name, Type baseType, out string? error)
    {
        error = null;
        lock (Gate)
        {
            // Register takes Gate again, which works because a lock is re-entrant on its own
            // thread.
            if (Scanned.Count == 0) Register(typeof(TypeRegistry).Assembly);
            if (!ByName.TryGetValue(name, out var list)) return null;
            // Filtering by base type first lets a component and a data asset share a name without
            // being ambiguous.
            var fit = list.Where(baseType.IsAssignableFrom).ToList();
            if (fit.Count == 1) return fit[0];
            if (fit.Count > 1) error = $"type name '{name}' is ambiguous ({string.Join(", ", fit.Select(f => f.FullName))}); use the full name";
            return null;
        }
    }
}
