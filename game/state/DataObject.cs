using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform;

/// <summary>
/// Base of the records that travel as JSON (the save game, the cloud sync bundle). The text is the record's
/// public fields in declaration order, compact; reading fills the existing record: keys present overwrite,
/// keys absent leave the field alone, unknown keys are ignored and dictionaries are merged entry by entry.
/// A field marked <see cref="System.Runtime.Serialization.OptionalFieldAttribute"/> was added after the format
/// was fixed: it is written only when it holds something, so a record that does not use it reads as before.
/// </summary>
public abstract class DataObject
{
    /// <summary>The record as one compact line of JSON.</summary>
    public string ExportJson()
    {
        var settings = GetJsonSettings();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = settings.Encoder, Indented = false }))
            DataObjectJson.WriteRecord(w, this, settings);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Fills this record from a JSON text. A text that is not a JSON object, or whose values do not fit the
    /// fields, changes nothing: the error is logged once and false returned.
    /// </summary>
    public bool ImportJson(string json)
    {
        if (TryImportJson(json, out var error)) return true;
        Log.Error($"{GetType().Name} was not read from its JSON text ({json?.Length ?? 0} characters): {error}; the current values stay");
        return false;
    }

    /// <summary><see cref="ImportJson"/> without the log line: the reason comes back for the caller to report.</summary>
    internal bool TryImportJson(string? json, out string? error)
    {
        var settings = GetJsonSettings();
        List<Action> assignments;
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = settings.MaxDepth });
            // everything is read and converted before anything is written, so a fault half-way leaves the record whole
            assignments = DataObjectJson.ReadRecord(this, doc.RootElement, settings);
        }
        catch (Exception ex)
        {
            // whatever the text holds (a lone surrogate, a number past a field's range, a type the reader
            // refuses), the fault ends here: no exception crosses this interface
            error = ex.Message;
            return false;
        }
        foreach (var a in assignments) a();
        error = null;
        return true;
    }

    /// <summary>A fresh copy of the serializer settings every read and write uses.</summary>
    public JsonSerializerOptions GetJsonSettings() => new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // nicknames are the player's own text: keep them readable instead of \u-escaping every non-ASCII letter;
        // quotes, backslashes and control characters are still escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>The field-by-field reading and writing behind <see cref="DataObject"/>.</summary>
internal static class DataObjectJson
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Public instance fields, base type's first, each type's in declaration order.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = chain
                .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsLiteral)
                    .OrderBy(f => f.MetadataToken))
                .ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }

    internal static void WriteRecord(Utf8JsonWriter w, object record, JsonSerializerOptions settings)
    {
        w.WriteStartObject();
        foreach (var f in FieldsOf(record.GetType()))
        {
            var value = f.GetValue(record);
            if (value == null && IsOptional(f)) continue;
            w.WritePropertyName(f.Name);
            WriteValue(w, value, f.FieldType, settings);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, Type type, JsonSerializerOptions settings)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case DataObject nested: WriteRecord(w, nested, settings); return;
            case IDictionary dict when IsStringKeyed(type):
                w.WriteStartObject();
                // a Dictionary enumerates in insertion order as long as nothing was removed, and records only add
                foreach (DictionaryEntry e in dict)
                {
                    w.WritePropertyName((string)e.Key);
                    WriteValue(w, e.Value, DictionaryValueType(type), settings);
                }
                w.WriteEndObject();
                return;
            default:
                JsonSerializer.Serialize(w, value, type, settings);
                return;
        }
    }

    internal static List<Action> ReadRecord(object record, JsonElement json, JsonSerializerOptions settings)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object, found {json.ValueKind}");
        var fields = FieldsOf(record.GetType());
        var result = new List<Action>();
        foreach (var p in json.EnumerateObject())
        {
            var f = Array.Find(fields, x => x.Name == p.Name);
            if (f == null) continue;   // keys that name no field are ignored
            result.AddRange(ReadField(record, f, p.Value, settings));
        }
        return result;
    }

    static IEnumerable<Action> ReadField(object record, FieldInfo f, JsonElement value, JsonSerializerOptions settings)
    {
        var type = f.FieldType;
        if (typeof(IDictionary).IsAssignableFrom(type) && IsStringKeyed(type))
        {
            // merged, never replaced: entries the text does not name stay
            if (value.ValueKind == JsonValueKind.Null) return [];
            if (value.ValueKind != JsonValueKind.Object) throw new JsonException($"'{f.Name}' must be a JSON object");
            var valueType = DictionaryValueType(type);
            var entries = value.EnumerateObject().Select(m => (m.Name, Value: m.Value.Deserialize(valueType, settings))).ToList();
            return [() =>
            {
                var dict = (IDictionary?)f.GetValue(record);
                if (dict == null) { dict = (IDictionary)Activator.CreateInstance(type)!; f.SetValue(record, dict); }
                foreach (var (k, v) in entries) dict[k] = v;
            }];
        }
        if (typeof(DataObject).IsAssignableFrom(type) && value.ValueKind == JsonValueKind.Object)
        {
            var target = f.GetValue(record) ?? Activator.CreateInstance(type)!;
            var inner = ReadRecord(target, value, settings);
            return [.. inner, () => f.SetValue(record, target)];
        }
        if (value.ValueKind == JsonValueKind.Null && type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            throw new JsonException($"'{f.Name}' cannot be null");
        var converted = value.Deserialize(type, settings);
        return [() => f.SetValue(record, converted)];
    }

    static readonly Dictionary<FieldInfo, bool> OptionalCache = new();

    static bool IsOptional(FieldInfo f)
    {
        lock (OptionalCache)
        {
            if (!OptionalCache.TryGetValue(f, out var optional))
                OptionalCache[f] = optional = f.IsDefined(typeof(System.Runtime.Serialization.OptionalFieldAttribute), false);
            return optional;
        }
    }

    static bool IsStringKeyed(Type type)
    {
        var args = DictionaryArgs(type);
        return args != null && args[0] == typeof(string);
    }

    static Type DictionaryValueType(Type type) => DictionaryArgs(type)?[1] ?? typeof(object);

    static Type[]? DictionaryArgs(Type type)
    {
        var iface = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)
            ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return iface?.GetGenericArguments();
    }
}
