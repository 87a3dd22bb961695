namespace Engine.Core;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>The screen or window: size, safe area, orientation and sleep time-out.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 960;
    public static int height { get; internal set; } = 600;
    public static bool fullScreen { get; private set; }
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    static ScreenOrientation? setOrientation;

    /// <summary>The screen's orientation: the side the game fixed it to; else, on the phone platforms, the simulated
    /// device's (also under auto-rotation), and landscape left on the desktop.</summary>
    public static ScreenOrientation orientation
    {
        get => setOrientation is { } o && o != ScreenOrientation.AutoRotation ? o
            : Application.isMobilePlatform ? Engine.Native.DeviceSimulator.Current.device.ScreenOrientationNow : ScreenOrientation.LandscapeLeft;
        set => setOrientation = value;
    }
    public static float dpi { get; set; } = 96;

    static Rect? safe;
    public static Rect safeArea { get => safe ?? new Rect(0, 0, width, height); set => safe = value; }

    /// <summary>Set by the window so that a resolution change reaches the real window.</summary>
    internal static Action<int, int, bool>? ResolutionChanged;

    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "the resolution must be positive");
        width = w;
        height = h;
        fullScreen = full;
        ResolutionChanged?.Invoke(w, h, full);
    }

    internal static void SetSizeFromWindow(int w, int h) { width = w; height = h; }

    /// <summary>Forgets what a run set: a fixed orientation, a safe area and the sleep time-out (the size is the
    /// window's).</summary>
    public static void ResetRun()
    {
        setOrientation = null;
        safe = null;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
