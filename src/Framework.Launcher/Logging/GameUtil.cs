namespace Framework.Launcher.Logging;

/// <summary>Exception guards for callbacks, and a few debug hooks that print nothing.</summary>
public static class GameUtil
{
    /// <summary>Calls <paramref name="act"/>; an exception it throws is logged and handed to <paramref name="onError"/>
    /// and does not reach the caller.</summary>
    public static void SafeRun(Action? act, Action<Exception>? onError = null)
    {
        if (act == null) return;
        try { act(); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            onError?.Invoke(e);
        }
    }

    /// <summary>The one-argument form of <see cref="SafeRun(Action?, Action{Exception}?)"/>.</summary>
    public static void SafeRun<T>(Action<T>? act, T param, Action<Exception>? onError = null)
    {
        if (act == null) return;
        try { act(param); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            onError?.Invoke(e);
        }
    }

    /// <summary>Calls <paramref name="act"/> when given; catches nothing (callers rely on the exception reaching them).</summary>
    public static void SafeRun<T1, T2>(Action<T1, T2>? act, T1 t, T2 r)
    {
        act?.Invoke(t, r);
    }

    public static void LogFish(string msg) { }
    public static void LogRedPoint(string msg) { }
    public static void LOGModule(string msg) { }
}
