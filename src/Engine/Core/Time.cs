using System.Diagnostics;

namespace Engine.Core;

/// <summary>Where frame time comes from. Tests use <see cref="ManualClock"/> so frames step without sleeping.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, real time.</summary>
    double Now { get; }
    /// <summary>The local wall-clock time (log file names, tick counts of requests).</summary>
    DateTime LocalNow { get; }
}

public sealed class SystemClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTime? start = null) : IClock
{
    double now;
    DateTime local = start ?? new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);

    public double Now => now;
    public DateTime LocalNow => local;

    public void Advance(double seconds)
    {
        now += seconds;
        local = local.AddSeconds(seconds);
    }

    public void SetLocal(DateTime value) => local = value;
}

/// <summary>Frame time of the engine loop.</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup => (float)(Clock.Now);
    public static int frameCount { get; internal set; }
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    static float scale = 1f;
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    public static IClock Clock { get; set; } = new SystemClock();

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        frameCount = 0;
        scale = 1f;
    }
}
