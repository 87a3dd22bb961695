using Engine.Core;
using Framework.Launcher.Json;

namespace Framework.Game.Json;

/// <summary>Records to and from compact JSON. A text that does not map is logged as one error line by its kind,
/// position, source and length only (<see cref="JsonRecords.DescribeFailure"/>): answers carry sessions and tokens, so
/// no part of the text reaches the log.</summary>
public static class JsHelper
{
    public static string ToJson(object? obj) => JsonRecords.ToJson(obj);

    public static T? ToObject<T>(string json) => ToObject<T>(json, null);

    /// <summary>The text read as <typeparamref name="T"/>; default when it does not read, logged as one error line
    /// saying what failed, <paramref name="where"/> the text came from and its length (never the text).</summary>
    public static T? ToObject<T>(string json, string? where)
    {
        try
        {
            return JsonRecords.FromJson<T>(json);
        }
        catch (Exception e)
        {
            Debug.LogError(JsonRecords.DescribeFailure("JsHelper.ToObject", typeof(T), e, where, json?.Length ?? -1));
            return default;
        }
    }

    /// <summary>The text mapped onto a list or dictionary type; errors reach the caller.</summary>
    public static T ToCollection<T>(string json)
        => JsonRecords.FromJson<T>(json) ?? throw new System.Text.Json.JsonException("the JSON text is null");

    public static bool IsInt(object? value) => value is not null && value.GetType() == typeof(int);
    public static bool IsFloat(object? value) => value is not null && value.GetType() == typeof(float);
    public static string FromCharCode(char c) => c.ToString();

    public static T? Random<T>(IList<T> list) => list.Count == 0 ? default : list[System.Random.Shared.Next(list.Count)];
}
