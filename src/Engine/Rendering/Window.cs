using System.Diagnostics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The host window: its close request, its events and the pacing of frames.</summary>
public interface IWindow : IDisposable
{
    bool ShouldClose { get; }
    /// <summary>Turns window events (focus, minimise) into engine events before a frame.</summary>
    void PollEvents(EngineLoop loop);
    /// <summary>Waits as long as the target frame rate asks.</summary>
    void Pace();
}

/// <summary>No window: frames run paced to the target frame rate (or as fast as possible when it is 0 or less), from
/// the first frame on. A frame that ran late moves the schedule: the frames after it do not run back to back to catch
/// up, so a slow start-up is followed by frames at the target rate, as in a window.</summary>
public sealed class HeadlessWindow(bool paced = true) : IWindow
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    TimeSpan due;

    public bool ShouldClose => false;
    public void PollEvents(EngineLoop loop) { }

    public void Pace()
    {
        if (!paced || Application.targetFrameRate <= 0) return;
        var now = watch.Elapsed;
        due += TimeSpan.FromSeconds(1.0 / Application.targetFrameRate);
        if (due <= now) { due = now; return; }
        Thread.Sleep(due - now);
    }

    public void Dispose() { }
}
