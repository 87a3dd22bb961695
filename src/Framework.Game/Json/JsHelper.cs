using System.Text.Json;
using Engine.Core;
using Framework.Launcher.Json;

namespace Framework.Game.Json;

/// <summary>Records to and from compact JSON. A text that does not map is logged as an error by its kind and
/// position only: answers carry sessions and tokens, so no part of the text reaches the log.</summary>
public static class JsHelper
{
    public static string ToJson(object? obj) => JsonRecords.ToJson(obj);

    public static T? ToObject<T>(string json)
    {
        try
        {
            return JsonRecords.FromJson<T>(json);
        }
        catch (Exception e)
        {
            Debug.LogError(DescribeFailure(typeof(T), e));
            return default;
        }
    }

    /// <summary>The log line of a text that did not map onto <paramref name="type"/>: the kind of error and, for a
    /// reader error, its line and byte position; never the reader's message or the member path, which quote the text.</summary>
    public static string DescribeFailure(Type type, Exception e) => e switch
    {
        JsonException j => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "JsHelper.ToObject<{0}>: not readable JSON ({1}) at line {2}, byte {3}", type.Name, j.InnerException?.GetType().Name ?? "JsonException",
            (j.LineNumber ?? 0) + 1, (j.BytePositionInLine ?? 0) + 1),
        ArgumentNullException => $"JsHelper.ToObject<{type.Name}>: no text",
        _ => $"JsHelper.ToObject<{type.Name}>: {e.GetType().Name}",
    };

    /// <summary>The text mapped onto a list or dictionary type; errors reach the caller.</summary>
    public static T ToCollection<T>(string json)
        => JsonRecords.FromJson<T>(json) ?? throw new System.Text.Json.JsonException("the JSON text is null");

    public static bool IsInt(object? value) => value is not null && value.GetType() == typeof(int);
    public static bool IsFloat(object? value) => value is not null && value.GetType() == typeof(float);
    public static string FromCharCode(char c) => c.ToString();

    public static T? Random<T>(IList<T> list) => list.Count == 0 ? default : list[System.Random.Shared.Next(list.Count)];
}
