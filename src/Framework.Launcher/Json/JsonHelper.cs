using Framework.Launcher.Logging;

namespace Framework.Launcher.Json;

/// <summary>Records to and from compact JSON; a parse error is logged as one error line with its full text.</summary>
public static class JsonHelper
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
            GameDebug.LogError(e.ToString());
            return default;
        }
    }
}
