using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// The checks a content file's bytes pass before anything is built from them: a UTF-8 byte-order mark is
/// dropped (editors add one), and every text and key must decode, so a broken byte or a lone surrogate
/// escape is reported at its line instead of surfacing later as a reader fault deep inside a build.
/// </summary>
internal static class ContentText
{
    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith(Bom) ? bytes[Bom.Length..] : bytes;

    /// <summary>The first problem with the file's texts, as "line L, byte B: what", or null when there is none.</summary>
    public static string? FirstTextProblem(ReadOnlySpan<byte> json)
    {
        int bad = FirstInvalidUtf8(json);
        if (bad >= 0) return $"{Where(json, bad)}: the file is not valid UTF-8 text (byte 0x{json[bad]:X2})";
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
                try { reader.GetString(); }
                catch (InvalidOperationException)
                {
                    return $"{Where(json, (int)reader.TokenStartIndex)}: a {(reader.TokenType == JsonTokenType.PropertyName ? "key" : "text")} holds an escape that is no character (a lone \\uD800–\\uDFFF surrogate)";
                }
            }
        }
        catch (JsonException) { }   // structure is the parser's to report
        return null;
    }

    static int FirstInvalidUtf8(ReadOnlySpan<byte> s)
    {
        if (System.Text.Unicode.Utf8.IsValid(s)) return -1;
        for (int i = 0; i < s.Length;)
        {
            if (Rune.DecodeFromUtf8(s[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    static string Where(ReadOnlySpan<byte> s, int offset)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < offset && i < s.Length; i++)
            if (s[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return $"line {line}, byte {offset - lineStart + 1}";
    }
}
