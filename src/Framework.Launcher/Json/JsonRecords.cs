using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Framework.Launcher.Json;

/// <summary>
/// The JSON reader and writer settings of the framework: records by public field and property names
/// (case-sensitive), unknown keys skipped, missing keys leave the constructor's values, a wrong value type is
/// an error; text escapes only the quote, the backslash and control characters, non-ASCII is written raw.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Compact = Make(false);
    public static readonly JsonSerializerOptions Indented = Make(true);

    static JsonSerializerOptions Make(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        Encoder = MinimalEncoder.Instance,
    };

    public static string ToJson(object? obj, bool indented = false)
        => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), indented ? Indented : Compact);

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Compact);

    /// <summary>
    /// One log line for a text that did not map onto <paramref name="type"/>: who read it, where the text came from,
    /// the kind of error, for a reader error its line and byte position, and the text's length. Never the reader's
    /// message nor the member path, which quote the text (answers carry sessions and tokens).
    /// </summary>
    public static string DescribeFailure(string reader, Type type, Exception e, string? where = null, int length = -1)
    {
        string who = string.Format(CultureInfo.InvariantCulture, "{0}<{1}>{2}", reader, type.Name, string.IsNullOrEmpty(where) ? "" : " from " + where);
        string what = e switch
        {
            JsonException j => string.Format(CultureInfo.InvariantCulture, "not readable JSON ({0}) at line {1}, byte {2}",
                j.InnerException?.GetType().Name ?? "JsonException", (j.LineNumber ?? 0) + 1, (j.BytePositionInLine ?? 0) + 1),
            ArgumentNullException => "no text",
            _ => e.GetType().Name,
        };
        return length < 0 ? who + ": " + what : string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2} characters", who, what, length);
    }

    /// <summary>The built-in relaxed encoder still escapes non-ASCII and surrogate pairs; this one escapes only
    /// what JSON needs: the quote, the backslash and the control characters.</summary>
    sealed class MinimalEncoder : JavaScriptEncoder
    {
        public static readonly MinimalEncoder Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
            {
                char c = text[i];
                if (c < 0x20 || c == '"' || c == '\\') return i;
            }
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            string text = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\t' => "\\t",
                '\n' => "\\n",
                '\f' => "\\f",
                '\r' => "\\r",
                < 0x20 => "\\u" + unicodeScalar.ToString("x4"),
                _ => char.ConvertFromUtf32(unicodeScalar),
            };
            if (text.Length > bufferLength)
            {
                numberOfCharactersWritten = 0;
                return false;
            }
            for (int i = 0; i < text.Length; i++) buffer[i] = text[i];
            numberOfCharactersWritten = text.Length;
            return true;
        }
    }
}
