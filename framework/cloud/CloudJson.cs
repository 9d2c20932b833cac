using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halvek.Internal;

/// <summary>
/// Reading the fields of backend answers. The answers are outside input: a missing member or a value of
/// another type reads as empty (or 0) rather than throwing, and only text that is not JSON at all fails.
/// </summary>
internal static class CloudJson
{
    static readonly JavaScriptEncoder Relaxed = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = Relaxed };

    /// <summary>The member path under the root, or null when any step is missing or not an object.</summary>
    public static JsonElement? At(JsonElement root, params string[] path)
    {
        var e = root;
        foreach (var name in path)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var next)) return null;
            e = next;
        }
        return e;
    }

    /// <summary>The text at a member path of a JSON text; null when the text does not parse or the member is missing.</summary>
    public static string? TextAt(string? json, params string[] path)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return At(doc.RootElement, path) is { } e ? Text(e) : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>A value's own text: a string's characters, a number's digits, other values as JSON.</summary>
    public static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        JsonValueKind.Number => e.GetRawText(),
        _ => Json(e),
    };

    /// <summary>A value's compact JSON.</summary>
    public static string Json(JsonElement e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact)) e.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A whole number from a number or a numeric string; 0 when it is neither or out of range.</summary>
    public static int Int(JsonElement? e)
    {
        if (e is not { } v) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)Math.Truncate(d);
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : 0;
    }

    /// <summary>The value's text read as a 64-bit integer; 0 when it does not parse.</summary>
    public static long Long(JsonElement? e) =>
        e is { } v && long.TryParse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;

    public static IEnumerable<JsonProperty> Members(JsonElement? e) =>
        e is { ValueKind: JsonValueKind.Object } o ? o.EnumerateObject() : [];

    public static IEnumerable<JsonElement> Items(JsonElement? e) =>
        e is { ValueKind: JsonValueKind.Array } a ? a.EnumerateArray() : [];

    /// <summary>The characters of <paramref name="s"/> as they stand inside a JSON string (quotes and backslashes escaped).</summary>
    public static string Escape(string? s) => JsonEncodedText.Encode(s ?? "", Relaxed).ToString();

    /// <summary>A JSON object text with one member.</summary>
    public static string Object(string name, object? value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            w.WritePropertyName(name);
            JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object), ValueOptions);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One value as a JSON value (a string as a JSON string, numbers and booleans as such).</summary>
    public static string Value(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), ValueOptions);

    static readonly JsonSerializerOptions ValueOptions = new() { Encoder = Relaxed };
}
