using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>Reading request bodies as outside input and writing the answer envelope.</summary>
public static class ApiJson
{
    /// <summary>
    /// What a body may nest. Stored data comes back wrapped in up to four levels of answer, and a client's reader
    /// usually stops at 64: a body of 48 levels keeps every answer readable.
    /// </summary>
    public const int MaxDepth = 48;
    /// <summary>The body as a JSON object, read no further than the size cap and checked in one pass (<see cref="JsonBody"/>).</summary>
    public static async Task<JsonElement> ReadObjectAsync(HttpContext ctx, long maxBytes) => (await ReadBodyAsync(ctx, maxBytes)).Root;

    /// <summary>The checked body, for handlers that take members' raw JSON rather than walk a document.</summary>
    public static async Task<JsonBody> ReadBodyAsync(HttpContext ctx, long maxBytes)
    {
        var body = await JsonBody.ReadAsync(ctx, maxBytes);
        ctx.Items[BodyBytesKey] = (long)body.Bytes;
        return body;
    }

    const string BodyBytesKey = "backend.body-bytes";

    /// <summary>The size of the body <see cref="ReadObjectAsync"/> read, in bytes.</summary>
    public static long BodyBytes(HttpContext ctx) => ctx.Items.TryGetValue(BodyBytesKey, out var n) && n is long bytes ? bytes : 0;

    public static ApiException TooLarge() => new(413, ReasonCodes.DatabaseInputTooLarge, "the request is too large");

    public static string? OptString(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw ApiException.BadRequest($"'{name}' must be a string");
        return v.GetString();
    }

    public static string String(JsonElement obj, string name)
    {
        var s = OptString(obj, name);
        if (string.IsNullOrEmpty(s)) throw ApiException.BadRequest($"'{name}' is missing");
        return s;
    }

    public static long OptLong(JsonElement obj, string name, long fallback, int reason = ReasonCodes.InvalidRequest)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return n;
        throw new ApiException(400, reason, $"'{name}' must be a 64-bit integer");
    }

    public static bool OptBool(JsonElement obj, string name, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.BadRequest($"'{name}' must be true or false"),
        };
    }

    /// <summary>A member that must be a JSON object, e.g. stored record data.</summary>
    public static JsonElement Object(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) throw ApiException.BadRequest($"'{name}' is missing");
        if (v.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest($"'{name}' must be a JSON object");
        return v;
    }

    /// <summary>Record data as stored: compact JSON text of an object, refused over the record cap.</summary>
    public static string RecordData(JsonElement obj, string name)
    {
        var v = Object(obj, name);
        string text = v.GetRawText();
        if (text.Length > Limits.RecordChars) throw TooLarge();
        return text;
    }

    /// <summary>Writes {"status":200,"data":{…}} with the members <paramref name="data"/> writes.</summary>
    public static async Task OkAsync(HttpContext ctx, Action<Utf8JsonWriter> data)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        using var buffer = new PooledBuffer();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("status", 200);
            w.WriteStartObject("data");
            data(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ctx.Response.ContentLength = buffer.WrittenCount;
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted);
    }

    /// <summary>An answer's bytes in a pooled array (a save is a few KiB: no new array per answer, no growing by halves).</summary>
    sealed class PooledBuffer : IBufferWriter<byte>, IDisposable
    {
        byte[] _array = ArrayPool<byte>.Shared.Rent(8192);
        int _written;

        public int WrittenCount => _written;
        public ReadOnlyMemory<byte> WrittenMemory => _array.AsMemory(0, _written);

        public void Advance(int count) => _written += count;

        public Memory<byte> GetMemory(int sizeHint = 0) { Ensure(sizeHint); return _array.AsMemory(_written); }

        public Span<byte> GetSpan(int sizeHint = 0) { Ensure(sizeHint); return _array.AsSpan(_written); }

        void Ensure(int sizeHint)
        {
            if (_array.Length - _written >= Math.Max(sizeHint, 1)) return;
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_array.Length * 2, _written + sizeHint));
            _array.AsSpan(0, _written).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_array);
            _array = bigger;
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(_array);
    }

    public static async Task ErrorAsync(HttpContext ctx, int status, int reasonCode, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("status", status);
            w.WriteNumber("reasonCode", reasonCode);
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        ctx.Response.ContentLength = buffer.WrittenCount;
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory);
    }
}

/// <summary>Size limits of what one request may store.</summary>
public static class Limits
{
    public const int RecordChars = 512 * 1024;
    public const int ScoreDataChars = 4096;
    public const int AttributeValueChars = 4096;
    public const int AttributesPerProfile = 200;
    public const int NameChars = 64;
    public const int IdChars = 128;

    /// <summary>Names of record types, attributes, statistics, boards, scripts: letters, digits, '_', '-', '.'.</summary>
    public static bool IsName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > NameChars) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>
    /// A device id resumes its profile without a password, so it must be a random id a stranger cannot guess:
    /// at least 16 characters (the game sends 32 hex digits), of letters, digits, '-', '_' and '.'.
    /// </summary>
    public const int DeviceIdMinChars = 16;

    public static bool IsDeviceId(string? s)
    {
        if (s == null || s.Length < DeviceIdMinChars || s.Length > IdChars) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Ids a client is handed (profile and record ids) or names (indexed ids): printable ASCII, no spaces.</summary>
    public static bool IsId(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > IdChars) return false;
        foreach (char ch in s)
            if (ch <= ' ' || ch > '~') return false;
        return true;
    }
}
