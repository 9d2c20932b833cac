/*
 * Turns the JSON values of a content file into typed objects, guided by the type of the field that
 * will hold them. Convert is the entry: it runs ConvertCore, which picks a reader by type and
 * calls itself for list items, dictionary entries and record members. On the way down a field path
 * such as waves[2].speed grows, so that an error names the exact spot. Input that cannot be read
 * is reported as a ContentException; the context supplies its file and object path, and also looks
 * up references to scene objects. Assign stores a converted value and reports a refusing setter
 * the same way.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform.Content;

/// <summary>Where a value is being read, and how references inside the file resolve.</summary>
internal interface IContentContext
{
    string File { get; }
    string? ObjectPath { get; }
    /// <summary>
    /// A null result counts as a failure here: the callers throw with the text in error, or with
    /// "points nowhere" if error is null too.
    /// </summary>
    SceneObject? ResolveReference(string reference, out string? error);
}

/// <summary>Turns JSON values of a content file into typed values for fields.</summary>
internal static class ValueConverter
{
    public static object? Convert(JsonElement e, Type type, IContentContext ctx, string field)
    {
        // A ContentException passes through unchanged because it already names the innermost
        // field, say waves[2].speed, while this level only knows waves. The exceptions listed
        // below come from parsing and number conversion and get the outer field name.
        try { return ConvertCore(e, type, ctx, field); }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            throw Fail(ctx, field, $"cannot read {Describe(e)} as {type.Name}: {ex.Message}");
        }
    }

    static ContentException Fail(IContentContext ctx, string field, string msg) => new(ctx.File, ctx.ObjectPath, field, msg);

    /// <summary>Sets a member; a setter that refuses the value (a negative mass) is a content error naming the field.</summary>
    public static void Assign(ContentMember m, object target, object? value, IContentContext ctx, string field)
    {
        try { m.Set(target, value); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // ArgumentException appends its parameter name to the message, which means nothing to
            // someone editing content: "must be positive (Parameter 'value')" is cut to "must be
            // positive".
            var why = ex.InnerException is ArgumentException { ParamName: { } name } arg
                ? arg.Message.Replace($" (Parameter '{name}')", "")
                : ex.InnerException.Message;
            throw new ContentException(ctx.File, ctx.ObjectPath, field, $"the value was refused: {why}", ex.InnerException);
        }
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    static object? ConvertCore(JsonElement e, Type type, IContentContext ctx, string field)
    {
        // This comes before the null check because a nullable int is itself a value type and would
        // be refused there. Null gives null; any other value is read as the underlying type.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return e.ValueKind == JsonValueKind.Null ? null : ConvertCore(e, underlying, ctx, field);

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Fail(ctx, field, $"null is not a {type.Name}");
            // null means "none" for a reference; a text, a list, an event or a record the code expects to be there
            if (!IsNullable(type)) throw Fail(ctx, field, $"null is not a {Plain(type)}: leave the field out, or give an empty one");
            return null;
        }

        // From here the order matters: exact types and the Component and Asset families are tested
        // before the general record case at the end, which would otherwise take a class such as
        // SceneEvent or a struct such as Vector3 and set its members by name.
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(ctx, field, $"expected text, got {Describe(e)}");
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(ctx, field, $"expected true or false, got {Describe(e)}");
        if (type == typeof(float)) return Finite(Number(e, ctx, field), ctx, field);
        if (type == typeof(double)) return Finite(Number(e, ctx, field), ctx, field, wide: true);
        if (type == typeof(int)) return NumberAs<int>(e, ctx, field);
        if (type == typeof(long)) return NumberAs<long>(e, ctx, field);
        if (type == typeof(short)) return NumberAs<short>(e, ctx, field);
        if (type == typeof(byte)) return NumberAs<byte>(e, ctx, field);
        if (type == typeof(uint)) return NumberAs<uint>(e, ctx, field);
        if (type == typeof(ulong)) return NumberAs<ulong>(e, ctx, field);
        if (type.IsEnum) return Enum(e, type, ctx, field);
        if (type == typeof(Vector2)) { var f = Floats(e, 2, 2, ctx, field); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3, 3, ctx, field); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4, 4, ctx, field); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return Rotation(e, ctx, field);
        if (type == typeof(Color)) return ColorValue(e, ctx, field);
        if (type == typeof(SceneObject)) return Reference(e, ctx, field);
        if (type == typeof(Transform)) return Reference(e, ctx, field)?.Transform;
        if (typeof(Component).IsAssignableFrom(type)) return ComponentRef(e, type, ctx, field);
        if (typeof(Asset).IsAssignableFrom(type)) return AssetRef(e, type, ctx, field);
        if (type == typeof(SceneEvent)) { var ev = new SceneEvent(); ev.Calls.AddRange(Calls(e, ctx, field)); return ev; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>))
        {
            // The type argument is known only at run time, so the event is created and its Calls
            // list fetched by reflection; the list is then filled in place, as for the plain
            // SceneEvent.
            var ev = Activator.CreateInstance(type)!;
            var calls = (List<SceneCall>)type.GetField("Calls")!.GetValue(ev)!;
            calls.AddRange(Calls(e, ctx, field));
            return ev;
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = Items(e, et, ctx, field);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(e, et, ctx, field)) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, field, $"expected an object of entries, got {Describe(e)}");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                // JSON keys are text, so enum keys are parsed by exact name and other key types
                // are converted, "12" becoming 12 for an int key. A key such as "x" for an int
                // raises FormatException, which Convert turns into a content error.
                object key = args[0] == typeof(string) ? p.Name
                    : args[0].IsEnum ? System.Enum.Parse(args[0], p.Name)
                    : System.Convert.ChangeType(p.Name, args[0], CultureInfo.InvariantCulture);
                // The indexer lets a repeated key overwrite the earlier entry, where Add would
                // throw.
                dict[key] = ConvertCore(p.Value, args[1], ctx, $"{field}.{p.Name}");
            }
            return dict;
        }
        // Interfaces and abstract classes cannot be created, so they fall through to the error
        // below, as does a value that is not a JSON object.
        if (e.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsAbstract)
            return Record(e, type, ctx, field);
        throw Fail(ctx, field, $"values of type {type.Name} cannot be read from content");
    }

    /// <summary>
    /// Types for which null is a valid "none". ConvertCore refuses null for other reference types,
    /// so a content file cannot put null into a list or a text field.
    /// </summary>
    static bool IsNullable(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform)
        || typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type) || type == typeof(object);

    static string Plain(Type type) =>
        type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) ? "list"
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) ? "set of entries"
        : type == typeof(string) ? "text" : type.Name;

    /// <summary>A plain record: its members set by name.</summary>
    static object Record(JsonElement e, Type type, IContentContext ctx, string field)
    {
        // Held as object, so a struct stays in one box and each Assign below changes that same
        // instance. Members the JSON leaves out keep what the constructor gave them.
        object obj;
        try { obj = Activator.CreateInstance(type)!; }
        catch (MissingMethodException) { throw Fail(ctx, field, $"{type.Name} has no parameterless constructor"); }
        var members = ContentMembers.Of(type);
        foreach (var p in e.EnumerateObject())
        {
            // An unknown name is an error rather than being skipped, so a misspelt field does not
            // silently keep its default.
            if (!members.TryGetValue(p.Name, out var m)) throw Fail(ctx, $"{field}.{p.Name}", $"{type.Name} has no field '{p.Name}'");
            Assign(m, obj, ConvertCore(p.Value, m.Type, ctx, $"{field}.{p.Name}"), ctx, $"{field}.{p.Name}");
        }
        return obj;
    }

    static List<object?> Items(JsonElement e, Type et, IContentContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(ctx, field, $"expected a list, got {Describe(e)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(ConvertCore(item, et, ctx, $"{field}[{i++}]"));
        return items;
    }

    static double Number(JsonElement e, IContentContext ctx, string field) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Fail(ctx, field, $"expected a number, got {Describe(e)}");

    /// <summary>JSON has no infinity, so a number that does not fit is a typing slip (1e39), never meant.</summary>
    static object Finite(double d, IContentContext ctx, string field, bool wide = false)
    {
        // The result is boxed as the exact type the caller expects, since unboxing a double as
        // float would throw. For a float, 1e39 is finite as a double but becomes infinity when
        // cast, so it is refused; for a double it passes.
        if (wide && double.IsFinite(d)) return d;
        if (!wide && float.IsFinite((float)d)) return (float)d;
        throw Fail(ctx, field, $"the number is out of range (at most ±{(wide ? "1.8e308" : "3.4e38")})");
    }

    static T NumberAs<T>(JsonElement e, IContentContext ctx, string field) where T : INumber<T>
    {
        // Reading through double accepts whole numbers in other spellings, so 3.0 and 1e2 give 3
        // and 100 while 3.5 is refused. CreateChecked throws OverflowException when the target is
        // too small, as with 300 for a byte, and Convert reports it.
        double d = Number(e, ctx, field);
        if (d != Math.Floor(d)) throw Fail(ctx, field, $"expected a whole number, got {d.ToString(CultureInfo.InvariantCulture)}");
        return T.CreateChecked(d);
    }

    static object Enum(JsonElement e, Type type, IContentContext ctx, string field)
    {
        if (e.ValueKind == JsonValueKind.Number) return System.Enum.ToObject(type, e.GetInt64());
        // Names must match in case, since ignoreCase is false; a comma-separated text such as "A,
        // B" combines the named values.
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, e.GetString(), false, out var v)) return v!;
        throw Fail(ctx, field, $"{Describe(e)} is not one of {string.Join(", ", System.Enum.GetNames(type))}");
    }

    static float[] Floats(JsonElement e, int min, int max, IContentContext ctx, string field)
    {
        // An object yields max numbers, with 0 for each one left out: { "y": 2 } read for a
        // Vector3 gives 0, 2, 0.
        if (e.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z", "w" };
            var r = new float[max];
            for (int i = 0; i < max; i++)
                r[i] = e.TryGetProperty(names[i], out var v) ? (float)Finite(Number(v, ctx, field), ctx, field) : 0;
            return r;
        }
        if (e.ValueKind != JsonValueKind.Array) throw Fail(ctx, field, $"expected [x, y{(max > 2 ? ", z" : "")}], got {Describe(e)}");
        var list = new List<float>();
        foreach (var item in e.EnumerateArray()) list.Add((float)Finite(Number(item, ctx, field), ctx, field));
        if (list.Count < min || list.Count > max) throw Fail(ctx, field, $"expected {min}{(max != min ? "–" + max : "")} numbers, got {list.Count}");
        return list.ToArray();
    }

    /// <summary>Three numbers are Euler angles in degrees; four are a quaternion x, y, z, w.</summary>
    static Quaternion Rotation(JsonElement e, IContentContext ctx, string field)
    {
        var f = Floats(e, 3, 4, ctx, field);
        if (f.Length == 3) return MathUtil.Euler(f[0], f[1], f[2]);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // a zero quaternion is no rotation at all: normalising it would hand NaN to the solver and the renderer
        float length = q.Length();
        // Written as "not greater" so that a NaN length fails too. An infinite length, which huge
        // components reach when squared, is refused as well. What passes is scaled to length 1, so
        // 0, 0, 0, 2 becomes 0, 0, 0, 1.
        if (!(length > 1e-6f) || !float.IsFinite(length)) throw Fail(ctx, field, "a rotation of four numbers must be a quaternion of non-zero length");
        return Quaternion.Normalize(q);
    }

    static Color ColorValue(JsonElement e, IContentContext ctx, string field)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Fail(ctx, field, $"\"{e.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        var f = Floats(e, 3, 4, ctx, field);
        // Three numbers mean a colour without alpha, which gets alpha 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static SceneObject? Reference(JsonElement e, IContentContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(ctx, field, $"expected a reference \"#id\", got {Describe(e)}");
        var s = e.GetString()!;
        var obj = ctx.ResolveReference(s, out var error);
        if (obj == null) throw Fail(ctx, field, error ?? $"reference \"{s}\" points nowhere");
        return obj;
    }

    /// <summary>"#id" takes the first component of the field's type on that object; "#id:Type" names it.</summary>
    static object? ComponentRef(JsonElement e, Type type, IContentContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(ctx, field, $"expected a reference \"#id\", got {Describe(e)}");
        var s = e.GetString()!;
        string? typeName = null;
        int colon = s.LastIndexOf(':');
        // "#door:Hinge" splits into "#door" and "Hinge". A colon at the very start is not taken as
        // a separator.
        if (colon > 0) { typeName = s[(colon + 1)..]; s = s[..colon]; }
        var obj = ctx.ResolveReference(s, out var error);
        if (obj == null) throw Fail(ctx, field, error ?? $"reference \"{s}\" points nowhere");
        // The first match in component order wins. A named type is compared with the concrete
        // class name and must still fit the field's type, so a name picks among several components
        // but cannot bring in an unsuitable one.
        foreach (var c in obj.Components)
            if (type.IsInstanceOfType(c) && (typeName == null || c.GetType().Name == typeName)) return c;
        throw Fail(ctx, field, $"'{obj.Path}' has no {typeName ?? type.Name} component");
    }

    static object? AssetRef(JsonElement e, Type type, IContentContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(ctx, field, $"expected an asset path, got {Describe(e)}");
        var path = e.GetString()!;
        try
        {
            return Resources.LoadOrThrow(type, path);
        }
        catch (ContentException inner)
        {
            throw new ContentException(ctx.File, ctx.ObjectPath, field, $"asset '{path}' failed to load: {inner.Message}", inner);
        }
    }

    /// <summary>
    /// Reads the list of calls for both kinds of scene event. Keys may come in any order, so method
    /// and target are checked only after the whole entry is read.
    /// </summary>
    static List<SceneCall> Calls(JsonElement e, IContentContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(ctx, field, $"expected a list of calls, got {Describe(e)}");
        var calls = new List<SceneCall>();
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            string f = $"{field}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Fail(ctx, f, "a call is { \"target\": \"#id\", \"method\": \"Name\", \"arg\": … }");
            var call = new SceneCall();
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": call.Target = Reference(p.Value, ctx, f + ".target"); break;
                    case "component": call.ComponentType = p.Value.GetString(); break;
                    case "method": call.Method = p.Value.GetString() ?? ""; break;
                    case "arg":
                        // Set even for a null argument, so that passing null can be told apart
                        // from passing nothing.
                        call.HasArgument = true;
                        // A number that fits an int stays an int and others become float: 3 gives
                        // int 3, while 3.5 and 3000000000 give floats. The cast to object keeps
                        // the conditional from turning the int into a float.
                        call.Argument = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            JsonValueKind.Number => p.Value.TryGetInt32(out var iv) ? iv : (object)(float)p.Value.GetDouble(),
                            JsonValueKind.Null => null,
                            _ => throw Fail(ctx, f + ".arg", "an argument is text, a number or true/false"),
                        };
                        break;
                    default: throw Fail(ctx, f, $"unknown key '{p.Name}' in a call");
                }
            }
            if (call.Method.Length == 0) throw Fail(ctx, f, "a call needs a method");
            if (call.Target == null) throw Fail(ctx, f, "a call needs a target");
            calls.Add(call);
        }
        return calls;
    }
}
