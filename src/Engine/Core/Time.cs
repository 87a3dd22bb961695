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

/// <summary>The frame time of a run.</summary>
sealed class TimeState
{
    public float deltaTime, unscaledDeltaTime, time, unscaledTime;
    public int frameCount;
    public float maximumDeltaTime = 1f / 3f;
    public float scale = 1f;
    public IClock clock = new SystemClock();

    public void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        frameCount = 0;
        scale = 1f;
    }
}

/// <summary>Frame time of the current run's engine loop.</summary>
public static class Time
{
    static TimeState S => EngineRun.Current.Time;

    public static float deltaTime { get => S.deltaTime; internal set => S.deltaTime = value; }
    public static float unscaledDeltaTime { get => S.unscaledDeltaTime; internal set => S.unscaledDeltaTime = value; }
    public static float time { get => S.time; internal set => S.time = value; }
    public static float unscaledTime { get => S.unscaledTime; internal set => S.unscaledTime = value; }
    public static float realtimeSinceStartup => (float)(Clock.Now);
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    public static float timeScale
    {
        get => S.scale;
        set => S.scale = value < 0 ? 0 : value;
    }

    public static IClock Clock { get => S.clock; set => S.clock = value ?? throw new ArgumentNullException(nameof(value)); }
}
