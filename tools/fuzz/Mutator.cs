using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fuzz;

/// <summary>
/// Makes faulty variants of a well-formed JSON input, the way a careful tester would: byte flips,
/// truncation, deep nesting, huge and odd numbers, values swapped for another kind, bytes that are no UTF-8
/// and escapes that are no character. One or two mutations per input, all drawn from one seeded random.
/// </summary>
public sealed class Mutator(int seed)
{
    readonly Random _random = new(seed);

    /// <summary>The mutations and how often each is drawn: the ones that keep the input JSON reach past the parser.</summary>
    public static readonly (string Kind, int Weight)[] Kinds =
        [("flip", 15), ("truncate", 8), ("nest", 10), ("number", 25), ("swap", 25), ("text", 10), ("splice", 7)];

    string Draw()
    {
        int total = Kinds.Sum(k => k.Weight), pick = _random.Next(total);
        foreach (var (kind, weight) in Kinds)
            if ((pick -= weight) < 0) return kind;
        return Kinds[^1].Kind;
    }

    static readonly string[] OddNumbers =
    [
        "1e39", "-1e39", "1e308", "1e400", "-1e400", "1e-400", "1e-45", "-0", "0", "-1", "2147483648", "-2147483649",
        "9223372036854775808", "18446744073709551616", "1.5", "0.000001", "340282356779733661637539395458142568448",
        "123456789012345678901234567890123456789012345678901234567890",
    ];

    /// <summary>A mutated copy of <paramref name="input"/> and the mutations applied, in order.</summary>
    public (byte[] Bytes, string Applied) Mutate(byte[] input)
    {
        var bytes = input;
        var applied = new List<string>();
        int count = 1 + _random.Next(2);
        for (int i = 0; i < count; i++)
        {
            var kind = Draw();
            bytes = kind switch
            {
                "flip" => Flip(bytes),
                "truncate" => bytes.Length < 2 ? bytes : bytes[.._random.Next(bytes.Length)],
                "nest" => OnTree(bytes, Nest) ?? bytes,
                "number" => OnTree(bytes, HugeNumber) ?? bytes,
                "swap" => OnTree(bytes, Swap) ?? bytes,
                "text" => BadText(bytes),
                _ => Splice(bytes),
            };
            applied.Add(kind);
        }
        return (bytes, string.Join("+", applied));
    }

    byte[] Flip(byte[] bytes)
    {
        if (bytes.Length == 0) return bytes;
        var copy = (byte[])bytes.Clone();
        int flips = 1 + _random.Next(4);
        for (int i = 0; i < flips; i++)
        {
            int at = _random.Next(copy.Length);
            if (_random.Next(2) == 0) copy[at] ^= (byte)(1 << _random.Next(8));
            else copy[at] = (byte)_random.Next(256);
        }
        return copy;
    }

    /// <summary>A copy of one stretch of the input put somewhere else (duplicate keys, repeated objects, broken structure).</summary>
    byte[] Splice(byte[] bytes)
    {
        if (bytes.Length < 4) return bytes;
        int from = _random.Next(bytes.Length), length = 1 + _random.Next(Math.Min(256, bytes.Length - from));
        int to = _random.Next(bytes.Length);
        return [.. bytes[..to], .. bytes.AsSpan(from, length), .. bytes[to..]];
    }

    /// <summary>Invalid UTF-8 or a lone surrogate escape inside a text or key.</summary>
    byte[] BadText(byte[] bytes)
    {
        var quotes = new List<int>();
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'"') quotes.Add(i);
        if (quotes.Count == 0) return bytes;
        int at = quotes[_random.Next(quotes.Count)] + 1;
        byte[][] bad = [[0xFF], [0xC3, 0x28], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0x80], "\\ud800"u8.ToArray(), "\\udfffx"u8.ToArray(), "\\u00"u8.ToArray(), [0xEF, 0xBB, 0xBF]];
        return [.. bytes[..at], .. bad[_random.Next(bad.Length)], .. bytes[at..]];
    }

    /// <summary>Runs a change on the parsed tree at a random node; null when the input is no JSON (earlier mutations broke it).</summary>
    byte[]? OnTree(byte[] bytes, Func<JsonNode?, JsonNode?> change)
    {
        // the tree reads texts lazily: a text that earlier mutations broke surfaces anywhere below
        try { return OnTreeCore(bytes, change); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { _nestText = null; return null; }
    }

    byte[]? OnTreeCore(byte[] bytes, Func<JsonNode?, JsonNode?> change)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 }); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { return null; }
        if (root == null) return null;
        var slots = new List<(JsonNode Parent, object Key)>();
        Collect(root, slots);
        if (slots.Count == 0) return null;
        var (parent, key) = slots[_random.Next(slots.Count)];
        var old = key is string name ? parent[name] : parent[(int)key];
        var replacement = change(old);
        if (key is string k) parent[k] = replacement;
        else parent[(int)key] = replacement;
        try
        {
            var text = root.ToJsonString();
            if (_nestText != null) { text = text.Replace("\"" + NestMarker + "\"", _nestText); _nestText = null; }
            return Encoding.UTF8.GetBytes(text);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    static void Collect(JsonNode node, List<(JsonNode, object)> slots)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                slots.Add((o, k));
                if (v != null) Collect(v, slots);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                slots.Add((a, i));
                if (a[i] != null) Collect(a[i]!, slots);
            }
    }

    const string NestMarker = "@@nest-here@@";
    string? _nestText;

    /// <summary>A marker the tree is written with; the nesting itself is put in as text, so no writer recurses through it.</summary>
    JsonNode? Nest(JsonNode? old)
    {
        int depth = _random.Next(4) switch { 0 => 10 + _random.Next(60), 1 => 65, 2 => 500, _ => 20_000 };
        var inner = old?.ToJsonString() ?? "null";
        var sb = new StringBuilder();
        var closers = new Stack<char>();
        for (int i = 0; i < depth; i++)
        {
            if (_random.Next(2) == 0) { sb.Append('['); closers.Push(']'); }
            else { sb.Append("{\"children\":"); closers.Push('}'); }
        }
        sb.Append(inner);
        while (closers.Count > 0) sb.Append(closers.Pop());
        _nestText = sb.ToString();
        return JsonValue.Create(NestMarker);
    }

    JsonNode? HugeNumber(JsonNode? old)
    {
        var text = OddNumbers[_random.Next(OddNumbers.Length)];
        // an array of numbers (a vector) gets the odd number in one of its places
        if (old is JsonArray a && a.Count > 0 && a.All(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number))
        {
            var copy = (JsonArray)a.DeepClone();
            copy[_random.Next(copy.Count)] = JsonNode.Parse(text);
            return copy;
        }
        return JsonNode.Parse(text);
    }

    JsonNode? Swap(JsonNode? old)
    {
        var kind = old switch
        {
            null => JsonValueKind.Null,
            JsonObject => JsonValueKind.Object,
            JsonArray => JsonValueKind.Array,
            JsonValue v => v.GetValueKind(),
            _ => JsonValueKind.Undefined,
        };
        while (true)
        {
            JsonNode? pick = _random.Next(7) switch
            {
                0 => null,
                1 => JsonValue.Create(_random.Next(-5, 100)),
                2 => JsonValue.Create(_random.Next(2) == 0),
                3 => JsonValue.Create(old?.ToJsonString() ?? "text"),
                4 => new JsonArray(old?.DeepClone()),
                5 => new JsonObject { ["value"] = old?.DeepClone() },
                _ => JsonValue.Create(old is JsonValue sv && sv.GetValueKind() == JsonValueKind.String
                    ? double.TryParse(sv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0.5
                    : 0.5),
            };
            var pickKind = pick switch { null => JsonValueKind.Null, JsonObject => JsonValueKind.Object, JsonArray => JsonValueKind.Array, JsonValue v => v.GetValueKind(), _ => JsonValueKind.Undefined };
            if (pickKind != kind) return pick;
        }
    }
}
