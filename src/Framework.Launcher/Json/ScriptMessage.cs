using System.Text.Json;

namespace Framework.Launcher.Json;

/// <summary>The script message text {"type":…,"code":"0","data":…} that the framework hands to the scripts.</summary>
public static class ScriptMessage
{
    /// <summary>
    /// Writes a message. A data text that is one valid JSON value goes in unchanged; anything else goes in as a JSON
    /// string, so a payload can never end the object early and forge other members.
    /// </summary>
    public static string Write(string type, string? data) =>
        "{\"type\":" + JsonSerializer.Serialize(type) + ",\"code\":\"0\",\"data\":" + DataValue(data) + "}";

    /// <summary>The data of a "login" message: {"sessionId":"…", "uid":""}, one blank after the comma as the scripts
    /// expect it; the session id goes in as an escaped JSON string.</summary>
    public static string LoginData(string? sessionId) => "{\"sessionId\":" + Quote(sessionId ?? "") + ", \"uid\":\"\"}";

    static string DataValue(string? data)
    {
        if (string.IsNullOrWhiteSpace(data)) return Quote(data ?? "");
        try
        {
            using var doc = JsonDocument.Parse(data);
            return data;
        }
        catch (JsonException)
        {
            return Quote(data);
        }
    }

    static readonly JsonSerializerOptions relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static string Quote(string s) => JsonSerializer.Serialize(s, relaxed);
}
