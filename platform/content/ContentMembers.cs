using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Content;

/// <summary>A member that content may set and a copy carries.</summary>
internal sealed class ContentMember
{
    public required string Name;
    public required Type Type;
    public required Func<object, object?> Get;
    public required Action<object, object?> Set;
    /// <summary>A value that fails to load is an error in the log, not a failed file.</summary>
    public bool Optional;
}

/// <summary>
/// The members of a type that content sets by name: public writable fields and properties, and non-public
/// fields marked <see cref="ContentFieldAttribute"/>. Members marked <see cref="RuntimeStateAttribute"/> stay out.
/// </summary>
internal static class ContentMembers
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> Cache = new();

    public static Dictionary<string, ContentMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    static Dictionary<string, ContentMember> Build(Type type)
    {
        var result = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();   // base members first, so a copy sets them first
        foreach (var t in chain)
        {
            bool engineBase = t == typeof(Component) || t == typeof(Behaviour);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (engineBase || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeStateAttribute))) continue;
                if (f.Name.Contains('<')) continue;   // compiler-made backing fields
                bool ok = f.IsPublic || f.IsDefined(typeof(ContentFieldAttribute));
                if (!ok) continue;
                var field = f;
                result[f.Name] = new ContentMember { Name = f.Name, Type = f.FieldType, Get = field.GetValue, Set = field.SetValue, Optional = f.IsDefined(typeof(OptionalContentAttribute)) };
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(RuntimeStateAttribute))) continue;
                if (engineBase && p.Name != nameof(Behaviour.Enabled)) continue;
                var get = p.GetGetMethod(true); var set = p.GetSetMethod(true);
                if (get == null || set == null) continue;
                bool ok = (get.IsPublic && set.IsPublic) || p.IsDefined(typeof(ContentFieldAttribute));
                if (!ok) continue;
                var prop = p;
                result[p.Name] = new ContentMember { Name = p.Name, Type = p.PropertyType, Get = prop.GetValue, Set = prop.SetValue, Optional = p.IsDefined(typeof(OptionalContentAttribute)) };
            }
        }
        return result;
    }
}
