using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>
/// A request body read whole (never past the size cap) and checked in one pass of one reader: the grammar, the
/// depth, and that every text is characters (valid UTF-8, no lone surrogate in an escape) without reading any
/// text out. The same pass notes where each top-level member's value lies, so a handler that wants a member's
/// raw JSON (a record's data) or a number takes it from there; <see cref="Root"/> builds the document only for
/// handlers that walk it. The buffer is pooled and goes back when the response is done.
/// </summary>
public sealed class JsonBody : IDisposable
{
    readonly byte[] _buffer;
    readonly int _length;
    readonly List<(string Name, int Start, int Length, JsonTokenType Kind)> _members;
    JsonDocument? _doc;

    JsonBody(byte[] buffer, int length, List<(string, int, int, JsonTokenType)> members)
    {
        _buffer = buffer;
        _length = length;
        _members = members;
    }

    public int Bytes => _length;

    /// <summary>The body as a document (built on first use).</summary>
    public JsonElement Root
    {
        get
        {
            // the bytes were checked already: this parse cannot fail
            _doc ??= JsonDocument.Parse(_buffer.AsMemory(0, _length), new JsonDocumentOptions { MaxDepth = ApiJson.MaxDepth });
            return _doc.RootElement;
        }
    }

    /// <summary>A top-level member's raw JSON and its kind (the last one, when a name comes twice, as a document reads it).</summary>
    public bool TryGetMember(string name, out ReadOnlySpan<byte> raw, out JsonTokenType kind)
    {
        for (int i = _members.Count - 1; i >= 0; i--)
        {
            var m = _members[i];
            if (m.Name != name) continue;
            raw = _buffer.AsSpan(m.Start, m.Length);
            kind = m.Kind;
            return true;
        }
        raw = default;
        kind = JsonTokenType.None;
        return false;
    }

    /// <summary>A member that must be a JSON object, as its text (the bytes as sent, decoded once).</summary>
    public string ObjectText(string name, int maxChars)
    {
        if (!TryGetMember(name, out var raw, out var kind)) throw ApiException.BadRequest($"'{name}' is missing");
        if (kind != JsonTokenType.StartObject) throw ApiException.BadRequest($"'{name}' must be a JSON object");
        // a character is at least one byte: only a body this long may be too long in characters
        if (raw.Length > maxChars && Encoding.UTF8.GetCharCount(raw) > maxChars) throw ApiJson.TooLarge();
        return Encoding.UTF8.GetString(raw);
    }

    /// <summary>A member that must be a 64-bit integer when present (null and missing give <paramref name="fallback"/>).</summary>
    public long OptLong(string name, long fallback, int reason = ReasonCodes.InvalidRequest)
    {
        if (!TryGetMember(name, out var raw, out var kind) || kind == JsonTokenType.Null) return fallback;
        if (kind == JsonTokenType.Number && Utf8Parser.TryParse(raw, out long n, out int used) && used == raw.Length) return n;
        throw new ApiException(400, reason, $"'{name}' must be a 64-bit integer");
    }

    /// <summary>Reads the request's body whole and checks it; refuses what is too large, no JSON object, or holds a text that is no characters.</summary>
    public static async Task<JsonBody> ReadAsync(HttpContext ctx, long maxBytes)
    {
        if (ctx.Request.ContentLength is long declared && declared > maxBytes) throw ApiJson.TooLarge();
        // one byte more than declared, so the end shows up as a read of nothing
        int size = (int)Math.Clamp((ctx.Request.ContentLength ?? 4096) + 1, 16, Math.Min(maxBytes + 1, 1 << 20));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (n == 0) break;
                length += n;
                if (length > maxBytes) throw ApiJson.TooLarge();
            }
            if (length == 0) throw ApiException.BadRequest("the request needs a JSON object body");
            var members = Check(buffer.AsSpan(0, length));
            var body = new JsonBody(buffer, length, members);
            ctx.Response.RegisterForDispose(body);
            return body;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>The one pass: every token once, texts checked where they lie, top-level members noted.</summary>
    static List<(string, int, int, JsonTokenType)> Check(ReadOnlySpan<byte> json)
    {
        var members = new List<(string, int, int, JsonTokenType)>(4);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = ApiJson.MaxDepth });
        byte[]? scratch = null;
        string? member = null;
        int memberStart = 0;
        JsonTokenType memberKind = JsonTokenType.None;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw ApiException.BadRequest("the body must be a JSON object");
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.String or JsonTokenType.PropertyName && !IsCharacters(ref reader, ref scratch))
                    throw ApiException.BadRequest("the body holds a text that is no sequence of characters (invalid UTF-8 or a lone surrogate)");
                int depth = reader.CurrentDepth;
                if (token == JsonTokenType.PropertyName && depth == 1)
                {
                    member = reader.GetString();
                    continue;
                }
                if (member == null) continue;
                // a top-level member's value: a scalar right here, or a container from its start to its end
                if (depth == 1 && token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    memberStart = (int)reader.TokenStartIndex;
                    memberKind = token;
                }
                else if (depth == 1 && token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    members.Add((member, memberStart, (int)reader.BytesConsumed - memberStart, memberKind));
                    member = null;
                }
                else if (depth == 1)
                {
                    int start = (int)reader.TokenStartIndex;
                    members.Add((member, start, (int)reader.BytesConsumed - start, token));
                    member = null;
                }
            }
        }
        catch (JsonException) { throw ApiException.BadRequest("the body is not valid JSON"); }
        finally { if (scratch != null) ArrayPool<byte>.Shared.Return(scratch); }
        return members;
    }

    /// <summary>Whether the current text is characters: its bytes as they stand, or unescaped when it has escapes.</summary>
    static bool IsCharacters(ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        if (!reader.ValueIsEscaped) return Utf8.IsValid(reader.ValueSpan);
        int room = reader.ValueSpan.Length;
        if (scratch == null || scratch.Length < room)
        {
            if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
            scratch = ArrayPool<byte>.Shared.Rent(room);
        }
        // unescaping refuses a lone surrogate and bytes that are no UTF-8
        try { reader.CopyString(scratch); }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    public void Dispose()
    {
        _doc?.Dispose();
        _doc = null;
        ArrayPool<byte>.Shared.Return(_buffer);
    }
}
