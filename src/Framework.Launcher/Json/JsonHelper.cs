using Framework.Launcher.Logging;

namespace Framework.Launcher.Json;

/// <summary>Records to and from compact JSON; a parse error is logged as one error line that says what failed,
/// where and the text's length (<see cref="JsonRecords.DescribeFailure"/>).</summary>
public static class JsonHelper
{
    public static string ToJson(object? obj) => JsonRecords.ToJson(obj);

    public static T? ToObject<T>(string json) => ToObject<T>(json, null);

    /// <summary>The text read as <typeparamref name="T"/>; default, logged with <paramref name="where"/> (the text's
    /// source), when it does not read.</summary>
    public static T? ToObject<T>(string json, string? where)
    {
        try
        {
            return JsonRecords.FromJson<T>(json);
        }
        catch (Exception e)
        {
            GameDebug.LogError(JsonRecords.DescribeFailure("JsonHelper.ToObject", typeof(T), e, where, json?.Length ?? -1));
            return default;
        }
    }
}
