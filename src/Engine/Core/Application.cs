namespace Engine.Core;

/// <summary>The platforms the engine can run as.</summary>
public enum RuntimePlatform { WindowsPlayer, WindowsEditor, Android, IPhonePlayer, LinuxPlayer }

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>The application facts and folders of a run.</summary>
sealed class ApplicationState
{
    public RuntimePlatform platform = RuntimePlatform.WindowsPlayer;
    public string dataPath = "", streamingAssetsPath = "", persistentDataPath = "";
    public string temporaryCachePath = Path.GetTempPath();
    public string version = "1.0.0", identifier = "com.tarnwise.game", productName = "Game", deviceUniqueIdentifier = "desktop-0000";
    public int targetFrameRate = 60;
    public bool runInBackground = true;
    public bool isPlaying, isQuitting;
    public readonly object handlerLock = new();
    public LogCallback? logHandlers;
    public Action<string>? urlOpener;
    public readonly List<string> openedUrls = new();
    public Func<bool>? restartHandler;
}

/// <summary>Facts about the running application and its folders, set by the host before the first scene. Each run
/// has its own (see <see cref="EngineRun"/>).</summary>
public static class Application
{
    static ApplicationState S => EngineRun.Current.App;

    public static RuntimePlatform platform { get => S.platform; set => S.platform = value; }
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => platform == RuntimePlatform.WindowsEditor;

    /// <summary>The application's data folder (next to the executable on the desktop player).</summary>
    public static string dataPath { get => S.dataPath; set => S.dataPath = value; }
    /// <summary>The installed package's data folder (read-only packaged files).</summary>
    public static string streamingAssetsPath { get => S.streamingAssetsPath; set => S.streamingAssetsPath = value; }
    /// <summary>The engine's writable persistent folder.</summary>
    public static string persistentDataPath { get => S.persistentDataPath; set => S.persistentDataPath = value; }
    public static string temporaryCachePath { get => S.temporaryCachePath; set => S.temporaryCachePath = value; }
    public static string version { get => S.version; set => S.version = value; }
    public static string identifier { get => S.identifier; set => S.identifier = value; }
    public static string productName { get => S.productName; set => S.productName = value; }
    public static string deviceUniqueIdentifier { get => S.deviceUniqueIdentifier; set => S.deviceUniqueIdentifier = value; }
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool runInBackground { get => S.runInBackground; set => S.runInBackground = value; }

    public static bool isPlaying { get => S.isPlaying; internal set => S.isPlaying = value; }
    public static bool isQuitting { get => S.isQuitting; internal set => S.isQuitting = value; }

    /// <summary>Subscribers hear every main-thread engine log message of the run before the logging call returns.</summary>
    public static event LogCallback? logMessageReceived
    {
        add { var s = S; lock (s.handlerLock) s.logHandlers += value; }
        remove { var s = S; lock (s.handlerLock) s.logHandlers -= value; }
    }

    /// <summary>Number of handlers currently subscribed to <see cref="logMessageReceived"/>.</summary>
    public static int LogHandlerCount => S.logHandlers?.GetInvocationList().Length ?? 0;

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit() => EngineLoop.Current?.RequestQuit();

    /// <summary>Opens a URL in the system browser; the host decides how (tests record it).</summary>
    public static Action<string>? UrlOpener { get => S.urlOpener; set => S.urlOpener = value; }

    /// <summary>The URLs the simulated system browser was asked to open (when no host opener is set), oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls { get { var s = S; lock (s.openedUrls) return s.openedUrls.ToArray(); } }

    /// <summary>Opens the URL through the host's opener; without one the simulated browser records it. The log line
    /// leaves out the query, which may carry a session.</summary>
    public static void OpenURL(string url)
    {
        var s = S;
        if (s.urlOpener is { } opener)
        {
            opener(url);
            return;
        }
        lock (s.openedUrls) s.openedUrls.Add(url);
        int q = url.IndexOfAny(['?', '#']);
        Debug.Log("OpenURL " + (q < 0 ? url : url[..q]));
    }
}

public static class ApplicationRestart
{
    /// <summary>
    /// Starts the application anew where the platform gives no restart of its own (the desktop build relaunches its
    /// process). Returns false when this host cannot restart.
    /// </summary>
    public static Func<bool>? Handler { get => EngineRun.Current.App.restartHandler; set => EngineRun.Current.App.restartHandler = value; }

    public static bool TryRelaunch() => Handler?.Invoke() ?? false;
}
