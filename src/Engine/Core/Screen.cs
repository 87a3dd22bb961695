namespace Engine.Core;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>The screen of a run.</summary>
sealed class ScreenState
{
    public int width = 960, height = 600;
    public bool fullScreen;
    public int sleepTimeout = SleepTimeout.SystemSetting;
    public ScreenOrientation? setOrientation;
    public float dpi = 96;
    public Rect? safe;
    /// <summary>Set by the window so that a resolution change reaches the real window.</summary>
    public Action<int, int, bool>? resolutionChanged;
}

/// <summary>The screen or window: size, safe area, orientation and sleep time-out.</summary>
public static class Screen
{
    static ScreenState S => EngineRun.Current.Screen;

    public static int width { get => S.width; internal set => S.width = value; }
    public static int height { get => S.height; internal set => S.height = value; }
    public static bool fullScreen => S.fullScreen;
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }

    /// <summary>The screen's orientation: the side the game fixed it to; else, on the phone platforms, the simulated
    /// device's (also under auto-rotation), and landscape left on the desktop.</summary>
    public static ScreenOrientation orientation
    {
        get => S.setOrientation is { } o && o != ScreenOrientation.AutoRotation ? o
            : Application.isMobilePlatform ? Engine.Native.DeviceSimulator.Current.device.ScreenOrientationNow : ScreenOrientation.LandscapeLeft;
        set => S.setOrientation = value;
    }
    public static float dpi { get => S.dpi; set => S.dpi = value; }

    public static Rect safeArea { get { var s = S; return s.safe ?? new Rect(0, 0, s.width, s.height); } set => S.safe = value; }

    /// <summary>Set by the window so that a resolution change reaches the real window.</summary>
    internal static Action<int, int, bool>? ResolutionChanged { get => S.resolutionChanged; set => S.resolutionChanged = value; }

    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "the resolution must be positive");
        var s = S;
        s.width = w;
        s.height = h;
        s.fullScreen = full;
        s.resolutionChanged?.Invoke(w, h, full);
    }

    internal static void SetSizeFromWindow(int w, int h) { var s = S; s.width = w; s.height = h; }
}
