namespace Engine.Core;

/// <summary>The platforms the engine can run as.</summary>
public enum RuntimePlatform { WindowsPlayer, WindowsEditor, Android, IPhonePlayer, LinuxPlayer }

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>Facts about the running application and its folders, set by the host before the first scene.</summary>
public static class Application
{
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.WindowsPlayer;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => platform == RuntimePlatform.WindowsEditor;

    /// <summary>The application's data folder (next to the executable on the desktop player).</summary>
    public static string dataPath { get; set; } = "";
    /// <summary>The installed package's data folder (read-only packaged files).</summary>
    public static string streamingAssetsPath { get; set; } = "";
    /// <summary>The engine's writable persistent folder.</summary>
    public static string persistentDataPath { get; set; } = "";
    public static string temporaryCachePath { get; set; } = Path.GetTempPath();
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.tarnwise.game";
    public static string productName { get; set; } = "Game";
    public static string deviceUniqueIdentifier { get; set; } = "desktop-0000";
    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; } = true;

    public static bool isPlaying { get; internal set; }
    public static bool isQuitting { get; internal set; }

    /// <summary>Subscribers hear every main-thread engine log message before the logging call returns.</summary>
    public static event LogCallback? logMessageReceived
    {
        add { lock (handlerLock) LogHandlers += value; }
        remove { lock (handlerLock) LogHandlers -= value; }
    }

    static readonly object handlerLock = new();
    internal static LogCallback? LogHandlers;

    /// <summary>Number of handlers currently subscribed to <see cref="logMessageReceived"/>.</summary>
    public static int LogHandlerCount => LogHandlers?.GetInvocationList().Length ?? 0;

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit() => EngineLoop.Current?.RequestQuit();

    /// <summary>Opens a URL in the system browser; the host decides how (tests record it).</summary>
    public static Action<string>? UrlOpener { get; set; }

    static readonly List<string> openedUrls = new();

    /// <summary>The URLs the simulated system browser was asked to open (when no host opener is set), oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (openedUrls) return openedUrls.ToArray(); } }

    /// <summary>Opens the URL through the host's opener; without one the simulated browser records it. The log line
    /// leaves out the query, which may carry a session.</summary>
    public static void OpenURL(string url)
    {
        if (UrlOpener != null)
        {
            UrlOpener(url);
            return;
        }
        lock (openedUrls) openedUrls.Add(url);
        int q = url.IndexOfAny(['?', '#']);
        Debug.Log("OpenURL " + (q < 0 ? url : url[..q]));
    }

    /// <summary>Forgets the URLs the simulated browser recorded and the host's opener: a run starts without them.</summary>
    public static void ResetBrowser()
    {
        UrlOpener = null;
        lock (openedUrls) openedUrls.Clear();
    }
}

public static class ApplicationRestart
{
    /// <summary>
    /// Starts the application anew where the platform gives no restart of its own (the desktop build relaunches its
    /// process). Returns false when this host cannot restart.
    /// </summary>
    public static Func<bool>? Handler { get; set; }

    public static bool TryRelaunch() => Handler?.Invoke() ?? false;
}
